using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Triangles of a mesh in its local space: positions, unit normals, texture coordinates, vertex
/// colours (white unless baked by static batching) and indices, three per triangle. Every triangle
/// winds counter-clockwise around its outward normal in the usual cross-product sense
/// ((b − a) × (c − a) points outward); the renderer sets its culling to match.
/// </summary>
public sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a normal, a texture coordinate and a colour.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.");
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.");
        }
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Builds the geometry of the primitive shapes. Vertex counts are kept low on purpose: under
/// software OpenGL the CPU transforms every vertex of every instance, so a chain link has 24
/// vertices and 48 triangles.
/// </summary>
public static class MeshGenerator
{
    private const int RoundSegments = 16;
    private const int SphereRings = 10;
    private const int CapRings = 4;
    private const int LinkPathPoints = 8;
    private const int LinkTubeSides = 3;

    public static MeshGeometry Build(Mesh mesh) => mesh.Shape switch
    {
        MeshShape.Box => Box(mesh.Size),
        MeshShape.Sphere => Sphere(mesh.Size.X),
        MeshShape.Capsule => Capsule(mesh.Size.X, mesh.Size.Y),
        MeshShape.Cylinder => Cylinder(mesh.Size.X, mesh.Size.Y),
        MeshShape.Plane => Plane(mesh.Size.X, mesh.Size.Z),
        MeshShape.ChainLink => ChainLink(mesh.Size.X, mesh.Size.Y, mesh.Size.Z),
        MeshShape.Droplet => Droplet(mesh.Size.X),
        MeshShape.Rock => Rock(mesh.Size, mesh.Seed),
        MeshShape.Figure => Figure(mesh.Size),
        _ => Custom(mesh),
    };

    public static MeshGeometry Box(Vector3 size)
    {
        var b = new Builder();
        var half = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var hn = Component(half, axis);
                var hu = Component(half, (axis + 1) % 3);
                var hv = Component(half, (axis + 2) % 3);
                int first = b.Count;
                b.Vertex(n * hn - u * hu - v * hv, n, new Vector2(0, 0));
                b.Vertex(n * hn + u * hu - v * hv, n, new Vector2(1, 0));
                b.Vertex(n * hn + u * hu + v * hv, n, new Vector2(1, 1));
                b.Vertex(n * hn - u * hu + v * hv, n, new Vector2(0, 1));
                b.Quad(first, first + 1, first + 2, first + 3);
            }
        }
        return b.ToGeometry();
    }

    public static MeshGeometry Sphere(float radius)
    {
        var b = new Builder();
        for (int i = 0; i <= SphereRings; i++)
        {
            float theta = MathF.PI * i / SphereRings;
            Ring(b, radius, theta, 0f, (float)i / SphereRings);
        }
        Stitch(b, SphereRings + 1);
        return b.ToGeometry();
    }

    /// <summary>A capsule along Y whose total height (caps included) is height.</summary>
    public static MeshGeometry Capsule(float radius, float height)
    {
        var b = new Builder();
        float half = MathF.Max(height * 0.5f - radius, 0f);
        for (int i = 0; i <= CapRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / CapRings;
            Ring(b, radius, theta, half, i / (2f * CapRings + 1));
        }
        for (int i = 0; i <= CapRings; i++)
        {
            float theta = MathF.PI * 0.5f + MathF.PI * 0.5f * i / CapRings;
            Ring(b, radius, theta, -half, (CapRings + 1f + i) / (2f * CapRings + 1));
        }
        Stitch(b, 2 * (CapRings + 1));
        return b.ToGeometry();
    }

    /// <summary>A closed cylinder along Y.</summary>
    public static MeshGeometry Cylinder(float radius, float height)
    {
        var b = new Builder();
        float h = height * 0.5f;
        for (int ring = 0; ring < 2; ring++)
        {
            float y = ring == 0 ? h : -h;
            for (int j = 0; j <= RoundSegments; j++)
            {
                float phi = MathF.Tau * j / RoundSegments;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Vertex(n * radius + new Vector3(0, y, 0), n, new Vector2((float)j / RoundSegments, ring));
            }
        }
        Stitch(b, 2);
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? h : -h;
            var n = new Vector3(0, cap == 0 ? 1 : -1, 0);
            int centre = b.Count;
            b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j < RoundSegments; j++)
            {
                float phi = MathF.Tau * j / RoundSegments;
                b.Vertex(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), n, new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
            }
            for (int j = 0; j < RoundSegments; j++)
            {
                b.Triangle(centre, centre + 1 + j, centre + 1 + (j + 1) % RoundSegments);
            }
        }
        return b.ToGeometry();
    }

    /// <summary>A one-sided rectangle in the XZ plane facing +Y.</summary>
    public static MeshGeometry Plane(float sizeX, float sizeZ)
    {
        var b = new Builder();
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        var up = Vector3.UnitY;
        b.Vertex(new Vector3(-hx, 0, -hz), up, new Vector2(0, 0));
        b.Vertex(new Vector3(hx, 0, -hz), up, new Vector2(1, 0));
        b.Vertex(new Vector3(hx, 0, hz), up, new Vector2(1, 1));
        b.Vertex(new Vector3(-hx, 0, hz), up, new Vector2(0, 1));
        b.Quad(0, 1, 2, 3);
        return b.ToGeometry();
    }

    /// <summary>
    /// A chain link: a ring of wire around a stadium (two half circles joined by straight sides)
    /// whose centre line is length long along Y and width wide along X, of the given wire radius;
    /// the ring lies in the XY plane. A three-sided tube over eight path points: 48 triangles.
    /// </summary>
    public static MeshGeometry ChainLink(float length, float width, float wireRadius)
    {
        var b = new Builder();
        float r = MathF.Max(width * 0.5f, 1e-4f);
        float straight = MathF.Max(length * 0.5f - r, 0f);
        Span<Vector2> path = stackalloc Vector2[LinkPathPoints];
        Span<Vector2> outward = stackalloc Vector2[LinkPathPoints];
        // Four points on each half circle (0°, 60°, 120°, 180° above; 180° to 360° below); the
        // straight sides join the ends of the two half circles.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * i / 3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            path[i] = new Vector2(dir.X * r, straight + dir.Y * r);
            outward[i] = dir;
            var down = new Vector2(-dir.X, -dir.Y);
            path[4 + i] = new Vector2(down.X * r, -straight + down.Y * r);
            outward[4 + i] = down;
        }
        for (int i = 0; i < LinkPathPoints; i++)
        {
            var o = new Vector3(outward[i], 0f);
            for (int k = 0; k < LinkTubeSides; k++)
            {
                float a = MathF.Tau * k / LinkTubeSides;
                var n = o * MathF.Cos(a) + Vector3.UnitZ * MathF.Sin(a);
                b.Vertex(new Vector3(path[i], 0f) + n * wireRadius, n, new Vector2((float)i / LinkPathPoints, (float)k / LinkTubeSides));
            }
        }
        for (int i = 0; i < LinkPathPoints; i++)
        {
            int i1 = (i + 1) % LinkPathPoints;
            for (int k = 0; k < LinkTubeSides; k++)
            {
                int k1 = (k + 1) % LinkTubeSides;
                b.Quad(i * LinkTubeSides + k, i1 * LinkTubeSides + k, i1 * LinkTubeSides + k1, i * LinkTubeSides + k1);
            }
        }
        return b.ToGeometry();
    }

    /// <summary>
    /// A soft drop of the given radius: the lower half a wide, flattened bowl whose bottom touches
    /// y = −radius, the upper half narrowing to a rounded tip at about 1.05 × radius that leans
    /// back along −Z, as if the body were always a little on its way forward.
    /// </summary>
    public static MeshGeometry Droplet(float radius)
    {
        const int rings = 12;
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= RoundSegments; j++)
            {
                float phi = MathF.Tau * j / RoundSegments;
                var p = DropletPoint(theta, phi) * radius;
                // The surface's normal from its two tangents (the poles take the axis).
                const float e = 1e-3f;
                var dTheta = DropletPoint(theta + e, phi) - DropletPoint(theta - e, phi);
                var dPhi = DropletPoint(theta, phi + e) - DropletPoint(theta, phi - e);
                var n = Vector3.Cross(dPhi, dTheta);
                if (n.LengthSquared() < 1e-12f) n = new Vector3(0f, i == 0 ? 1f : -1f, i == 0 ? -0.3f : 0f);
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, p - new Vector3(0f, -0.1f * radius, 0f)) < 0f) n = -n;
                b.Vertex(p, n, new Vector2((float)j / RoundSegments, (float)i / rings));
            }
        }
        Stitch(b, rings + 1);
        return b.ToGeometry();
    }

    /// <summary>A point of the unit droplet at polar angle theta (0 at the tip) and azimuth phi.</summary>
    private static Vector3 DropletPoint(float theta, float phi)
    {
        float up = MathF.Cos(theta);
        float side = MathF.Sin(theta);
        float y = (up > 0f ? 1.25f * up : 0.8f * up) - 0.2f;
        float tip = MathF.Max(up, 0f);
        float width = side * (up > 0f ? 1f - 0.35f * tip * tip : 1.06f);
        float lean = -0.28f * tip * tip * tip;
        return new Vector3(MathF.Cos(phi) * width, y, MathF.Sin(phi) * width + lean);
    }

    /// <summary>
    /// An irregular stone that roughly fills a box of the given edge lengths: a twice-split
    /// icosahedron whose corners are pushed in and out by the seed, its underside flattened so that
    /// it lies still, drawn with flat facets (80 faces, 240 vertices).
    /// </summary>
    public static MeshGeometry Rock(Vector3 size, int seed)
    {
        var (corners, faces) = SplitIcosahedron();
        var half = size * 0.5f;
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            // Lumps: each corner pushed by its own amount, plus a broad bulge toward one side.
            float lump = 0.78f + 0.3f * Hash01(seed, i);
            var bulgeDir = Vector3.Normalize(new Vector3(Hash01(seed, 1000) - 0.5f, 0.2f, Hash01(seed, 1001) - 0.5f));
            float bulge = 1f + 0.14f * Vector3.Dot(c, bulgeDir);
            var p = c * lump * bulge;
            if (p.Y < -0.55f) p.Y = -0.55f + (p.Y + 0.55f) * 0.15f;
            corners[i] = p;
        }
        var b = new Builder();
        foreach (var (ia, ib, ic) in faces)
        {
            var a = corners[ia] * half;
            var bb = corners[ib] * half;
            var c = corners[ic] * half;
            var n = Vector3.Cross(bb - a, c - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            // Faces point away from the stone's middle; the lumps never fold one inward that far.
            if (Vector3.Dot(n, a + bb + c) < 0f) n = -n;
            int first = b.Count;
            b.Vertex(a, n, new Vector2(0.5f + a.X, 0.5f + a.Z));
            b.Vertex(bb, n, new Vector2(0.5f + bb.X, 0.5f + bb.Z));
            b.Vertex(c, n, new Vector2(0.5f + c.X, 0.5f + c.Z));
            b.Triangle(first, first + 1, first + 2);
        }
        return b.ToGeometry();
    }

    /// <summary>
    /// A small standing figure of the given width, height and depth, its feet on the origin and its
    /// face toward +Z: a large round head with two dark eyes, a slim body, arms hanging a little
    /// apart and two legs, each a low-poly ellipsoid (about 330 vertices). The eyes' darkness is in
    /// the vertex colours, so one material colour tints the rest.
    /// </summary>
    public static MeshGeometry Figure(Vector3 size)
    {
        // Built at height 1 with these proportions, then stretched to the size asked for.
        var nominal = new Vector3(0.56f, 1f, 0.3f);
        var k = new Vector3(size.X / nominal.X, size.Y / nominal.Y, size.Z / nominal.Z);
        var b = new Builder();
        var skin = Color.White;
        var eye = new Color(0.05f, 0.05f, 0.07f, 1f);
        Ellipsoid(b, new Vector3(0f, 0.84f, 0f), new Vector3(0.14f, 0.14f, 0.13f), 0f, 10, 7, skin, k);
        Ellipsoid(b, new Vector3(-0.055f, 0.86f, 0.115f), new Vector3(0.035f, 0.045f, 0.02f), 0f, 6, 3, eye, k);
        Ellipsoid(b, new Vector3(0.055f, 0.86f, 0.115f), new Vector3(0.035f, 0.045f, 0.02f), 0f, 6, 3, eye, k);
        Ellipsoid(b, new Vector3(0f, 0.56f, 0f), new Vector3(0.12f, 0.19f, 0.09f), 0f, 8, 6, skin, k);
        Ellipsoid(b, new Vector3(-0.19f, 0.55f, 0f), new Vector3(0.035f, 0.17f, 0.035f), -0.22f, 6, 4, skin, k);
        Ellipsoid(b, new Vector3(0.19f, 0.55f, 0f), new Vector3(0.035f, 0.17f, 0.035f), 0.22f, 6, 4, skin, k);
        Ellipsoid(b, new Vector3(-0.065f, 0.2f, 0f), new Vector3(0.05f, 0.2f, 0.055f), 0f, 6, 4, skin, k);
        Ellipsoid(b, new Vector3(0.065f, 0.2f, 0f), new Vector3(0.05f, 0.2f, 0.055f), 0f, 6, 4, skin, k);
        return b.ToGeometry();
    }

    /// <summary>An ellipsoid of radii around centre, tilted about Z by tilt radians, everything then stretched by k.</summary>
    private static void Ellipsoid(Builder b, Vector3 centre, Vector3 radii, float tilt, int segments, int rings, Color color, Vector3 k)
    {
        int first = b.Count;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var local = Vector3.Transform(unit * radii, turn);
                var normal = Vector3.Transform(unit / radii, turn) / k;
                b.Vertex((centre + local) * k, Vector3.Normalize(normal), new Vector2((float)j / segments, (float)i / rings), color);
            }
        }
        int w = segments + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                b.Quad(first + i * w + j, first + (i + 1) * w + j, first + (i + 1) * w + j + 1, first + i * w + j + 1);
            }
        }
    }

    /// <summary>The corners (on the unit sphere) and faces of an icosahedron with each face split in four.</summary>
    private static (List<Vector3> Corners, List<(int, int, int)> Faces) SplitIcosahedron()
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var corners = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < corners.Count; i++) corners[i] = Vector3.Normalize(corners[i]);
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var middles = new Dictionary<(int, int), int>();
        var faces = new List<(int, int, int)>(80);
        for (int i = 0; i < f.Length; i += 3)
        {
            int a = f[i], b = f[i + 1], c = f[i + 2];
            int ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
            faces.Add((a, ab, ca));
            faces.Add((b, bc, ab));
            faces.Add((c, ca, bc));
            faces.Add((ab, bc, ca));
        }
        return (corners, faces);

        int Middle(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (middles.TryGetValue(key, out int m)) return m;
            corners.Add(Vector3.Normalize(corners[a] + corners[b]));
            middles[key] = corners.Count - 1;
            return corners.Count - 1;
        }
    }

    /// <summary>A repeatable number in [0, 1) for a seed and an index.</summary>
    private static float Hash01(int seed, int index)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / (1 << 24));
    }

    private static MeshGeometry Custom(Mesh mesh)
    {
        var positions = mesh.Vertices ?? Array.Empty<Vector3>();
        var indices = mesh.Indices ?? SequentialIndices(positions.Length);
        var normals = mesh.Normals is { } n && n.Length == positions.Length ? n : SmoothNormals(positions, indices);
        var uvs = mesh.Uvs is { } u && u.Length == positions.Length ? u : new Vector2[positions.Length];
        var colors = mesh.Colors is { } c && c.Length == positions.Length ? c : Filled(positions.Length, Color.White);
        return new MeshGeometry(positions, normals, uvs, colors, indices);
    }

    private static int[] SequentialIndices(int count)
    {
        var idx = new int[count - count % 3];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        return idx;
    }

    private static Vector3[] SmoothNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    private static Color[] Filled(int count, Color c)
    {
        var a = new Color[count];
        Array.Fill(a, c);
        return a;
    }

    private static void Ring(Builder b, float radius, float theta, float yOffset, float v)
    {
        for (int j = 0; j <= RoundSegments; j++)
        {
            float phi = MathF.Tau * j / RoundSegments;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            b.Vertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)j / RoundSegments, v));
        }
    }

    /// <summary>Joins consecutive rings of RoundSegments + 1 vertices (the first ring starts at vertex 0).</summary>
    private static void Stitch(Builder b, int rings)
    {
        int w = RoundSegments + 1;
        for (int i = 0; i + 1 < rings; i++)
        {
            for (int j = 0; j < RoundSegments; j++)
            {
                b.Quad(i * w + j, (i + 1) * w + j, (i + 1) * w + j + 1, i * w + j + 1);
            }
        }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();

        public int Count => positions.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, Color.White);

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv, Color color)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            colors.Add(color);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds a triangle wound around the outward side its vertex normals give; drops degenerate ones (poles).</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var outward = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public MeshGeometry ToGeometry() => new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray());
    }
}
