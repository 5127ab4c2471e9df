using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Darkened corners baked once for a level that does not move: the ground darkens near the foot
/// of every renderer under <see cref="Occluders"/> (walls, rims, plinths), more where two meet,
/// and the occluders' own sides darken toward the ground, fading out over <see cref="FadeHeight"/>.
/// The result is a map of the ground seen from above that every lit surface reads (the window's
/// renderer samples it; headless it is only baked when asked for). The map also carries a broad
/// blotch pattern that varies the tone of textured surfaces over many metres, so that the repeats
/// of a material's picture never line up into a grid.
///
/// Bake when the level stands as it will stay: the first time the renderer draws the scene, or
/// through <see cref="Bake"/>. Renderers that later move (doors that sink) belong elsewhere, or
/// their darkness stays behind.
/// </summary>
public sealed class GroundOcclusion : Component
{
    /// <summary>Most texels along either side of the map; a larger level gets coarser texels.</summary>
    public const int MaxMapSize = 1024;

    private Vector4 area;

    /// <summary>Whose renderers (on it and below it) darken the ground; this object when unset.</summary>
    public SceneObject? Occluders { get; set; }

    /// <summary>Height of the ground the map lies on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Edge of one texel of the map, scene units.</summary>
    public float TexelSize { get; set; } = 0.25f;

    /// <summary>How far from an occluder's foot the ground darkens, scene units.</summary>
    public float Reach { get; set; } = 1.4f;

    /// <summary>Darkness right at the foot of a tall occluder, 0..1.</summary>
    public float Strength { get; set; } = 0.55f;

    /// <summary>Height over which surfaces lighten from the ground's darkness to none.</summary>
    public float FadeHeight { get; set; } = 1.6f;

    /// <summary>The baked map (red: 1 = open, lower = darker; green: a broad blotch pattern, 0.5 on average, that varies surfaces); null until baked.</summary>
    public Texture? Map { get; private set; }

    /// <summary>x, z of the map's corner at texel (0, 0) and 1 / its size along x and z.</summary>
    public Vector4 Area => area;

    /// <summary>Bakes the map unless it has been already.</summary>
    public void EnsureBaked()
    {
        if (Map is null) Bake();
    }

    /// <summary>Bakes the map from the occluders as they stand now.</summary>
    public void Bake()
    {
        var renderers = new List<MeshRenderer>();
        (Occluders ?? SceneObject).GetComponentsInChildren(renderers);
        var boxes = new List<(Vector2 Min, Vector2 Max, float Height)>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float ground = GroundHeight;
        float fade = MathF.Max(FadeHeight, 0.01f);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is null) continue;
            var b = r.Bounds;
            float height = b.Max.Y - ground;
            // Only what stands on the ground: not what floats above it or lies below it.
            if (height < 0.04f || b.Min.Y > ground + fade) continue;
            var lo = new Vector2(b.Min.X, b.Min.Z);
            var hi = new Vector2(b.Max.X, b.Max.Z);
            boxes.Add((lo, hi, height));
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
        }

        float reach = MathF.Max(Reach, 0.01f);
        if (boxes.Count == 0)
        {
            min = max = new Vector2(Transform.Position.X, Transform.Position.Z);
        }
        min -= new Vector2(reach + 1f);
        max += new Vector2(reach + 1f);
        var size = max - min;
        float texel = MathF.Max(MathF.Max(TexelSize, 0.02f), MathF.Max(size.X, size.Y) / MaxMapSize);
        int width = Math.Max(2, (int)MathF.Ceiling(size.X / texel));
        int depth = Math.Max(2, (int)MathF.Ceiling(size.Y / texel));
        // Openness per texel, from every occluder in turn over the texels it can reach only, so that
        // a large level with many walls bakes in a moment.
        var open = new float[width * depth];
        Array.Fill(open, 1f);
        float strength = Math.Clamp(Strength, 0f, 1f);
        foreach (var (lo, hi, height) in boxes)
        {
            // Low things (rims, plates) shade less than walls.
            float tall = MathF.Min(height / 0.8f, 1f);
            int x0 = Math.Max(0, (int)MathF.Floor((lo.X - reach - min.X) / texel));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling((hi.X + reach - min.X) / texel));
            int z0 = Math.Max(0, (int)MathF.Floor((lo.Y - reach - min.Y) / texel));
            int z1 = Math.Min(depth - 1, (int)MathF.Ceiling((hi.Y + reach - min.Y) / texel));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = min + new Vector2((x + 0.5f) * texel, (z + 0.5f) * texel);
                    var d = Vector2.Max(Vector2.Max(lo - p, p - hi), Vector2.Zero);
                    float distance = d.Length();
                    if (distance >= reach) continue;
                    float near = 1f - distance / reach;
                    open[z * width + x] *= 1f - strength * tall * near * near;
                }
            }
        }
        var pixels = new byte[width * depth * 4];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = min + new Vector2((x + 0.5f) * texel, (z + 0.5f) * texel);
                int o = (z * width + x) * 4;
                pixels[o] = PictureMath.ToByte(open[z * width + x]);
                pixels[o + 1] = PictureMath.ToByte(Blotch(p));
                pixels[o + 2] = 255;
                pixels[o + 3] = 255;
            }
        }
        Map = new Texture(SceneObject.Name + " occlusion", width, depth, pixels) { Repeat = false };
        area = new Vector4(min.X, min.Y, 1f / (width * texel), 1f / (depth * texel));
    }

    /// <summary>
    /// The broad blotch pattern at a ground point, about 0.5 ± 0.3: two octaves of smooth noise
    /// about 9 and 4 units across, so that neighbouring repeats of a surface's picture differ.
    /// </summary>
    internal static float Blotch(Vector2 p)
    {
        float v = 0.65f * SmoothNoise(p / 9f, 11) + 0.35f * SmoothNoise(p / 4f, 23);
        return 0.5f + (v - 0.5f) * 1.2f;
    }

    private static float SmoothNoise(Vector2 p, int salt) => PictureMath.ValueNoise(p, salt);

    protected internal override void OnEnabled() => Scene.Registry<GroundOcclusion>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<GroundOcclusion>().Remove(this);
}
