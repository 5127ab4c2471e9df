namespace Tetherlight.Platform;

/// <summary>
/// The bloom's shaders (GLSL 3.30). The glowing things of the frame (glow materials, halos,
/// glowing particles) are drawn a second time, finished like the world, into a target a quarter of
/// the window's size; that picture is blurred there in one pass, keeping only what is brighter than
/// a threshold, and added onto the window over the world. Each pass draws one triangle over the
/// whole target, its corners made from the vertex index, so no vertex buffer is needed.
///
/// Software OpenGL cannot read back a picture until it has finished drawing it, and waiting for
/// that costs about a millisecond each time on a busy machine. So the passes are staggered over
/// frames (see <see cref="BloomPass"/>): each reads what the one before it drew in the
/// previous frame, and the bloom shows the glows as they were two frames ago. A glow hidden behind
/// a wall still bleeds a little around it: the glows are drawn without the world in front of them.
/// </summary>
internal static class BloomShaders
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

    /// <summary>
    /// A blur over about ±3.5 texels in nine bilinear taps (each averaging four texels), weighted
    /// like a Gaussian, of what lies above the threshold.
    /// </summary>
    public const string Blur = """
        #version 330
        in vec2 uv;
        uniform sampler2D source;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        vec3 tap(vec2 at) { return max(texture(source, at).rgb - threshold, 0.0); }
        void main()
        {
            vec2 o = texel * 2.5;
            vec3 c = tap(uv) * 0.16;
            c += (tap(uv + vec2(o.x, 0.0)) + tap(uv - vec2(o.x, 0.0)) + tap(uv + vec2(0.0, o.y)) + tap(uv - vec2(0.0, o.y))) * 0.12;
            c += (tap(uv + o) + tap(uv - o) + tap(uv + vec2(o.x, -o.y)) + tap(uv + vec2(-o.x, o.y))) * 0.09;
            finalColor = vec4(c / (1.0 - threshold), 1.0);
        }
        """;

    /// <summary>The blurred glow, scaled by the bloom's strength, for adding onto the window.</summary>
    public const string Add = """
        #version 330
        in vec2 uv;
        uniform sampler2D source;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(source, uv).rgb * strength, 1.0);
        }
        """;
}
