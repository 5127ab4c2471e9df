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
    /// <summary>"metal": lit, with highlights from the point lights ("_Specular" sets their strength).</summary>
    Metal,
    /// <summary>"decal": lit and alpha blended flat marks, instanced after the opaque ones in no particular order.</summary>
    Decal,
    /// <summary>
    /// The soft glowing sprites, facing the camera and added onto the picture, around glowing
    /// renderers whose material has a "_Halo" (its width); never narrower than "_MinPixels". No
    /// material names this kind.
    /// </summary>
    Halo,
    /// <summary>The soft blob shadows under things whose material has a "_Shadow" (its radius); no material names this kind.</summary>
    Shadow,
}

/// <summary>One drawn copy of a mesh: its model matrix (row-vector convention), colour and shader values.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 Model;
    /// <summary>"_Color" of the renderer (property block first, then material).</summary>
    public Vector4 Color;
    /// <summary>
    /// x: "_FireRange" (glow strength 0..1); y: "_Emission" (1 unless the material says otherwise);
    /// z: "_Specular" (metal) or "_MinPixels" (halo); w: "_WorldUV" (texture repeats per scene unit,
    /// 0 for the mesh's own coordinates).
    /// </summary>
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

    /// <summary>How brightly the brightest instance shines by itself: "_FireRange" × "_Emission" × its colour's strongest channel.</summary>
    public float Peak { get; private set; }

    internal void Reset(Mesh mesh, Material material, ShaderKind kind)
    {
        Mesh = mesh;
        Material = material;
        Shader = kind;
        Count = 0;
        Peak = 0f;
    }

    internal void Add(in Matrix4x4 model, Vector4 color, Vector4 parameters)
    {
        if (Count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        ref var i = ref instances[Count++];
        i.Model = model;
        i.Color = color;
        i.Params = parameters;
        float peak = parameters.X * parameters.Y * MathF.Max(color.X, MathF.Max(color.Y, color.Z));
        if (peak > Peak) Peak = peak;
    }
}

/// <summary>A point light as the shader gets it: position, range, colour × intensity.</summary>
public struct PointLightData
{
    public Vector3 Position;
    public float Range;
    public Vector3 Color;
}

/// <summary>What the post-processing pass does with one frame: exposure, bloom, vignette and the colour grade.</summary>
public struct PostSettings
{
    /// <summary>Multiplies the frame's light before tone mapping.</summary>
    public float Exposure;

    /// <summary>How much the bright parts bleed into their surroundings; 0 skips the bloom pass.</summary>
    public float Bloom;

    /// <summary>Linear brightness above which light starts to bleed.</summary>
    public float BloomThreshold;

    /// <summary>Darkening of the picture's corners, 0..1.</summary>
    public float Vignette;

    public ColorGrade Grade;
}

/// <summary>
/// A colour grade, applied to the tone-mapped picture: saturation (1 keeps the colours, 0 makes
/// grey), contrast about mid-grey, then lift (added to the darks) and gain (multiplies the brights).
/// </summary>
public struct ColorGrade
{
    public float Saturation;
    public float Contrast;
    public Vector3 Lift;
    public Vector3 Gain;

    public static ColorGrade Neutral => new() { Saturation = 1f, Contrast = 1f, Lift = Vector3.Zero, Gain = Vector3.One };

    public static ColorGrade Lerp(in ColorGrade a, in ColorGrade b, float t) => new()
    {
        Saturation = a.Saturation + (b.Saturation - a.Saturation) * t,
        Contrast = a.Contrast + (b.Contrast - a.Contrast) * t,
        Lift = Vector3.Lerp(a.Lift, b.Lift, t),
        Gain = Vector3.Lerp(a.Gain, b.Gain, t),
    };
}

/// <summary>
/// What one frame draws, worked out without touching the graphics library: the main camera's
/// matrices, the lights and fog, the visible opaque renderers grouped by (mesh, material) for
/// instanced drawing, the flat marks and glows drawn over them, the soft shadows under things,
/// the transparent renderers one by one from back to front, and the post-processing settings.
/// Rebuilt every frame into reused buffers: building it allocates nothing once the scene's meshes
/// and materials have all been seen.
/// </summary>
public sealed class RenderList
{
    /// <summary>
    /// Point lights that shade one frame. Every lit pixel pays for each of them under software
    /// OpenGL, so few: the creature's light and the two nearest glows or lamps.
    /// </summary>
    public const int MaxPointLights = 3;

    /// <summary>Strength of a blob shadow right under its caster.</summary>
    public const float ShadowStrength = 0.85f;

    private static readonly Material defaultParticleMaterial = CreateParticleMaterial();
    private static readonly Mesh defaultParticleMesh = new("particle", MeshShape.Box, Vector3.One);
    private static readonly Mesh quadMesh = new("quad", MeshShape.Plane, new Vector3(1f, 0f, 1f));
    private static readonly Material shadowMaterial = new("blob shadow", "decal");
    private static readonly Material haloMaterial = new("halo", "glow");
    private static readonly int EmissionId = ShaderProperty.ToId("_Emission");
    private static readonly int SpecularId = ShaderProperty.ToId("_Specular");
    private static readonly int MinPixelsId = ShaderProperty.ToId("_MinPixels");
    private static readonly int WorldUvId = ShaderProperty.ToId("_WorldUV");
    internal static readonly int ShadowId = ShaderProperty.ToId("_Shadow");
    private static readonly int HaloId = ShaderProperty.ToId("_Halo");
    private static readonly int OverlayId = ShaderProperty.ToId("_Overlay");

    private readonly Dictionary<(Mesh, Material), DrawBatch> batches = new();
    private readonly List<DrawBatch> opaque = new();
    private readonly List<DrawBatch> overlay = new();
    private readonly List<DrawBatch> transparentPool = new();
    private readonly List<DrawBatch> staleScratch = new();
    private readonly List<MeshRenderer> candidates = new();
    private static readonly Comparison<MeshRenderer> ByCreation = static (a, b) => a.Id.CompareTo(b.Id);
    private readonly DrawBatch shadows = new(quadMesh, shadowMaterial);
    private readonly DrawBatch halos = new(quadMesh, haloMaterial);
    private readonly DrawBatch overlayHalos = new(quadMesh, haloMaterial);
    private DrawBatch[] transparentSorted = new DrawBatch[16];
    private double[] transparentKeys = new double[16];
    private int transparentCount;
    private readonly PointLightData[] pointLights = new PointLightData[MaxPointLights];
    private readonly float[] pointLightScores = new float[MaxPointLights];
    private long frame;
    private float glowLightStrength = RenderSettings.DefaultGlowLightStrength;
    private float groundHeight;

    public RenderList()
    {
        shadows.Reset(quadMesh, shadowMaterial, ShaderKind.Shadow);
        halos.Reset(quadMesh, haloMaterial, ShaderKind.Halo);
        overlayHalos.Reset(quadMesh, haloMaterial, ShaderKind.Halo);
    }

    /// <summary>False when the scene has no enabled camera: nothing but the background is drawn.</summary>
    public bool HasCamera { get; private set; }

    /// <summary>World to clip space (row-vector convention; OpenGL clip conventions).</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Vector3 CameraRight { get; private set; }
    public Vector3 CameraUp { get; private set; }

    /// <summary>Tangent of half the vertical field of view (a halo's size in pixels needs it).</summary>
    public float TanHalfFov { get; private set; } = 0.5f;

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

    /// <summary>Decal batches, drawn over the opaque world in no order that matters.</summary>
    public IReadOnlyList<DrawBatch> Decals => overlay;

    /// <summary>The soft shadows under renderers whose material asks for one ("_Shadow": its radius).</summary>
    public DrawBatch Shadows => shadows;

    /// <summary>The glows around glowing renderers whose material asks for one ("_Halo": its width), drawn last.</summary>
    public DrawBatch Halos => halos;

    /// <summary>
    /// The halos of materials with "_Overlay" 1, drawn over everything: a glow that must stay in
    /// sight (the creature's, as it falls past a ledge) shows through what stands in front of it.
    /// </summary>
    public DrawBatch OverlayHalos => overlayHalos;

    /// <summary>Transparent renderers, one instance each, from back to front (lower queues first).</summary>
    public ReadOnlySpan<DrawBatch> Transparent => transparentSorted.AsSpan(0, transparentCount);

    /// <summary>The ground's baked occlusion, when the scene has one.</summary>
    public GroundOcclusion? Occlusion { get; private set; }

    public PostSettings Post { get; private set; }

    public EffectsLevel Effects { get; private set; }

    /// <summary>Renderers and particles skipped because they lay outside the view.</summary>
    public int Culled { get; private set; }

    public static ShaderKind KindOf(Material m)
    {
        if (m.Shader == "decal") return ShaderKind.Decal;
        if (m.IsTransparent) return ShaderKind.Transparent;
        return m.Shader switch
        {
            "glow" => ShaderKind.Glow,
            "unlit" => ShaderKind.Unlit,
            "transparent" => ShaderKind.Transparent,
            "metal" => ShaderKind.Metal,
            _ => ShaderKind.Lit,
        };
    }

    /// <summary>Fills the list for the scene's main camera; the aspect is the display's.</summary>
    public void Build(Scene scene)
    {
        frame++;
        opaque.Clear();
        overlay.Clear();
        shadows.Reset(quadMesh, shadowMaterial, ShaderKind.Shadow);
        halos.Reset(quadMesh, haloMaterial, ShaderKind.Halo);
        overlayHalos.Reset(quadMesh, haloMaterial, ShaderKind.Halo);
        transparentCount = 0;
        PointLightCount = 0;
        Culled = 0;
        Effects = scene.Engine.Display.Effects;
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
        CameraRight = view.Right;
        CameraUp = view.Up;
        TanHalfFov = view.TanHalfFov;
        Background = camera.Background;
        ReadSettings(scene, view.Position);
        GatherLights(scene, view, frustum);

        // Where the fog hides everything beyond its end (it fades into the background), what lies
        // wholly beyond it is not drawn, nor, in the grid of still renderers, visited.
        bool fogHides = FogHidesAll(FogColor, Background);
        float fogEnd2 = FogEnd * FogEnd;
        candidates.Clear();
        scene.RenderIndex.Gather(frustum, view.Position, fogHides ? MathF.Min(view.Far, FogEnd) : view.Far, candidates, out int passedOver);
        Culled += passedOver;
        // In the order the renderers were made, whatever cells they came from: surfaces that lie in
        // one plane (a plate's glowing rim on its floor) are settled by the order they are drawn in,
        // and the picture must not change with the view's way through the grid.
        if (candidates.Count > 1) candidates.Sort(ByCreation);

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
            var world = mesh.LocalBounds.Transformed(model);
            var center = world.Center;
            var extents = world.Extents;
            var kind = KindOf(material);
            float shadow = material.GetFloat(ShadowId);
            if (shadow > 0f) AddShadow(center, shadow, frustum);
            float fire = r.EffectiveFloat(ShaderProperty.FireRange);
            if (kind == ShaderKind.Glow && fire > 0f)
            {
                float halo = material.GetFloat(HaloId);
                if (halo > 0f) AddHalo(center, halo, r.EffectiveColor.ToVector4(), fire, material, view, frustum);
            }
            if (!frustum.Intersects(center, extents))
            {
                Culled++;
                continue;
            }
            if (fogHides && FoggedAway(kind) && RenderIndex.DistanceSquaredToBox(view.Position, center - extents, center + extents) > fogEnd2)
            {
                Culled++;
                continue;
            }
            var color = r.EffectiveColor.ToVector4();
            if (kind == ShaderKind.Glow && fire > 0.02f && glowLightStrength > 0f && r.GetComponent<Light>() is not { IsActiveAndEnabled: true })
            {
                AddGlowLight(center, extents, color, fire, view, frustum);
            }
            var parameters = ParamsOf(material, kind, fire);
            if (kind == ShaderKind.Transparent)
            {
                var batch = RentTransparent(transparentUsed++, mesh, material);
                batch.Add(model, color, parameters);
                double distance = Vector3.Distance(center, view.Position);
                AddTransparent(batch, material.RenderQueue * 1e7 - distance);
            }
            else
            {
                BatchFor(mesh, material, kind).Add(model, color, parameters);
            }
        }

        if (Effects == EffectsLevel.Full) AddParticles(scene, view, frustum, ref transparentUsed);

        SortByQueue(opaque);
        SortByQueue(overlay);
        Array.Sort(transparentKeys, transparentSorted, 0, transparentCount);
        DropStaleBatches();
    }

    private void AddParticles(Scene scene, in CameraView view, in Frustum frustum, ref int transparentUsed)
    {
        foreach (var emitter in scene.Registry<ParticleEmitter>())
        {
            var particles = emitter.LiveParticles;
            if (particles.Length == 0) continue;
            var material = emitter.Material ?? defaultParticleMaterial;
            var mesh = emitter.Mesh ?? defaultParticleMesh;
            var kind = KindOf(material);
            var parameters = ParamsOf(material, kind, material.GetFloat(ShaderProperty.FireRange));
            float size = emitter.Size;
            var half = new Vector3(size * 0.5f);
            // Glowing particles whose material has a "_Halo" are soft sprites added onto the picture
            // (that many times their size across): they fade out by darkening, and never shrink
            // below the material's "_MinPixels".
            float halo = kind == ShaderKind.Glow ? material.GetFloat(HaloId) : 0f;
            if (halo > 0f)
            {
                var glow = new Vector4(parameters.X, parameters.Y, material.GetFloat(MinPixelsId), 0f);
                for (int i = 0; i < particles.Length; i++)
                {
                    ref readonly var p = ref particles[i];
                    if (!frustum.Intersects(p.Position, half * halo))
                    {
                        Culled++;
                        continue;
                    }
                    halos.Add(Matrix4x4.CreateScale(size * halo) * Matrix4x4.CreateTranslation(p.Position), emitter.ColorAt(p).ToVector4(), glow);
                }
                continue;
            }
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
                if (kind == ShaderKind.Transparent)
                {
                    var batch = RentTransparent(transparentUsed++, mesh, material);
                    batch.Add(model, color, parameters);
                    AddTransparent(batch, material.RenderQueue * 1e7 - Vector3.Distance(p.Position, view.Position));
                }
                else
                {
                    BatchFor(mesh, material, kind).Add(model, color, parameters);
                }
            }
        }
    }

    /// <summary>
    /// True when the fog fades into the background: then a thing wholly beyond the fog's end shows
    /// as nothing at all (to within a step of the picture's 8-bit colours).
    /// </summary>
    internal static bool FogHidesAll(Color fog, Color background)
        => MathF.Abs(fog.R - background.R) < 0.5f / 255f && MathF.Abs(fog.G - background.G) < 0.5f / 255f && MathF.Abs(fog.B - background.B) < 0.5f / 255f;

    /// <summary>Whether the fog takes a shader's colour all the way to its own: glows read through it, dimmed.</summary>
    private static bool FoggedAway(ShaderKind kind) => kind is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.Transparent or ShaderKind.Metal or ShaderKind.Decal;

    private static float Emission(Material m) => m.HasFloat(EmissionId) ? m.GetFloat(EmissionId) : 1f;

    private static Vector4 ParamsOf(Material m, ShaderKind kind, float fire) => new(
        fire,
        Emission(m),
        kind == ShaderKind.Metal ? m.GetFloat(SpecularId) : 0f,
        m.MainTexture is null ? 0f : m.GetFloat(WorldUvId));

    /// <summary>A glow's halo: as wide as its "_Halo", never narrower on screen than its "_MinPixels".</summary>
    private void AddHalo(Vector3 center, float width, Vector4 color, float fire, Material m, in CameraView view, in Frustum frustum)
    {
        float minPixels = m.GetFloat(MinPixelsId);
        // Generous bounds for the culling: a pixel is at most 1/100 of the view's height.
        float distance = Vector3.Distance(center, view.Position);
        float reach = MathF.Max(width, minPixels * distance * view.TanHalfFov / 50f) * 0.5f;
        if (!frustum.Intersects(center, new Vector3(reach))) return;
        var batch = m.GetFloat(OverlayId) > 0f ? overlayHalos : halos;
        batch.Add(Matrix4x4.CreateScale(width) * Matrix4x4.CreateTranslation(center), color,
            new Vector4(fire, Emission(m), minPixels, 0f));
    }

    /// <summary>
    /// A soft dark disc on the ground under a caster, fading as the caster rises; nothing once it
    /// is three radii above the ground or has gone below it.
    /// </summary>
    private void AddShadow(Vector3 center, float radius, in Frustum frustum)
    {
        float height = center.Y - groundHeight;
        if (height < -0.05f) return;
        float fade = 1f - height / (radius * 3f + 0.3f);
        if (fade <= 0f) return;
        var at = new Vector3(center.X, groundHeight + 0.006f, center.Z);
        float size = radius * 2f * (1f + 0.5f * height);
        if (!frustum.Intersects(at, new Vector3(size * 0.5f, 0.01f, size * 0.5f))) return;
        shadows.Add(Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(at),
            new Vector4(0f, 0f, 0f, ShadowStrength * MathF.Min(fade, 1f)), Vector4.Zero);
    }

    private DrawBatch BatchFor(Mesh mesh, Material material, ShaderKind kind)
    {
        if (!batches.TryGetValue((mesh, material), out var batch))
        {
            batch = new DrawBatch(mesh, material);
            batches[(mesh, material)] = batch;
        }
        if (batch.LastFrame != frame)
        {
            batch.LastFrame = frame;
            batch.Reset(mesh, material, kind);
            (kind == ShaderKind.Decal ? overlay : opaque).Add(batch);
        }
        return batch;
    }

    private DrawBatch RentTransparent(int index, Mesh mesh, Material material)
    {
        if (index == transparentPool.Count) transparentPool.Add(new DrawBatch(mesh, material));
        var batch = transparentPool[index];
        batch.Reset(mesh, material, ShaderKind.Transparent);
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

    private static void SortByQueue(List<DrawBatch> list)
    {
        // Insertion sort by render queue: a handful of batches, nearly always in order already.
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Material.RenderQueue > b.Material.RenderQueue)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = b;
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

    private void ReadSettings(Scene scene, Vector3 cameraPosition)
    {
        var settings = scene.Registry<RenderSettings>();
        var post = new PostSettings { Grade = ColorGrade.Neutral };
        if (settings.Count > 0)
        {
            var s = settings[0];
            Ambient = s.AmbientColor;
            FogColor = s.FogColor;
            FogStart = s.FogStart;
            FogEnd = MathF.Max(s.FogEnd, s.FogStart + 0.01f);
            glowLightStrength = MathF.Max(0f, s.GlowLightStrength);
            groundHeight = s.GroundHeight;
            post.Exposure = MathF.Max(0f, s.Exposure);
            post.Bloom = MathF.Max(0f, s.Bloom);
            post.BloomThreshold = MathF.Max(0f, s.BloomThreshold);
            post.Vignette = Math.Clamp(s.Vignette, 0f, 1f);
        }
        else
        {
            Ambient = RenderSettings.DefaultAmbient;
            FogColor = RenderSettings.DefaultFog;
            FogStart = RenderSettings.DefaultFogStart;
            FogEnd = RenderSettings.DefaultFogEnd;
            glowLightStrength = RenderSettings.DefaultGlowLightStrength;
            groundHeight = 0f;
            post.Exposure = RenderSettings.DefaultExposure;
            post.Bloom = RenderSettings.DefaultBloom;
            post.BloomThreshold = RenderSettings.DefaultBloomThreshold;
            post.Vignette = RenderSettings.DefaultVignette;
        }

        // Grade volumes weigh by where their trigger stands (the camera unless the scene names one).
        var triggers = scene.Registry<PostVolumeTrigger>();
        var at = triggers.Count > 0 ? triggers[0].Transform.Position : cameraPosition;
        foreach (var volume in scene.Registry<ColorGradeVolume>())
        {
            float weight = volume.WeightAt(at);
            if (weight <= 0f) continue;
            post.Grade = ColorGrade.Lerp(post.Grade, volume.Grade, weight);
            post.Exposure += (post.Exposure * volume.Exposure - post.Exposure) * weight;
            post.Vignette += (MathF.Max(post.Vignette, volume.Vignette) - post.Vignette) * weight;
        }
        if (Effects == EffectsLevel.Reduced) post.Bloom = 0f;
        Post = post;

        var occlusion = scene.Registry<GroundOcclusion>();
        Occlusion = occlusion.Count > 0 ? occlusion[0] : null;
        Occlusion?.EnsureBaked();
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
            // The nearest lights (by the distance to the camera of the lit sphere's edge) win the
            // few slots; a light the scene calls its main one always does.
            float score = light.Main ? float.MinValue : Vector3.Distance(position, view.Position) - range;
            var color = light.ShownColor;
            InsertPointLight(new PointLightData
            {
                Position = position,
                Range = range,
                Color = new Vector3(color.R, color.G, color.B) * intensity,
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
