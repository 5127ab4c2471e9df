namespace Tetherlight.Platform;

/// <summary>
/// The world shaders (GLSL 3.30), built from one source with the material kind, the use of a
/// texture and the number of point lights fixed at compile time. Software OpenGL runs every
/// branch of a shader for every pixel and pays dearly for loops of a length only known at run
/// time: a kind chosen by a uniform would make every pixel pay for all four, and a loop over a
/// light count from a uniform cost about twice the unrolled loop over a fixed count. Fog is
/// worked out per vertex for the same reason.
///
/// Every draw is instanced: per instance the model matrix arrives at attribute locations 12–15,
/// the colour at 10 and the shader values at 11, fixed by layout qualifiers so that the instance
/// matrix can never land on the normal's location. Matrices are in column-vector form on the GPU:
/// the rows of a System.Numerics matrix are its columns there.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = RenderList.MaxPointLights;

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

        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out float fragFog;
        #if LIGHTING
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        #if GLOW
        out float fragFire;
        #endif

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            #if TEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            fragColor = vertexColor * instanceColor;
            fragFog = clamp((distance(cameraPosition, world.xyz) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            #if LIGHTING
            fragPosition = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            #endif
            #if GLOW
            fragFire = instanceParams.x;
            // Glowing things read through more of the fog than lit ones.
            fragFog *= mix(1.0, 0.45, clamp(instanceParams.x, 0.0, 1.0));
            #endif
            gl_Position = viewProjection * world;
        }
        """;

    public static string Fragment(ShaderKind kind, bool textured, int pointLights) => Header(kind, textured) + "#define POINT_LIGHTS " + pointLights + "\n" + """
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        in float fragFog;
        #if LIGHTING
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        #if GLOW
        in float fragFire;
        #endif

        uniform vec3 fogColor;
        #if LIGHTING
        uniform vec3 ambient;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        #if POINT_LIGHTS > 0
        uniform vec3 pointPosition[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        // 1 / range², so that the fall-off needs no square root.
        uniform float pointInverseRange2[POINT_LIGHTS];
        #endif
        #endif

        out vec4 finalColor;

        #if LIGHTING
        vec3 lighting(vec3 n)
        {
            vec3 light = ambient + lightColor * max(dot(n, -lightDirection), 0.0);
            #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float d2 = dot(d, d);
                float falloff = max(1.0 - d2 * pointInverseRange2[i], 0.0);
                // Wrapped diffuse: a surface turned a little away from a close light still catches some.
                float facing = clamp(dot(n, d) * inversesqrt(max(d2, 1e-8)) * 0.8 + 0.2, 0.0, 1.0);
                light += pointColor[i] * (falloff * falloff * facing);
            }
            #endif
            return light;
        }
        #endif

        void main()
        {
            #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            #else
            vec4 base = fragColor;
            #endif
            #if LIGHTING
            // Colours are given as seen on screen; light adds up in linear terms, so square them
            // first and take the root after: dim light then falls off as the eye expects.
            vec3 albedo = base.rgb * base.rgb;
            vec3 linear = albedo * lighting(normalize(fragNormal));
            #if GLOW
            linear = linear * 0.3 + albedo * fragFire;
            #endif
            vec3 color = sqrt(linear);
            #else
            vec3 color = base.rgb;
            #endif
            finalColor = vec4(mix(color, fogColor, fragFog), base.a);
        }
        """;

    private static string Header(ShaderKind kind, bool textured)
    {
        bool lighting = kind != ShaderKind.Unlit;
        bool glow = kind == ShaderKind.Glow;
        return "#version 330\n#define LIGHTING " + Flag(lighting) + "\n#define GLOW " + Flag(glow) + "\n#define TEXTURED " + Flag(textured) + "\n";

        static string Flag(bool on) => on ? "1" : "0";
    }
}
