using System.Numerics;
using Raylib_cs;

namespace Tetherlight.Platform;

/// <summary>
/// The bloom (see <see cref="BloomShaders"/>), staggered over frames so that no pass waits for the
/// one before it: each frame the glows are drawn into one glow target (<see cref="BeginGlow"/>,
/// then the caller draws), the glow target drawn in the previous frame is blurred into one blur
/// target (<see cref="EndGlow"/>), and the blur target made in the previous frame is added onto the
/// window (<see cref="AddOnto"/>); the pairs of targets take turns. Targets are a quarter of the
/// window's size, made on first use and again when the window changes size (the bloom then starts
/// dark for two frames). Main thread only, inside a drawing frame.
/// </summary>
internal sealed unsafe class BloomPass : IDisposable
{
    /// <summary>Shrink of the glow targets against the window, each way.</summary>
    public const int Shrink = 4;

    private readonly uint emptyVertexArray;
    private readonly Pass blur;
    private readonly Pass add;
    private readonly Target[] glow = new Target[2];
    private readonly Target[] blurred = new Target[2];
    private int turn;
    private int width, height;

    public BloomPass()
    {
        emptyVertexArray = Rlgl.LoadVertexArray();
        blur = new Pass(BloomShaders.Blur);
        add = new Pass(BloomShaders.Add);
    }

    /// <summary>Size of the glow target, pixels.</summary>
    public int GlowWidth => glow[0].Width;
    public int GlowHeight => glow[0].Height;

    /// <summary>
    /// Starts the frame's bloom: binds this frame's glow target (the targets made or remade for a
    /// window of the given size), cleared to black, for the caller to draw the glows into; false
    /// when the targets cannot be made.
    /// </summary>
    public bool BeginGlow(int renderWidth, int renderHeight)
    {
        Rlgl.DrawRenderBatchActive();
        EnsureTargets(Math.Max(renderWidth, Shrink), Math.Max(renderHeight, Shrink));
        if (glow[1].Framebuffer == 0 || blurred[1].Framebuffer == 0) return false;
        turn ^= 1;
        var into = glow[turn];
        Rlgl.EnableFramebuffer(into.Framebuffer);
        Rlgl.Viewport(0, 0, into.Width, into.Height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>
    /// Blurs the glows drawn in the previous frame, keeping what lies above the threshold, into
    /// this frame's blur target, and binds the window again.
    /// </summary>
    public void EndGlow(float threshold, int renderWidth, int renderHeight)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableVertexArray(emptyVertexArray);
        Rlgl.EnableShader(blur.Program.Id);
        var source = glow[turn ^ 1];
        Begin(blur, blurred[turn], source.Texture);
        SetVec2(blur.Uniform("texel"), new Vector2(1f / source.Width, 1f / source.Height));
        SetFloat(blur.Uniform("threshold"), Math.Clamp(threshold, 0f, 0.95f));
        Rlgl.DrawVertexArray(0, 3);
        Finish(renderWidth, renderHeight);
    }

    /// <summary>
    /// Adds the glow blurred in the previous frame onto the window's framebuffer, scaled by
    /// strength, over the marked tiles only (one scissored draw per run of marked tiles).
    /// </summary>
    public void AddOnto(float strength, ScreenTiles tiles, int renderWidth, int renderHeight)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.EnableVertexArray(emptyVertexArray);
        Rlgl.EnableShader(add.Program.Id);
        BindTexture(add.Uniform("source"), blurred[turn ^ 1].Texture);
        SetFloat(add.Uniform("strength"), strength);
        Rlgl.EnableScissorTest();
        for (int row = 0; row < tiles.Rows; row++)
        {
            int column = 0;
            while (tiles.NextRun(row, ref column, out int first, out int count))
            {
                tiles.RunRectangle(row, first, count, out int x, out int y, out int w, out int h);
                Rlgl.Scissor(x, y, w, h);
                Rlgl.DrawVertexArray(0, 3);
            }
        }
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Finish(renderWidth, renderHeight);
    }

    /// <summary>Leaves rlgl as the rest of the frame expects it: the window bound, blending and culling on.</summary>
    private void Finish(int renderWidth, int renderHeight)
    {
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Points a pass at its target and source; the caller sets its values and draws.</summary>
    private static void Begin(Pass pass, in Target into, uint source)
    {
        Rlgl.EnableFramebuffer(into.Framebuffer);
        Rlgl.Viewport(0, 0, into.Width, into.Height);
        BindTexture(pass.Uniform("source"), source);
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height && glow[0].Framebuffer != 0) return;
        ReleaseTargets();
        width = w;
        height = h;
        int tw = Math.Max(w / Shrink, 1), th = Math.Max(h / Shrink, 1);
        for (int i = 0; i < 2; i++)
        {
            glow[i] = Target.Create(tw, th, black: true);
            blurred[i] = Target.Create(tw, th, black: true);
        }
    }

    private void ReleaseTargets()
    {
        for (int i = 0; i < 2; i++)
        {
            glow[i].Release();
            blurred[i].Release();
            glow[i] = blurred[i] = default;
        }
    }

    public void Dispose()
    {
        ReleaseTargets();
        blur.Dispose();
        add.Dispose();
        if (emptyVertexArray != 0) Rlgl.UnloadVertexArray(emptyVertexArray);
    }

    private static void BindTexture(int location, uint texture)
    {
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(location, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetFloat(int location, float v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);

    private static void SetVec2(int location, Vector2 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);

    /// <summary>An 8-bit colour target without depth: the glows are finished display values.</summary>
    private struct Target
    {
        public uint Framebuffer;
        public uint Texture;
        public int Width;
        public int Height;

        public static Target Create(int w, int h, bool black)
        {
            var t = new Target { Width = w, Height = h, Framebuffer = Rlgl.LoadFramebuffer() };
            if (t.Framebuffer == 0) return default;
            t.Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.TextureParameters(t.Texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(t.Texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(t.Texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(t.Texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(t.Framebuffer))
            {
                t.Release();
                return default;
            }
            if (black)
            {
                // A fresh target holds whatever the driver left there: the first frames read it.
                Rlgl.EnableFramebuffer(t.Framebuffer);
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
            }
            Rlgl.DisableFramebuffer();
            return t;
        }

        public readonly void Release()
        {
            if (Framebuffer == 0) return;
            Rlgl.UnloadFramebuffer(Framebuffer);
            if (Texture != 0) Rlgl.UnloadTexture(Texture);
        }
    }

    /// <summary>One post-processing program and its uniform locations, looked up once.</summary>
    private sealed class Pass : IDisposable
    {
        private readonly Dictionary<string, int> uniforms = new(StringComparer.Ordinal);

        public Pass(string fragment)
        {
            Program = Raylib.LoadShaderFromMemory(BloomShaders.Vertex, fragment);
            if (Program.Id == 0 || Program.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("A post-processing shader did not compile; see the log above.");
        }

        public Shader Program { get; }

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

/// <summary>
/// A coarse grid of square tiles over the window (bottom-left origin, like OpenGL's scissor), each
/// marked or not, read back as runs of marked tiles along a row. Reused from frame to frame;
/// allocates only when the window grows.
/// </summary>
internal sealed class ScreenTiles
{
    public const int Size = 64;

    private bool[] marked = Array.Empty<bool>();
    private int width, height;

    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>Clears every tile, for a window of the given size.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        width = Math.Max(windowWidth, 1);
        height = Math.Max(windowHeight, 1);
        Columns = (width + Size - 1) / Size;
        Rows = (height + Size - 1) / Size;
        int n = Columns * Rows;
        if (marked.Length < n) marked = new bool[n];
        Array.Clear(marked, 0, n);
    }

    /// <summary>Marks the tiles a square of the given half size around a point (pixels from the bottom-left) touches.</summary>
    public void Mark(float x, float y, float halfSize)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(halfSize)) return;
        int x0 = Math.Max(0, (int)MathF.Floor((x - halfSize) / Size));
        int x1 = Math.Min(Columns - 1, (int)MathF.Floor((x + halfSize) / Size));
        int y0 = Math.Max(0, (int)MathF.Floor((y - halfSize) / Size));
        int y1 = Math.Min(Rows - 1, (int)MathF.Floor((y + halfSize) / Size));
        for (int r = y0; r <= y1; r++)
        {
            for (int c = x0; c <= x1; c++) marked[r * Columns + c] = true;
        }
    }

    public bool IsMarked(int row, int column) => marked[row * Columns + column];

    /// <summary>The next run of marked tiles in a row at or after column; column moves past it.</summary>
    public bool NextRun(int row, ref int column, out int first, out int count)
    {
        while (column < Columns && !marked[row * Columns + column]) column++;
        first = column;
        while (column < Columns && marked[row * Columns + column]) column++;
        count = column - first;
        return count > 0;
    }

    /// <summary>The pixel rectangle of a run of tiles, cut to the window.</summary>
    public void RunRectangle(int row, int first, int count, out int x, out int y, out int w, out int h)
    {
        x = first * Size;
        y = row * Size;
        w = Math.Min(count * Size, width - x);
        h = Math.Min(Size, height - y);
    }
}
