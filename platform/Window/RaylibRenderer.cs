using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tetherlight.Platform;

/// <summary>
/// Draws a <see cref="RenderList"/> with OpenGL through rlgl: a shader program per material kind,
/// one vertex array per mesh (uploaded the first time the mesh is drawn), and one shared instance
/// buffer that holds every instance of the frame. Each batch is one instanced draw call, whatever
/// its size, so single renderers and hundreds of chain links take the same path. Opaque batches
/// draw without blending; transparent ones blend and leave the depth buffer as it is.
///
/// The world is left-handed (+Z forward) while OpenGL is right-handed: the camera's matrices map
/// +X to the right of the picture, which mirrors the winding of every triangle, so the front-face
/// culling is flipped for the 3D pass and restored before the interface is drawn.
/// Main thread only, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly int InstanceStride = Unsafe.SizeOf<InstanceData>();
    private const int VertexFloats = 12;
    private const int VertexStride = VertexFloats * sizeof(float);


    // By shader kind, then untextured or textured, then point-light step; compiled on first use.
    private static readonly int LightSteps = Shaders.PointLightSteps.Length;
    private readonly WorldProgram?[] programs = new WorldProgram?[Shaders.KindCount * 2 * LightSteps];
    private readonly BloomPass post;
    private Vector4 occlusionArea;
    private Vector2 occlusionHeight;
    private int targetHeight = 1;
    private Vector4 finishExposure;
    private Vector4 finishGrade;
    private Vector3 finishLift;
    private Vector3 finishGain;

    /// <summary>Where tone mapping reaches white, in linear light after exposure.</summary>
    private const float WhitePoint = 6f;

    /// <summary>How far past a glow's edge its bloom reaches on screen, window pixels (the blur's reach, and a frame or two of movement).</summary>
    private const float BloomReach = 28f;

    /// <summary>Least self-lit brightness of a glow that feeds the bloom (linear, before exposure).</summary>
    private const float BloomSource = 0.9f;

    private readonly ScreenTiles glowTiles = new();
    private readonly Vector3[] pointPositions = new Vector3[RenderList.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[RenderList.MaxPointLights];
    private readonly float[] pointInverseRanges2 = new float[RenderList.MaxPointLights];
    private int lightStep;
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> meshes = new();
    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> textures = new();
    private int[] baseInstances = new int[64];
    private uint instanceBuffer;
    private int instanceCapacity;
    private long frames;
    private WorldProgram? current;

    public RaylibRenderer()
    {
        // Every program up front (a fraction of a second): a program first needed in the middle of
        // the game would stall that frame and allocate while it compiles.
        foreach (var kind in Enum.GetValues<ShaderKind>())
        {
            bool lit = Shaders.IsLit(kind);
            bool canTexture = kind is not (ShaderKind.Halo or ShaderKind.Shadow);
            for (int textured = 0; textured < (canTexture ? 2 : 1); textured++)
            {
                for (int step = 0; step < (lit ? LightSteps : 1); step++) ProgramFor(kind, textured == 1, step);
            }
        }
        EnsureInstanceCapacity(1024);
        post = new BloomPass();
    }

    /// <summary>Mesh vertex arrays and textures uploaded so far (for the frame report).</summary>
    public int UploadedMeshes => meshes.Count;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Clears the window's framebuffer (renderWidth × renderHeight pixels) to the background and
    /// draws the frame's world into it, finished; with bloom, the glows are first drawn into the
    /// bloom's small target and blurred, and added over the world at the end. The interface is
    /// drawn after this.
    /// </summary>
    public void Draw(RenderList list, int renderWidth, int renderHeight)
    {
        frames++;
        DrawCalls = 0;
        targetHeight = Math.Max(renderHeight, 1);
        // Flush whatever 2D drawing rlgl has batched so far, so that it lands under the world.
        Rlgl.DrawRenderBatchActive();
        if (!list.HasCamera)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        var opaque = list.Opaque;
        var decals = list.Decals;
        var transparent = list.Transparent;
        var shadows = list.Shadows;
        var halos = list.Halos;
        var overlayHalos = list.OverlayHalos;
        int batchCount = opaque.Count + decals.Count + transparent.Length + 3;
        if (baseInstances.Length < batchCount) baseInstances = new int[Math.Max(batchCount, baseInstances.Length * 2)];
        int total = 0;
        int slot = 0;
        bool anyGlow = halos.Count + overlayHalos.Count > 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            anyGlow |= Blooms(opaque[i]);
            total = Place(slot++, total, opaque[i].Count);
        }
        int shadowSlot = slot;
        total = Place(slot++, total, shadows.Count);
        int decalSlot = slot;
        for (int i = 0; i < decals.Count; i++) total = Place(slot++, total, decals[i].Count);
        int transparentSlot = slot;
        for (int i = 0; i < transparent.Length; i++) total = Place(slot++, total, transparent[i].Count);
        int haloSlot = slot;
        total = Place(slot++, total, halos.Count);
        total = Place(slot++, total, overlayHalos.Count);

        if (total > 0)
        {
            EnsureInstanceCapacity(total);
            slot = 0;
            for (int i = 0; i < opaque.Count; i++) Upload(opaque[i], baseInstances[slot++]);
            Upload(shadows, baseInstances[slot++]);
            for (int i = 0; i < decals.Count; i++) Upload(decals[i], baseInstances[slot++]);
            for (int i = 0; i < transparent.Length; i++) Upload(transparent[i], baseInstances[slot++]);
            Upload(halos, baseInstances[slot++]);
            Upload(overlayHalos, baseInstances[slot++]);
            CopyLights(list);
        }

        var settings = list.Post;
        bool bloom = settings.Bloom > 0f && anyGlow && total > 0 && post.BeginGlow(renderWidth, renderHeight);
        if (bloom)
        {
            // The glows alone, finished like the world but without vignette or dither, and with no
            // depth to hide them: a glow bleeds around whatever stands in front of it.
            SetFinish(settings, post.GlowWidth, post.GlowHeight, vignette: 0f, dither: 0f);
            BeginWorldState(list);
            for (int i = 0; i < opaque.Count; i++)
            {
                if (Blooms(opaque[i])) DrawBatch(list, opaque[i], baseInstances[i]);
            }
            DrawHalos(list, halos, overlayHalos, haloSlot);
            EndWorldState();
            post.EndGlow(settings.BloomThreshold, renderWidth, renderHeight);
        }

        // A depth buffer left read-only would not be cleared.
        Rlgl.EnableDepthMask();
        Raylib.ClearBackground(ToColor(list.Background));
        if (total > 0)
        {
            SetFinish(settings, renderWidth, renderHeight, settings.Vignette, dither: 1f);
            BeginWorldState(list);
            for (int i = 0; i < opaque.Count; i++) DrawBatch(list, opaque[i], baseInstances[i]);

            // Marks and shadows lie on surfaces already drawn: blended over them, leaving the depth as it is.
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            DrawBatch(list, shadows, baseInstances[shadowSlot]);
            for (int i = 0; i < decals.Count; i++) DrawBatch(list, decals[i], baseInstances[decalSlot + i]);
            for (int i = 0; i < transparent.Length; i++) DrawBatch(list, transparent[i], baseInstances[transparentSlot + i]);
            DrawHalos(list, halos, overlayHalos, haloSlot);
            Rlgl.EnableDepthMask();
            EndWorldState();
        }
        if (bloom)
        {
            MarkGlowTiles(list, renderWidth, renderHeight);
            post.AddOnto(settings.Bloom, glowTiles, renderWidth, renderHeight);
        }

        if (frames % 600 == 0) ReleaseUnreachable();
    }

    /// <summary>
    /// Whether a batch feeds the bloom: glows that shine brightly enough to bleed. Faint ones (marks
    /// along the way, embers) would cost the bloom's passes over their screen tiles for nothing.
    /// </summary>
    private static bool Blooms(DrawBatch batch) => batch.Shader == ShaderKind.Glow && batch.Peak >= BloomSource;

    /// <summary>
    /// Marks the screen tiles the bloom may reach: around every glowing instance and halo, by its
    /// size on screen and the blur's reach. Only those are added over, so the bloom costs what the
    /// glows cover rather than a pass over the whole window.
    /// </summary>
    private void MarkGlowTiles(RenderList list, int width, int height)
    {
        glowTiles.Begin(width, height);
        var opaque = list.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            if (!Blooms(batch)) continue;
            var extents = batch.Mesh.LocalBounds.Extents;
            float local = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
            foreach (ref readonly var instance in batch.Instances)
            {
                var m = instance.Model;
                float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                MarkAround(list, m.Translation, local * scale, 0f, width, height);
            }
        }
        MarkHalos(list, list.Halos, width, height);
        MarkHalos(list, list.OverlayHalos, width, height);
    }

    private void MarkHalos(RenderList list, DrawBatch halos, int width, int height)
    {
        foreach (ref readonly var instance in halos.Instances)
        {
            // Faint halos (drifting dust, a body's soft glow) are below the bloom's threshold: no tiles for them.
            var c = instance.Color;
            if (instance.Params.X * instance.Params.Y * MathF.Max(c.X, MathF.Max(c.Y, c.Z)) < BloomSource) continue;
            MarkAround(list, instance.Model.Translation, instance.Model.M11 * 0.5f, instance.Params.Z * 0.5f, width, height);
        }
    }

    private void MarkAround(RenderList list, Vector3 center, float radius, float minPixels, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(center, 1f), list.ViewProjection);
        if (clip.W <= 1e-4f) return;
        float x = (clip.X / clip.W * 0.5f + 0.5f) * width;
        float y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
        float pixels = MathF.Max(radius * height / (2f * list.TanHalfFov * clip.W), minPixels);
        glowTiles.Mark(x, y, pixels + BloomReach);
    }

    /// <summary>The finishing values every world program takes this pass (see the shaders' <c>finish</c>).</summary>
    private void SetFinish(in PostSettings settings, int width, int height, float vignette, float dither)
    {
        finishExposure = new Vector4(settings.Exposure, 1f / (WhitePoint * WhitePoint), vignette, dither);
        finishGrade = new Vector4(settings.Grade.Saturation, settings.Grade.Contrast, 1f / Math.Max(width, 1), 1f / Math.Max(height, 1));
        finishLift = settings.Grade.Lift;
        finishGain = settings.Grade.Gain;
        foreach (var program in programs)
        {
            if (program is not null) program.FrameUniformsSet = false;
        }
        current = null;
    }

    private void BeginWorldState(RenderList list)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // cull GL front faces: our outward faces arrive wound clockwise on screen
        Rlgl.DisableColorBlend();
        BindOcclusion(list.Occlusion);
        Rlgl.ActiveTextureSlot(0);
    }

    private void EndWorldState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>The halos, added onto what is there; the overlay ones whatever stands in front of them.</summary>
    private void DrawHalos(RenderList list, DrawBatch halos, DrawBatch overlayHalos, int haloSlot)
    {
        if (halos.Count + overlayHalos.Count == 0) return;
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawBatch(list, halos, baseInstances[haloSlot]);
        Rlgl.DisableDepthTest();
        DrawBatch(list, overlayHalos, baseInstances[haloSlot + 1]);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private static Raylib_cs.Color ToColor(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), (byte)255);
    }

    private int Place(int slot, int total, int count)
    {
        baseInstances[slot] = total;
        return total + count;
    }

    /// <summary>A ground that nothing darkens and whose surfaces do not vary: for scenes without an occlusion map.</summary>
    private static readonly Texture OpenGround = new("open ground", 1, 1, [255, 128, 255, 255]) { Repeat = false };

    /// <summary>The ground's occlusion map on texture unit 1 for the whole frame (an open ground when there is none).</summary>
    private void BindOcclusion(GroundOcclusion? occlusion)
    {
        var map = occlusion?.Map;
        occlusionArea = map is null ? new Vector4(0f, 0f, 1f, 1f) : occlusion!.Area;
        occlusionHeight = occlusion is null ? new Vector2(0f, 1f) : new Vector2(occlusion.GroundHeight, 1f / MathF.Max(occlusion.FadeHeight, 0.01f));
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(map is null ? TextureIdOf(OpenGround) : TextureIdOf(map));
    }

    /// <summary>Takes the frame's point lights, padded with dark ones up to the program's light count.</summary>
    private void CopyLights(RenderList list)
    {
        var points = list.PointLights;
        lightStep = Shaders.PointLightStep(points.Length);
        int slots = Shaders.PointLightSteps[lightStep];
        for (int i = 0; i < slots; i++)
        {
            if (i < points.Length)
            {
                float range = MathF.Max(points[i].Range, 1e-3f);
                pointPositions[i] = points[i].Position;
                pointColors[i] = points[i].Color;
                pointInverseRanges2[i] = 1f / (range * range);
            }
            else
            {
                pointPositions[i] = list.CameraPosition;
                pointColors[i] = Vector3.Zero;
                pointInverseRanges2[i] = 1f;
            }
        }
    }

    /// <summary>Switches to the batch's program and gives it this frame's camera, light and fog values once.</summary>
    private void UseProgram(RenderList list, WorldProgram p)
    {
        if (current != p)
        {
            Rlgl.EnableShader(p.Shader.Id);
            current = p;
        }
        if (p.FrameUniformsSet) return;
        p.FrameUniformsSet = true;
        Rlgl.SetUniformMatrix(p.ViewProjection, Matrix4x4.Transpose(list.ViewProjection));
        SetVec3(p.Camera, list.CameraPosition);
        var fog = new Vector2(list.FogStart, list.FogEnd);
        Rlgl.SetUniform(p.FogRange, &fog, (int)ShaderUniformDataType.Vec2, 1);
        SetVec3(p.FogColor, Rgb(list.FogColor));
        int unit = 0;
        if (p.Texture >= 0) Rlgl.SetUniform(p.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        var fe = finishExposure;
        Rlgl.SetUniform(p.FinishExposure, &fe, (int)ShaderUniformDataType.Vec4, 1);
        var fg = finishGrade;
        Rlgl.SetUniform(p.FinishGrade, &fg, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(p.FinishLift, finishLift);
        SetVec3(p.FinishGain, finishGain);
        if (p.CameraRight >= 0)
        {
            SetVec3(p.CameraRight, list.CameraRight);
            SetVec3(p.CameraUp, list.CameraUp);
            float pixel = 2f * list.TanHalfFov / targetHeight;
            Rlgl.SetUniform(p.PixelSize, &pixel, (int)ShaderUniformDataType.Float, 1);
        }
        if (p.Ambient < 0) return;
        SetVec3(p.Ambient, Rgb(list.Ambient));
        SetVec3(p.LightDirection, list.LightDirection);
        SetVec3(p.LightColor, list.LightColor);
        int occlusionUnit = 1;
        Rlgl.SetUniform(p.Occlusion, &occlusionUnit, (int)ShaderUniformDataType.Int, 1);
        var area = occlusionArea;
        Rlgl.SetUniform(p.OcclusionArea, &area, (int)ShaderUniformDataType.Vec4, 1);
        var height = occlusionHeight;
        Rlgl.SetUniform(p.OcclusionHeight, &height, (int)ShaderUniformDataType.Vec2, 1);
        int slots = p.PointLights;
        if (slots > 0)
        {
            fixed (Vector3* pp = pointPositions) Rlgl.SetUniform(p.PointPosition, pp, (int)ShaderUniformDataType.Vec3, slots);
            fixed (Vector3* pc = pointColors) Rlgl.SetUniform(p.PointColor, pc, (int)ShaderUniformDataType.Vec3, slots);
            fixed (float* pr = pointInverseRanges2) Rlgl.SetUniform(p.PointInverseRange2, pr, (int)ShaderUniformDataType.Float, slots);
        }
    }

    private void Upload(DrawBatch batch, int baseInstance)
    {
        fixed (InstanceData* p = batch.RawInstances)
        {
            Rlgl.UpdateVertexBuffer(instanceBuffer, p, batch.Count * InstanceStride, baseInstance * InstanceStride);
        }
    }

    private void DrawBatch(RenderList list, DrawBatch batch, int baseInstance)
    {
        var gpu = GpuMeshOf(batch.Mesh);
        if (gpu.DrawCount == 0 || batch.Count == 0) return;
        var texture = batch.Shader is ShaderKind.Halo or ShaderKind.Shadow ? null : batch.Material.MainTexture;
        UseProgram(list, ProgramFor(batch.Shader, texture is not null, Shaders.IsLit(batch.Shader) ? lightStep : 0));
        if (texture is not null) Rlgl.EnableTexture(TextureIdOf(texture));

        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = baseInstance * InstanceStride;
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.SetVertexAttribute(12 + column, 4, Rlgl.FLOAT, false, InstanceStride, offset + (int)column * 16);
        }
        Rlgl.SetVertexAttribute(10, 4, Rlgl.FLOAT, false, InstanceStride, offset + 64);
        Rlgl.SetVertexAttribute(11, 4, Rlgl.FLOAT, false, InstanceStride, offset + 80);
        if (gpu.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.DrawCount, null, batch.Count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.DrawCount, batch.Count);
        DrawCalls++;
    }

    private WorldProgram ProgramFor(ShaderKind kind, bool textured, int step)
    {
        int index = ((int)kind * 2 + (textured ? 1 : 0)) * LightSteps + step;
        return programs[index] ??= new WorldProgram(kind, textured, Shaders.PointLightSteps[step]);
    }

    private void EnsureInstanceCapacity(int instances)
    {
        if (instances <= instanceCapacity) return;
        int capacity = Math.Max(instances, instanceCapacity * 2);
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * InstanceStride, true);
        instanceCapacity = capacity;
    }

    private GpuMesh GpuMeshOf(Mesh mesh)
    {
        GpuMesh? old = null;
        if (mesh.BackendData is GpuMesh gpu)
        {
            if (gpu.Version == mesh.GeometryVersion) return gpu;
            // New triangles (a static batch hiding or showing a part): upload again.
            gpu.Release();
            old = gpu;
        }
        gpu = UploadMesh(mesh.Geometry);
        gpu.Version = mesh.GeometryVersion;
        mesh.BackendData = gpu;
        for (int i = 0; old is not null && i < meshes.Count; i++)
        {
            if (meshes[i].Gpu != old) continue;
            meshes[i] = (meshes[i].Owner, gpu);
            return gpu;
        }
        meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        return gpu;
    }

    private static GpuMesh UploadMesh(MeshGeometry g)
    {
        // 16-bit indices are what rlgl draws with; larger meshes are drawn unindexed.
        bool indexed = g.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? g.VertexCount : g.Indices.Length;
        if (vertexCount == 0 || g.Indices.Length == 0) return new GpuMesh(0, 0, 0, 0, indexed);
        var data = new float[vertexCount * VertexFloats];
        for (int v = 0; v < vertexCount; v++)
        {
            int src = indexed ? v : g.Indices[v];
            int o = v * VertexFloats;
            var p = g.Positions[src];
            var n = g.Normals[src];
            var uv = g.Uvs[src];
            var c = g.Colors[src];
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z;
            data[o + 6] = uv.X; data[o + 7] = uv.Y;
            data[o + 8] = c.R; data[o + 9] = c.G; data[o + 10] = c.B; data[o + 11] = c.A;
        }

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (float* d = data) vbo = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        Attribute(0, 3, 0);
        Attribute(2, 3, 12);
        Attribute(1, 2, 24);
        Attribute(3, 4, 32);
        uint ebo = 0;
        if (indexed)
        {
            var indices = new ushort[g.Indices.Length];
            for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)g.Indices[i];
            fixed (ushort* ip = indices) ebo = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
        }
        // The instance attributes live in this vertex array too; their buffer offsets are set per draw.
        for (uint a = 10; a < 16; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return new GpuMesh(vao, vbo, ebo, indexed ? g.Indices.Length : vertexCount, indexed);

        static void Attribute(uint index, int size, int offset)
        {
            Rlgl.SetVertexAttribute(index, size, Rlgl.FLOAT, false, VertexStride, offset);
            Rlgl.EnableVertexAttribute(index);
        }
    }

    /// <summary>Uploads textures now (a newly loaded scene's), so that their first draw does not stall.</summary>
    public void Upload(IReadOnlyList<Texture> list)
    {
        for (int i = 0; i < list.Count; i++) TextureIdOf(list[i]);
    }

    private uint TextureIdOf(Texture? texture)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (texture.BackendData is GpuTexture gpu) return gpu.Id;
        uint id = 0;
        if (texture.Width > 0 && texture.Height > 0 && texture.Pixels.Length >= texture.Width * texture.Height * 4)
        {
            fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id != 0) SetSampling(id, texture);
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        gpu = new GpuTexture(id);
        texture.BackendData = gpu;
        textures.Add((new WeakReference<Texture>(texture), gpu));
        return id;
    }

    /// <summary>
    /// Smooth textures sample bilinearly between pixels and take the nearest mipmap at a distance (a
    /// picture seen small would shimmer without them; blending two mipmaps as well doubles the cost
    /// of every textured pixel under software OpenGL for a difference hard to see); the others take
    /// the nearest pixel. Both repeat unless the texture says otherwise.
    /// </summary>
    private static void SetSampling(uint id, Texture texture)
    {
        if (texture.Smooth)
        {
            int mipmaps = 1;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, mipmaps > 1 ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        }
        else
        {
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        }
        int wrap = texture.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>Frees the GPU copies of meshes and textures that nothing references any more (an unloaded scene's).</summary>
    private void ReleaseUnreachable()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Owner.TryGetTarget(out _)) continue;
            meshes[i].Gpu.Release();
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (textures[i].Owner.TryGetTarget(out _)) continue;
            textures[i].Gpu.Release();
            textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in meshes) gpu.Release();
        meshes.Clear();
        foreach (var (_, gpu) in textures) gpu.Release();
        textures.Clear();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        foreach (var p in programs) p?.Dispose();
        post.Dispose();
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>The world program of one shader kind and its uniform locations (−1 where the kind has no such uniform).</summary>
    private sealed class WorldProgram : IDisposable
    {
        public WorldProgram(ShaderKind kind, bool textured, int pointLights)
        {
            PointLights = Shaders.IsLit(kind) ? pointLights : 0;
            Shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(kind, textured), Shaders.Fragment(kind, textured, PointLights));
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"The {kind} world shader did not compile; see the log above.");
            ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
            Camera = Raylib.GetShaderLocation(Shader, "cameraPosition");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            Texture = Raylib.GetShaderLocation(Shader, "texture0");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            LightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Occlusion = Raylib.GetShaderLocation(Shader, "occlusion");
            OcclusionArea = Raylib.GetShaderLocation(Shader, "occlusionArea");
            OcclusionHeight = Raylib.GetShaderLocation(Shader, "occlusionHeight");
            CameraRight = Raylib.GetShaderLocation(Shader, "cameraRight");
            CameraUp = Raylib.GetShaderLocation(Shader, "cameraUp");
            PixelSize = Raylib.GetShaderLocation(Shader, "pixelSize");
            FinishExposure = Raylib.GetShaderLocation(Shader, "finishExposure");
            FinishGrade = Raylib.GetShaderLocation(Shader, "finishGrade");
            FinishLift = Raylib.GetShaderLocation(Shader, "finishLift");
            FinishGain = Raylib.GetShaderLocation(Shader, "finishGain");
            if (PointLights > 0)
            {
                PointPosition = Raylib.GetShaderLocation(Shader, "pointPosition");
                PointColor = Raylib.GetShaderLocation(Shader, "pointColor");
                PointInverseRange2 = Raylib.GetShaderLocation(Shader, "pointInverseRange2");
            }
        }

        public Shader Shader { get; }
        public int ViewProjection { get; }
        public int Camera { get; }
        public int FogRange { get; }
        public int FogColor { get; }
        public int Texture { get; }
        public int Ambient { get; }
        public int LightDirection { get; }
        public int LightColor { get; }
        public int Occlusion { get; }
        public int OcclusionArea { get; }
        public int OcclusionHeight { get; }
        public int CameraRight { get; }
        public int CameraUp { get; }
        public int PixelSize { get; }
        public int FinishExposure { get; }
        public int FinishGrade { get; }
        public int FinishLift { get; }
        public int FinishGain { get; }
        public int PointLights { get; }
        public int PointPosition { get; } = -1;
        public int PointColor { get; } = -1;
        public int PointInverseRange2 { get; } = -1;
        public bool FrameUniformsSet { get; set; }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    private sealed class GpuMesh(uint vao, uint vbo, uint ebo, int drawCount, bool indexed)
    {
        public uint Vao => vao;
        public int DrawCount { get; private set; } = drawCount;
        public int Version { get; set; }
        public bool Indexed { get; } = indexed;

        private bool released;

        public void Release()
        {
            if (released) return;
            released = true;
            if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            if (vao != 0) Rlgl.UnloadVertexArray(vao);
            DrawCount = 0;
        }
    }

    private sealed class GpuTexture(uint id)
    {
        public uint Id { get; } = id;

        public void Release()
        {
            if (Id != 0 && Id != Rlgl.GetTextureIdDefault()) Rlgl.UnloadTexture(Id);
        }
    }
}
