namespace Tetherlight.Platform;

/// <summary>
/// The post-processing shaders (GLSL 3.30). Each pass draws one triangle over the whole target,
/// its corners made from the vertex index, so no vertex buffer is needed.
///
/// Bloom: the lit frame is shrunk to a quarter of its size keeping only what is brighter than a
/// threshold (with a soft knee, so that light does not pop in), blurred there, shrunk again to an
/// eighth and blurred once more; the composite adds both back. The small targets keep the cost of
/// the wide blur to a few percent of one full-size pass under software OpenGL.
///
/// Composite: exposure, tone mapping (extended Reinhard: near-linear in the dark, where this game
/// lives, rolling off to white at <c>white</c>), the display curve (square root, matching the
/// squares the world shaders take), the colour grade, a vignette and a faint dither against the
/// banding of dark gradients.
/// </summary>
internal static class PostShaders
{
    public const string Vertex = """
        #version 330
        out vec2 uv;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>Quarter-size copy of the bright parts: four bilinear taps average the 4 × 4 texels under each output texel.</summary>
    public const string Bright = """
        #version 330
        in vec2 uv;
        uniform sampler2D source;
        uniform vec2 texel;
        uniform vec2 threshold; // x: threshold, y: knee
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(source, uv + vec2(-texel.x, -texel.y)).rgb
                   + texture(source, uv + vec2( texel.x, -texel.y)).rgb
                   + texture(source, uv + vec2(-texel.x,  texel.y)).rgb
                   + texture(source, uv + vec2( texel.x,  texel.y)).rgb;
            c *= 0.25;
            float peak = max(c.r, max(c.g, c.b));
            float knee = threshold.y;
            float soft = clamp(peak - threshold.x + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-5);
            float keep = max(soft, peak - threshold.x) / max(peak, 1e-5);
            // A cap, so that one blazing pixel does not flood the picture.
            finalColor = vec4(min(c * keep, vec3(24.0)), 1.0);
        }
        """;

    /// <summary>One direction of a 9-texel Gaussian blur in five bilinear taps.</summary>
    public const string Blur = """
        #version 330
        in vec2 uv;
        uniform sampler2D source;
        uniform vec2 step; // texel size × direction
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(source, uv).rgb * 0.2270270270;
            c += texture(source, uv + step * 1.3846153846).rgb * 0.3162162162;
            c += texture(source, uv - step * 1.3846153846).rgb * 0.3162162162;
            c += texture(source, uv + step * 3.2307692308).rgb * 0.0702702703;
            c += texture(source, uv - step * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    public static string Composite(bool bloom) => "#version 330\n#define BLOOM " + (bloom ? "1" : "0") + "\n" + """
        in vec2 uv;
        uniform sampler2D scene;
        #if BLOOM
        uniform sampler2D bloomNear;
        uniform sampler2D bloomFar;
        uniform float bloom;
        #endif
        uniform float exposure;
        uniform float white;
        uniform vec3 lift;
        uniform vec3 gain;
        uniform vec2 grade;    // x: saturation, y: contrast
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(scene, uv).rgb;
            #if BLOOM
            c += (texture(bloomNear, uv).rgb * 0.55 + texture(bloomFar, uv).rgb * 0.45) * bloom;
            #endif
            c *= exposure;
            c = c * (1.0 + c / (white * white)) / (1.0 + c);
            c = sqrt(clamp(c, 0.0, 1.0));
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            c = c * gain + lift * (1.0 - c);
            // 0 in the middle, 1 in the corners, following the frame's shape.
            vec2 d = uv - 0.5;
            float r = dot(d, d) * 2.0;
            c *= 1.0 - vignette * r * sqrt(r);
            // Interleaved gradient noise, half a step of the 8-bit output either way.
            float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            c += (n - 0.5) / 255.0;
            finalColor = vec4(c, 1.0);
        }
        """;
}
