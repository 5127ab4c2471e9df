using System.Numerics;
using Raylib_cs;

namespace Tetherlight.Platform;

/// <summary>
/// The window's frame targets and the passes that finish the picture (see <see cref="PostShaders"/>):
/// the world is drawn into a half-float target the size of the window, then bloom runs on small
/// targets and the composite writes the finished picture to the window, under the interface.
/// Targets are made on first use and again when the window changes size. Main thread only,
/// inside a drawing frame.
/// </summary>
internal sealed unsafe class PostProcessor : IDisposable
{
    // OpenGL names that rlgl's texture parameter call passes straight through.
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

    /// <summary>Where tone mapping reaches white, in linear light after exposure.</summary>
    private const float White = 6f;

    private readonly uint emptyVertexArray;
    private readonly Pass bright;
    private readonly Pass blur;
    private readonly Pass composite;
    private readonly Pass compositeNoBloom;
    private Target scene;
    private Target quarterA, quarterB, eighthA, eighthB;
    private int width, height;

    public PostProcessor()
    {
        emptyVertexArray = Rlgl.LoadVertexArray();
        bright = new Pass(PostShaders.Bright, "source");
        blur = new Pass(PostShaders.Blur, "source");
        composite = new Pass(PostShaders.Composite(bloom: true), "scene", "bloomNear", "bloomFar");
        compositeNoBloom = new Pass(PostShaders.Composite(bloom: false), "scene");
    }

    /// <summary>Whether the world target could be made (float if the driver allows, else 8-bit).</summary>
    public bool Ready => scene.Framebuffer != 0;

    /// <summary>Binds the world target, the size of the window's drawing area, and clears it to the background (given in linear light).</summary>
    public void BeginScene(int renderWidth, int renderHeight, Vector3 background)
    {
        Rlgl.DrawRenderBatchActive();
        EnsureTargets(Math.Max(renderWidth, 8), Math.Max(renderHeight, 8));
        if (!Ready) return;
        Rlgl.EnableFramebuffer(scene.Framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(Byte(background.X), Byte(background.Y), Byte(background.Z), 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Runs the bloom and the composite into the window's own framebuffer, and leaves rlgl as the interface expects it.</summary>
    public void Finish(in PostSettings post, int renderWidth, int renderHeight)
    {
        if (!Ready) return;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableVertexArray(emptyVertexArray);

        bool bloom = post.Bloom > 0f;
        if (bloom)
        {
            // Bright parts at a quarter, blurred; then an eighth, blurred, for the wide glow.
            Begin(bright, quarterA, scene.Texture);
            SetVec2(bright.Uniform("texel"), new Vector2(1f / width, 1f / height));
            float threshold = post.BloomThreshold;
            SetVec2(bright.Uniform("threshold"), new Vector2(threshold, MathF.Max(threshold * 0.5f, 0.05f)));
            Rlgl.DrawVertexArray(0, 3);
            BlurInto(quarterA, quarterB);
            Begin(bright, eighthA, quarterA.Texture);
            SetVec2(bright.Uniform("texel"), new Vector2(0.5f / quarterA.Width, 0.5f / quarterA.Height));
            SetVec2(bright.Uniform("threshold"), new Vector2(0f, 1e-4f));
            Rlgl.DrawVertexArray(0, 3);
            BlurInto(eighthA, eighthB);
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        var pass = bloom ? composite : compositeNoBloom;
        Rlgl.EnableShader(pass.Program.Id);
        BindTexture(0, pass.Sampler(0), scene.Texture);
        if (bloom)
        {
            BindTexture(1, pass.Sampler(1), quarterA.Texture);
            BindTexture(2, pass.Sampler(2), eighthA.Texture);
            SetFloat(pass.Uniform("bloom"), post.Bloom);
        }
        SetFloat(pass.Uniform("exposure"), post.Exposure);
        SetFloat(pass.Uniform("white"), White);
        var g = post.Grade;
        SetVec3(pass.Uniform("lift"), g.Lift);
        SetVec3(pass.Uniform("gain"), g.Gain);
        SetVec2(pass.Uniform("grade"), new Vector2(g.Saturation, g.Contrast));
        SetFloat(pass.Uniform("vignette"), post.Vignette);
        Rlgl.DrawVertexArray(0, 3);

        for (int unit = 2; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private void BlurInto(Target a, Target b)
    {
        Begin(blur, b, a.Texture);
        SetVec2(blur.Uniform("step"), new Vector2(1f / a.Width, 0f));
        Rlgl.DrawVertexArray(0, 3);
        Begin(blur, a, b.Texture);
        SetVec2(blur.Uniform("step"), new Vector2(0f, 1f / b.Height));
        Rlgl.DrawVertexArray(0, 3);
    }

    /// <summary>Points a pass at its target and source; the caller sets its values and draws.</summary>
    private static void Begin(Pass pass, in Target into, uint source)
    {
        Rlgl.EnableFramebuffer(into.Framebuffer);
        Rlgl.Viewport(0, 0, into.Width, into.Height);
        Rlgl.EnableShader(pass.Program.Id);
        BindTexture(0, pass.Sampler(0), source);
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height && scene.Framebuffer != 0) return;
        ReleaseTargets();
        width = w;
        height = h;
        scene = Target.Create(w, h, depth: true);
        quarterA = Target.Create(Math.Max(w / 4, 1), Math.Max(h / 4, 1), depth: false);
        quarterB = Target.Create(quarterA.Width, quarterA.Height, depth: false);
        eighthA = Target.Create(Math.Max(w / 8, 1), Math.Max(h / 8, 1), depth: false);
        eighthB = Target.Create(eighthA.Width, eighthA.Height, depth: false);
    }

    private void ReleaseTargets()
    {
        scene.Release();
        quarterA.Release();
        quarterB.Release();
        eighthA.Release();
        eighthB.Release();
        scene = quarterA = quarterB = eighthA = eighthB = default;
    }

    public void Dispose()
    {
        ReleaseTargets();
        bright.Dispose();
        blur.Dispose();
        composite.Dispose();
        compositeNoBloom.Dispose();
        if (emptyVertexArray != 0) Rlgl.UnloadVertexArray(emptyVertexArray);
    }

    private static void BindTexture(int unit, int location, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetFloat(int location, float v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);

    private static void SetVec2(int location, Vector2 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);

    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A colour target (half-float where the driver allows) with an optional depth buffer.</summary>
    private struct Target
    {
        public uint Framebuffer;
        public uint Texture;
        public uint Depth;
        public int Width;
        public int Height;

        public static Target Create(int w, int h, bool depth)
        {
            var t = new Target { Width = w, Height = h, Framebuffer = Rlgl.LoadFramebuffer() };
            if (t.Framebuffer == 0) return default;
            t.Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR16G16B16A16, 1);
            if (t.Texture == 0) t.Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.TextureParameters(t.Texture, TextureMinFilter, Linear);
            Rlgl.TextureParameters(t.Texture, TextureMagFilter, Linear);
            Rlgl.TextureParameters(t.Texture, TextureWrapS, ClampToEdge);
            Rlgl.TextureParameters(t.Texture, TextureWrapT, ClampToEdge);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depth)
            {
                t.Depth = Rlgl.LoadTextureDepth(w, h, true);
                Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
            if (!Rlgl.FramebufferComplete(t.Framebuffer))
            {
                t.Release();
                return default;
            }
            Rlgl.DisableFramebuffer();
            return t;
        }

        public readonly void Release()
        {
            if (Framebuffer == 0) return;
            // Unloading the framebuffer frees its attachments too.
            Rlgl.UnloadFramebuffer(Framebuffer);
        }
    }

    /// <summary>One post-processing program and its uniform locations, looked up once.</summary>
    private sealed class Pass : IDisposable
    {
        private readonly Dictionary<string, int> uniforms = new(StringComparer.Ordinal);
        private readonly int[] samplers;

        public Pass(string fragment, params string[] samplerNames)
        {
            Program = Raylib.LoadShaderFromMemory(PostShaders.Vertex, fragment);
            if (Program.Id == 0 || Program.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("A post-processing shader did not compile; see the log above.");
            samplers = new int[samplerNames.Length];
            for (int i = 0; i < samplerNames.Length; i++) samplers[i] = Raylib.GetShaderLocation(Program, samplerNames[i]);
        }

        public Shader Program { get; }

        public int Sampler(int index) => samplers[index];

        public int Uniform(string name)
        {
            if (!uniforms.TryGetValue(name, out int location))
            {
                location = Raylib.GetShaderLocation(Program, name);
                uniforms[name] = location;
            }
            return location;
        }

        public void Dispose() => Raylib.UnloadShader(Program);
    }
}
