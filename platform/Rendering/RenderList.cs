using System.Numerics;
using System.Runtime.InteropServices;

namespace Tetherlight.Platform;

/// <summary>How a material is shaded, from its shader name.</summary>
public enum ShaderKind
{
    /// <summary>"lit": the directional light, ambient, point lights, distance fog.</summary>
    Lit,
    /// <summary>"glow": emissive, "_Color" × "_FireRange", over a faint lit base.</summary>
    Glow,
    /// <summary>"unlit": the colour as is, fogged.</summary>
    Unlit,
    /// <summary>"transparent": lit and alpha blended, drawn after the opaque ones, back to front.</summary>
    Transparent,
}

/// <summary>One drawn copy of a mesh: its model matrix (row-vector convention), colour and shader values.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 Model;
    /// <summary>"_Color" of the renderer (property block first, then material).</summary>
    public Vector4 Color;
    /// <summary>x: "_FireRange" (glow strength 0..1); y, z, w unused.</summary>
    public Vector4 Params;
}

/// <summary>The instances of one mesh with one material, drawn in one call.</summary>
public sealed class DrawBatch
{
    private InstanceData[] instances = new InstanceData[4];

    internal DrawBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; private set; }
    public Material Material { get; private set; }
    public ShaderKind Shader { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<InstanceData> Instances => instances.AsSpan(0, Count);
    internal InstanceData[] RawInstances => instances;
    internal long LastFrame { get; set; }

    internal void Reset(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        Shader = RenderList.KindOf(material);
        Count = 0;
    }

    internal void Add(in Matrix4x4 model, Vector4 color, float fireRange)
    {
        if (Count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        ref var i = ref instances[Count++];
        i.Model = model;
        i.Color = color;
        i.Params = new Vector4(fireRange, 0f, 0f, 0f);
    }
}

/// <summary>A point light as the shader gets it: position, range, colour × intensity.</summary>
public struct PointLightData
{
    public Vector3 Position;
    public float Range;
    public Vector3 Color;
}

/// <summary>
/// What one frame draws, worked out without touching the graphics library: the main camera's
/// matrices, the lights and fog, the visible opaque renderers grouped by (mesh, material) for
/// instanced drawing, and the transparent ones one by one from back to front. Rebuilt every frame
/// into reused buffers: building it allocates nothing once the scene's meshes and materials have
/// all been seen.
/// </summary>
public sealed class RenderList
{
    /// <summary>
    /// Point lights that shade one frame. Every lit pixel pays for each of them under software
    /// OpenGL, so few: the creature's light and the three nearest glows, say.
    /// </summary>
    public const int MaxPointLights = 4;

    private static readonly Material defaultParticleMaterial = CreateParticleMaterial();
    private static readonly Mesh defaultParticleMesh = new("particle", MeshShape.Box, Vector3.One);

    private readonly Dictionary<(Mesh, Material), DrawBatch> batches = new();
    private readonly List<DrawBatch> opaque = new();
    private readonly List<DrawBatch> transparentPool = new();
    private readonly List<DrawBatch> staleScratch = new();
    private readonly List<MeshRenderer> candidates = new();
    private DrawBatch[] transparentSorted = new DrawBatch[16];
    private double[] transparentKeys = new double[16];
    private int transparentCount;
    private readonly PointLightData[] pointLights = new PointLightData[MaxPointLights];
    private readonly float[] pointLightScores = new float[MaxPointLights];
    private long frame;
    private float glowLightStrength = RenderSettings.DefaultGlowLightStrength;

    /// <summary>False when the scene has no enabled camera: nothing but the background is drawn.</summary>
    public bool HasCamera { get; private set; }

    /// <summary>World to clip space (row-vector convention; OpenGL clip conventions).</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Color Background { get; private set; } = Color.Black;
    public Color Ambient { get; private set; } = RenderSettings.DefaultAmbient;
    public Color FogColor { get; private set; } = RenderSettings.DefaultFog;
    public float FogStart { get; private set; }
    public float FogEnd { get; private set; } = 1f;

    /// <summary>Direction the directional light travels (unit vector).</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>Colour × intensity of the directional light (zero when there is none).</summary>
    public Vector3 LightColor { get; private set; }

    public ReadOnlySpan<PointLightData> PointLights => pointLights.AsSpan(0, PointLightCount);
    public int PointLightCount { get; private set; }

    /// <summary>Opaque batches, lower render queues first.</summary>
    public IReadOnlyList<DrawBatch> Opaque => opaque;

    /// <summary>Transparent renderers, one instance each, from back to front (lower queues first).</summary>
    public ReadOnlySpan<DrawBatch> Transparent => transparentSorted.AsSpan(0, transparentCount);

    /// <summary>Renderers and particles skipped because they lay outside the view.</summary>
    public int Culled { get; private set; }

    public static ShaderKind KindOf(Material m)
    {
        if (m.IsTransparent) return ShaderKind.Transparent;
        return m.Shader switch
        {
            "glow" => ShaderKind.Glow,
            "unlit" => ShaderKind.Unlit,
            "transparent" => ShaderKind.Transparent,
            _ => ShaderKind.Lit,
        };
    }

    /// <summary>Fills the list for the scene's main camera; the aspect is the display's.</summary>
    public void Build(Scene scene)
    {
        frame++;
        opaque.Clear();
        transparentCount = 0;
        PointLightCount = 0;
        Culled = 0;
        var camera = Camera.MainOf(scene);
        HasCamera = camera is not null;
        if (camera is null)
        {
            Background = Color.Black;
            return;
        }

        var view = CameraView.Of(camera);
        var frustum = view.Frustum();
        ViewProjection = view.WorldToView() * view.Projection();
        CameraPosition = view.Position;
        Background = camera.Background;
        ReadSettings(scene);
        GatherLights(scene, view, frustum);

        // Where the fog hides everything beyond its end (it fades into the background), what lies
        // wholly beyond it is not drawn, nor, in the grid of still renderers, visited.
        bool fogHides = FogHidesAll(FogColor, Background);
        float fogEnd2 = FogEnd * FogEnd;
        candidates.Clear();
        scene.RenderIndex.Gather(frustum, view.Position, fogHides ? MathF.Min(view.Far, FogEnd) : view.Far, candidates, out int passedOver);
        Culled += passedOver;

        int transparentUsed = 0;
        foreach (var r in candidates)
        {
            if (r.IsStaticBatched) continue;
            // A merged mesh leaves out the originals switched off since the last frame.
            r.combined?.Refresh();
            var mesh = r.Mesh;
            var material = r.SharedMaterial;
            if (mesh is null || material is null) continue;
            var model = r.WorldMatrix;
            var lb = mesh.LocalBounds;
            var center = Vector3.Transform(lb.Center, model);
            var extents = new Vector3(
                MathF.Abs(model.M11) * lb.Extents.X + MathF.Abs(model.M21) * lb.Extents.Y + MathF.Abs(model.M31) * lb.Extents.Z,
                MathF.Abs(model.M12) * lb.Extents.X + MathF.Abs(model.M22) * lb.Extents.Y + MathF.Abs(model.M32) * lb.Extents.Z,
                MathF.Abs(model.M13) * lb.Extents.X + MathF.Abs(model.M23) * lb.Extents.Y + MathF.Abs(model.M33) * lb.Extents.Z);
            if (!frustum.Intersects(center, extents))
            {
                Culled++;
                continue;
            }
            var kind = KindOf(material);
            if (fogHides && FoggedAway(kind) && RenderIndex.DistanceSquaredToBox(view.Position, center - extents, center + extents) > fogEnd2)
            {
                Culled++;
                continue;
            }
            var color = r.EffectiveColor.ToVector4();
            float fire = r.EffectiveFloat(ShaderProperty.FireRange);
            if (kind == ShaderKind.Glow && fire > 0.02f && glowLightStrength > 0f && r.GetComponent<Light>() is not { IsActiveAndEnabled: true })
            {
                AddGlowLight(center, extents, color, fire, view, frustum);
            }
            if (kind == ShaderKind.Transparent)
            {
                var batch = RentTransparent(transparentUsed++, mesh, material);
                batch.Add(model, color, fire);
                double distance = Vector3.Distance(center, view.Position);
                AddTransparent(batch, material.RenderQueue * 1e7 - distance);
            }
            else
            {
                BatchFor(mesh, material).Add(model, color, fire);
            }
        }

        foreach (var emitter in scene.Registry<ParticleEmitter>())
        {
            var particles = emitter.LiveParticles;
            if (particles.Length == 0) continue;
            var material = emitter.Material ?? defaultParticleMaterial;
            var mesh = emitter.Mesh ?? defaultParticleMesh;
            float fire = material.GetFloat(ShaderProperty.FireRange);
            float size = emitter.Size;
            var half = new Vector3(size * 0.5f);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (!frustum.Intersects(p.Position, half))
                {
                    Culled++;
                    continue;
                }
                var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
                var color = emitter.ColorAt(p).ToVector4();
                if (KindOf(material) == ShaderKind.Transparent)
                {
                    var batch = RentTransparent(transparentUsed++, mesh, material);
                    batch.Add(model, color, fire);
                    AddTransparent(batch, material.RenderQueue * 1e7 - Vector3.Distance(p.Position, view.Position));
                }
                else
                {
                    BatchFor(mesh, material).Add(model, color, fire);
                }
            }
        }

        SortOpaque();
        Array.Sort(transparentKeys, transparentSorted, 0, transparentCount);
        DropStaleBatches();
    }

    /// <summary>
    /// True when the fog fades into the background: then a thing wholly beyond the fog's end shows
    /// as nothing at all (to within a step of the picture's 8-bit colours).
    /// </summary>
    internal static bool FogHidesAll(Color fog, Color background)
        => MathF.Abs(fog.R - background.R) < 0.5f / 255f && MathF.Abs(fog.G - background.G) < 0.5f / 255f && MathF.Abs(fog.B - background.B) < 0.5f / 255f;

    /// <summary>Whether the fog takes a shader's colour all the way to its own: glows read through it, dimmed.</summary>
    private static bool FoggedAway(ShaderKind kind) => kind is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.Transparent;

    private DrawBatch BatchFor(Mesh mesh, Material material)
    {
        if (!batches.TryGetValue((mesh, material), out var batch))
        {
            batch = new DrawBatch(mesh, material);
            batches[(mesh, material)] = batch;
        }
        if (batch.LastFrame != frame)
        {
            batch.LastFrame = frame;
            batch.Reset(mesh, material);
            opaque.Add(batch);
        }
        return batch;
    }

    private DrawBatch RentTransparent(int index, Mesh mesh, Material material)
    {
        if (index == transparentPool.Count) transparentPool.Add(new DrawBatch(mesh, material));
        var batch = transparentPool[index];
        batch.Reset(mesh, material);
        batch.LastFrame = frame;
        return batch;
    }

    private void AddTransparent(DrawBatch batch, double key)
    {
        if (transparentCount == transparentSorted.Length)
        {
            Array.Resize(ref transparentSorted, transparentCount * 2);
            Array.Resize(ref transparentKeys, transparentCount * 2);
        }
        transparentSorted[transparentCount] = batch;
        transparentKeys[transparentCount] = key;
        transparentCount++;
    }

    private void SortOpaque()
    {
        // Insertion sort by render queue: a handful of batches, nearly always in order already.
        for (int i = 1; i < opaque.Count; i++)
        {
            var b = opaque[i];
            int j = i - 1;
            while (j >= 0 && opaque[j].Material.RenderQueue > b.Material.RenderQueue)
            {
                opaque[j + 1] = opaque[j];
                j--;
            }
            opaque[j + 1] = b;
        }
    }

    private void DropStaleBatches()
    {
        // Batches of meshes or materials that no renderer has used for a while (an unloaded scene's) go.
        if (frame % 300 != 0) return;
        staleScratch.Clear();
        foreach (var kv in batches)
        {
            if (frame - kv.Value.LastFrame > 300) staleScratch.Add(kv.Value);
        }
        foreach (var b in staleScratch) batches.Remove((b.Mesh, b.Material));
        staleScratch.Clear();
    }

    private void ReadSettings(Scene scene)
    {
        var settings = scene.Registry<RenderSettings>();
        if (settings.Count > 0)
        {
            var s = settings[0];
            Ambient = s.AmbientColor;
            FogColor = s.FogColor;
            FogStart = s.FogStart;
            FogEnd = MathF.Max(s.FogEnd, s.FogStart + 0.01f);
            glowLightStrength = MathF.Max(0f, s.GlowLightStrength);
        }
        else
        {
            Ambient = RenderSettings.DefaultAmbient;
            FogColor = RenderSettings.DefaultFog;
            FogStart = RenderSettings.DefaultFogStart;
            FogEnd = RenderSettings.DefaultFogEnd;
            glowLightStrength = RenderSettings.DefaultGlowLightStrength;
        }
    }

    private void GatherLights(Scene scene, in CameraView view, in Frustum frustum)
    {
        Light? sun = null;
        foreach (var light in scene.Registry<Light>())
        {
            float intensity = light.Intensity;
            if (!(intensity > 0f)) continue;
            if (light.Type == LightType.Directional)
            {
                if (sun is null || intensity > sun.Intensity) sun = light;
                continue;
            }
            var position = light.Transform.Position;
            float range = MathF.Max(light.Range, 0f);
            if (range <= 0f || !frustum.Intersects(position, new Vector3(range))) continue;
            // The nearest lights (by the distance to the camera of the lit sphere's edge) win the few slots.
            float score = Vector3.Distance(position, view.Position) - range;
            InsertPointLight(new PointLightData
            {
                Position = position,
                Range = range,
                Color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * intensity,
            }, score);
        }
        if (sun is not null)
        {
            var d = sun.Direction.Normalized();
            LightDirection = d == Vector3.Zero ? -Vector3.UnitY : d;
            LightColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        }
        else
        {
            // A faint moonlight from above so that shapes read even far from any light.
            LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.25f));
            LightColor = new Vector3(0.10f, 0.11f, 0.15f);
        }
    }

    /// <summary>
    /// A glowing renderer lights its surroundings: a point light at its centre, of its colour ×
    /// glow strength, reaching further the larger it is; unless its object has a light of its own.
    /// </summary>
    private void AddGlowLight(Vector3 center, Vector3 extents, Vector4 color, float fire, in CameraView view, in Frustum frustum)
    {
        float size = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
        float range = Math.Clamp(4f + 4f * size, 4f, 12f);
        if (!frustum.Intersects(center, new Vector3(range))) return;
        float strength = MathF.Min(fire, 1f) * glowLightStrength;
        InsertPointLight(new PointLightData
        {
            Position = center,
            Range = range,
            Color = new Vector3(color.X, color.Y, color.Z) * strength,
        }, Vector3.Distance(center, view.Position) - range);
    }

    private void InsertPointLight(in PointLightData data, float score)
    {
        int n = PointLightCount;
        if (n == MaxPointLights && score >= pointLightScores[n - 1]) return;
        int i = n == MaxPointLights ? n - 1 : n;
        while (i > 0 && pointLightScores[i - 1] > score)
        {
            pointLights[i] = pointLights[i - 1];
            pointLightScores[i] = pointLightScores[i - 1];
            i--;
        }
        pointLights[i] = data;
        pointLightScores[i] = score;
        if (n < MaxPointLights) PointLightCount = n + 1;
    }

    private static Material CreateParticleMaterial()
    {
        var m = new Material("particles", "glow");
        m.SetFloat(ShaderProperty.FireRange, 1f);
        return m;
    }
}
