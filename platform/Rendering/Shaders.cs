namespace Tetherlight.Platform;

/// <summary>
/// The world shaders (GLSL 3.30), built from one source with the material kind, the use of a
/// texture and the number of point lights fixed at compile time. Software OpenGL runs every
/// branch of a shader for every pixel and pays dearly for loops of a length only known at run
/// time: a kind chosen by a uniform would make every pixel pay for all of them, and a loop over a
/// light count from a uniform cost about twice the unrolled loop over a fixed count. Fog is
/// worked out per vertex for the same reason. Skipping a point light out of range with a branch
/// cost more than the light's arithmetic it saved; fewer operations per light paid instead.
///
/// Light is worked out in linear terms: colours are given as seen on screen and squared on the way
/// in (a cheap stand-in for the display curve), light adds up linearly, and every shader finishes
/// its own pixel on the way out (exposure, tone mapping, the root back to display values, the colour
/// grade, the vignette and a dither; see <c>finish</c>). A separate full-screen pass would cost more
/// than the whole world under software OpenGL, which has to finish drawing before it can read a
/// picture back. Blended kinds (marks, shadows, glass, halos) blend in display values.
///
/// Every draw is instanced: per instance the model matrix arrives at attribute locations 12–15,
/// the colour at 10 and the shader values at 11 (x "_FireRange", y "_Emission", z "_Specular" or
/// "_MinPixels", w "_WorldUV"), fixed by layout qualifiers so that the instance matrix can never
/// land on the normal's location. Matrices are in column-vector form on the GPU: the rows of a
/// System.Numerics matrix are its columns there.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = RenderList.MaxPointLights;

    /// <summary>Shader kinds, for sizing tables indexed by kind.</summary>
    public static readonly int KindCount = Enum.GetValues<ShaderKind>().Length;

    /// <summary>The light counts programs are built for; a frame's lights are padded up to the next one.</summary>
    public static ReadOnlySpan<int> PointLightSteps => [0, 1, 2, MaxPointLights];

    /// <summary>Index into <see cref="PointLightSteps"/> of the smallest step that holds count lights.</summary>
    public static int PointLightStep(int count)
    {
        var steps = PointLightSteps;
        for (int i = 0; i < steps.Length; i++)
        {
            if (count <= steps[i]) return i;
        }
        return steps.Length - 1;
    }

    /// <summary>Whether a kind is shaded by the lights (the others carry their own light).</summary>
    public static bool IsLit(ShaderKind kind) => kind is not (ShaderKind.Unlit or ShaderKind.Halo or ShaderKind.Shadow);

    public static string Vertex(ShaderKind kind, bool textured) => Header(kind, textured) + """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in vec4 instanceColor;
        layout(location = 11) in vec4 instanceParams;
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        uniform vec2 fogRange;
        #if HALO
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        // World size of one pixel at a distance of one unit.
        uniform float pixelSize;
        #endif

        #if TEXTURED || HALO || SHADOW
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out float fragFog;
        #if LIGHTING
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        flat out vec4 fragParams;
        #if HALO
        out float fragBoost;
        #endif

        void main()
        {
            fragColor = vertexColor * instanceColor;
            fragParams = instanceParams;
            #if HALO
            // A sprite that faces the camera, never smaller on screen than its "_MinPixels", so a
            // glow stays readable however far away it is.
            vec3 center = instanceTransform[3].xyz;
            float dist = distance(cameraPosition, center);
            float width = length(instanceTransform[0].xyz);
            float size = max(width, instanceParams.z * pixelSize * dist);
            // Held at its least width far away, a glow also brightens a little, so a distant light
            // still reads as one instead of a faint smudge.
            fragBoost = sqrt(clamp(size / max(width, 1e-4), 1.0, 6.0));
            vec4 world = vec4(center + (cameraRight * vertexPosition.x + cameraUp * vertexPosition.z) * size, 1.0);
            fragTexCoord = vertexPosition.xz * 2.0;
            #else
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            #endif
            #if SHADOW
            fragTexCoord = vertexPosition.xz * 2.0;
            #endif
            #if TEXTURED
            if (instanceParams.w > 0.0)
            {
                // Boxes scaled into floors and walls would stretch their own coordinates: project
                // the world, in the object's own turned axes, onto the plane the face mostly looks
                // along instead. Every surface then shows the material at the same scale, and boxes
                // turned alike (a level's walls and floors) continue each other's pattern.
                mat3 m = mat3(instanceTransform);
                vec3 q = vec3(dot(world.xyz, normalize(m[0])), dot(world.xyz, normalize(m[1])), dot(world.xyz, normalize(m[2])));
                vec3 n = abs(vertexNormal);
                vec2 p = n.y >= max(n.x, n.z) ? q.xz : (n.x >= n.z ? q.zy : q.xy);
                fragTexCoord = p * instanceParams.w;
            }
            else
            {
                fragTexCoord = vertexTexCoord;
            }
            #endif
            fragFog = clamp((distance(cameraPosition, world.xyz) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            #if LIGHTING
            fragPosition = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            #endif
            #if GLOW
            // Glowing things read through more of the fog than lit ones.
            fragFog *= mix(1.0, 0.35, clamp(instanceParams.x, 0.0, 1.0));
            #elif HALO
            // A halo is a light seen through the dark: the fog only dims it.
            fragFog *= 0.4;
            #endif
            gl_Position = viewProjection * world;
        }
        """;

    public static string Fragment(ShaderKind kind, bool textured, int pointLights) => Header(kind, textured) + "#define POINT_LIGHTS " + pointLights + "\n" + """
        #if TEXTURED || HALO || SHADOW
        in vec2 fragTexCoord;
        #endif
        #if TEXTURED
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        in float fragFog;
        #if LIGHTING
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        flat in vec4 fragParams;
        #if HALO
        in float fragBoost;
        #endif

        uniform vec3 fogColor;
        // The picture's finish: x exposure, y 1 / white², z vignette strength, w dither on (1) or off (0).
        uniform vec4 finishExposure;
        // x saturation, y contrast, zw: 1 / the target's size in pixels.
        uniform vec4 finishGrade;
        uniform vec3 finishLift;
        uniform vec3 finishGain;
        #if LIGHTING
        uniform vec3 ambient;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        // The ground's baked occlusion, seen from above: r darkens what lies near walls and under
        // things, fading out with height above the ground.
        uniform sampler2D occlusion;
        uniform vec4 occlusionArea;   // xy: world x, z of the map's corner; zw: 1 / its size
        uniform vec2 occlusionHeight; // x: ground height; y: 1 / height over which occlusion fades
        #if POINT_LIGHTS > 0
        uniform vec3 pointPosition[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        // 1 / range², so that the fall-off needs no square root.
        uniform float pointInverseRange2[POINT_LIGHTS];
        #endif
        #if METAL || GLOW
        uniform vec3 cameraPosition;
        #endif
        #endif

        out vec4 finalColor;

        // Linear light to the display value of this pixel: exposure, extended Reinhard tone mapping
        // (near-linear in the dark, where this game lives, rolling off to white), the root, the
        // colour grade, the vignette (by where the pixel lies in the target) and a dither against
        // the banding of dark gradients.
        vec3 finish(vec3 c)
        {
            // Tone mapped by the brightness, which keeps the hue and costs one division, not three.
            c *= finishExposure.x;
            float y = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = sqrt(clamp(c * ((1.0 + y * finishExposure.y) / (1.0 + y)), 0.0, 1.0));
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, finishGrade.x);
            c = (c - 0.5) * finishGrade.y + 0.5;
            c = c * finishGain + finishLift * (1.0 - c);
            vec2 d = gl_FragCoord.xy * finishGrade.zw - 0.5;
            float r = dot(d, d) * 2.0;
            c *= 1.0 - finishExposure.z * r * r;
            float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            return c + (n - 0.5) * finishExposure.w / 255.0;
        }

        #if LIGHTING
        // The occlusion map's r: how open the ground is; g: a broad blotch pattern that varies the
        // level's surfaces over many metres, so the repeats of a material never line up into a grid.
        vec2 groundOcclusion(vec3 n)
        {
            #if !TEXTURED || DECAL
            // Only the level's own surfaces (textured) are worth the extra texture read per pixel.
            return vec2(1.0, 0.5);
            #endif
            vec2 at = (fragPosition.xz + n.xz * 0.2 - occlusionArea.xy) * occlusionArea.zw;
            vec2 ground = texture(occlusion, at).rg;
            float rise = clamp((fragPosition.y - occlusionHeight.x) * occlusionHeight.y, 0.0, 1.0);
            return vec2(mix(ground.r, 1.0, rise), ground.g);
        }

        vec3 lighting(vec3 n, float ao, out vec3 shine)
        {
            // Moon and ambient: faint, so shapes read outside every lamp; the sky side a little brighter.
            vec3 light = (ambient * (0.75 + 0.25 * n.y) + lightColor * max(dot(n, -lightDirection), 0.0)) * ao;
            shine = vec3(0.0);
            #if POINT_LIGHTS > 0
            #if METAL
            vec3 toEye = normalize(cameraPosition - fragPosition);
            #endif
            // The lamps' sum, darkened a little by the occlusion once after the loop rather than per lamp.
            vec3 lamps = vec3(0.0);
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float d2 = dot(d, d);
                // Soft fall-off: bright close by, a long dim tail, exactly 0 at the range.
                float window = max(1.0 - d2 * pointInverseRange2[i], 0.0);
                float falloff = window * window / (1.0 + d2 * 0.35);
                float inverseDistance = inversesqrt(max(d2, 1e-8));
                // Wrapped diffuse: a surface turned a little away from a close light still catches
                // some. The direction to the light is only normalised inside the dot product.
                float facing = clamp(dot(n, d) * (0.8 * inverseDistance) + 0.2, 0.0, 1.0);
                lamps += pointColor[i] * (falloff * facing);
                #if METAL
                float h = max(dot(n, normalize(d * inverseDistance + toEye)), 0.0);
                float h2 = h * h;
                float h8 = h2 * h2;
                h8 *= h8;
                shine += pointColor[i] * (falloff * h8 * h8 * 2.0);
                #endif
            }
            light += lamps * mix(0.6, 1.0, ao);
            #endif
            return light;
        }
        #endif

        void main()
        {
            vec4 base = fragColor;
            #if TEXTURED && DECAL
            // A mark's picture: its alpha is where the mark lies.
            base *= texture(texture0, fragTexCoord);
            #elif TEXTURED
            base.rgb *= texture(texture0, fragTexCoord).rgb;
            #endif
            vec3 albedo = base.rgb * base.rgb;
            #if HALO
            vec2 q = fragTexCoord;
            float r2 = dot(q, q);
            float core = max(1.0 - r2, 0.0);
            // A bright core inside a wide soft glow.
            float glow = core * core * (0.35 + 0.65 * core * core * core);
            vec3 linear = albedo * (glow * fragParams.x * fragParams.y * fragBoost);
            finalColor = vec4(finish(linear * (1.0 - fragFog)), 1.0);
            #elif SHADOW
            // Dark under the caster, thinning out toward the rim (the darkening is in linear light,
            // so it takes more of it than the eye would guess).
            float edge = max(1.0 - dot(fragTexCoord, fragTexCoord), 0.0);
            finalColor = vec4(0.0, 0.0, 0.0, base.a * edge * (2.0 - edge));
            #else
            #if LIGHTING
            vec3 n = normalize(fragNormal);
            vec2 ground = groundOcclusion(n);
            float ao = ground.x;
            #if TEXTURED && !DECAL
            albedo *= 0.52 + 0.96 * ground.y;
            #endif
            vec3 shine;
            vec3 linear = albedo * lighting(n, ao, shine);
            #if METAL
            linear += shine * (fragParams.z * (0.25 + base.rgb));
            #endif
            #if GLOW
            // A glowing body glows most along its outline, where the eye looks through the most of it.
            float rim = 1.0 - abs(dot(n, normalize(cameraPosition - fragPosition)));
            linear = linear * 0.3 + albedo * (fragParams.x * fragParams.y * (0.7 + 0.9 * rim * rim));
            #endif
            #else
            vec3 linear = albedo * fragParams.y;
            #endif
            finalColor = vec4(finish(mix(linear, fogColor * fogColor, fragFog)), base.a);
            #endif
        }
        """;

    private static string Header(ShaderKind kind, bool textured)
    {
        bool lighting = IsLit(kind);
        return "#version 330\n"
            + "#define LIGHTING " + Flag(lighting) + "\n"
            + "#define GLOW " + Flag(kind == ShaderKind.Glow) + "\n"
            + "#define METAL " + Flag(kind == ShaderKind.Metal) + "\n"
            + "#define HALO " + Flag(kind == ShaderKind.Halo) + "\n"
            + "#define DECAL " + Flag(kind == ShaderKind.Decal) + "\n"
            + "#define SHADOW " + Flag(kind == ShaderKind.Shadow) + "\n"
            + "#define TEXTURED " + Flag(textured && kind is not (ShaderKind.Halo or ShaderKind.Shadow)) + "\n";

        static string Flag(bool on) => on ? "1" : "0";
    }
}
