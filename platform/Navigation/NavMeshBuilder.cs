using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>What a navigation mesh is built for: the agent's size and what it may walk on.</summary>
internal readonly record struct NavBuildSettings(
    float AgentRadius,
    float AgentHeight,
    float StepHeight,
    float MaxSlope,
    float CellSize);

internal enum NavSourceKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// One collider as the mesh builder sees it, in world space. Boxes may carry a walkable top; every
/// source is solid and keeps the agent out of the space it fills.
/// </summary>
internal struct NavSource
{
    public NavSourceKind Kind;
    public bool Walkable;
    public Vector3 Center;
    /// <summary>Box axes in world space (unit length) and half extents along them.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    /// <summary>Sphere and capsule radius; capsule segment end points.</summary>
    public float Radius;
    public Vector3 P0, P1;
    /// <summary>World bounds of the whole volume.</summary>
    public Vector3 Min, Max;

    public static NavSource Box(Vector3 center, Quaternion rotation, Vector3 size, bool walkable)
    {
        var half = Vector3.Abs(size) * 0.5f;
        var s = new NavSource
        {
            Kind = NavSourceKind.Box,
            Walkable = walkable,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = half,
        };
        var e = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static NavSource Sphere(Vector3 center, float radius) => new()
    {
        Kind = NavSourceKind.Sphere,
        Center = center,
        Radius = MathF.Abs(radius),
        Min = center - new Vector3(MathF.Abs(radius)),
        Max = center + new Vector3(MathF.Abs(radius)),
    };

    public static NavSource Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = new Vector3(MathF.Abs(radius));
        return new NavSource
        {
            Kind = NavSourceKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = MathF.Abs(radius),
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    public readonly bool IsFinite =>
        Center.IsFinite() && Min.IsFinite() && Max.IsFinite() && Half.IsFinite() && float.IsFinite(Radius)
        && P0.IsFinite() && P1.IsFinite() && AxisX.IsFinite() && AxisY.IsFinite() && AxisZ.IsFinite();
}

/// <summary>
/// Builds a <see cref="NavMesh"/> from world-space sources. The steps: walkable box tops are sampled
/// on a grid of columns (several floors per column where levels stack), a floor sample is dropped
/// where a solid leaves the agent less than its height of head room, neighbouring samples within a
/// step of each other are linked, the walkable area is shrunk by the agent radius, and the samples
/// are merged greedily into rectangles joined by portals. Build-time only: it allocates freely.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>The largest grid the builder lays out; a level larger than this at the asked cell size is sampled coarser.</summary>
    public const int MaxColumns = 8_000_000;

    /// <summary>Rectangles stop growing at this many cells a side, so no polygon spans a whole level.</summary>
    public const int MaxPolygonSide = 48;

    private const int TileCells = 32;
    private const float Eps = 1e-3f;
    private const float Touch = 1e-4f;

    public static NavMesh Build(ReadOnlySpan<NavSource> sources, in NavBuildSettings settings)
    {
        float cs = settings.CellSize;
        float height = MathF.Max(settings.AgentHeight, 0f);
        float step = MathF.Max(settings.StepHeight, 0f);
        float minNormalY = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89.9f) * MathUtil.Deg2Rad) - 1e-4f;

        // The grid covers the walkable tops only: nothing outside them can be stood on.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < sources.Length; i++)
        {
            if (!sources[i].Walkable) continue;
            min = Vector2.Min(min, new Vector2(sources[i].Min.X, sources[i].Min.Z));
            max = Vector2.Max(max, new Vector2(sources[i].Max.X, sources[i].Max.Z));
        }
        if (!(min.X <= max.X)) return NavMesh.Empty(settings);

        var extent = max - min;
        double columns = Math.Ceiling(extent.X / cs + 2) * Math.Ceiling(extent.Y / cs + 2);
        if (columns > MaxColumns) cs *= (float)Math.Sqrt(columns / MaxColumns) * 1.01f;
        var origin = min - new Vector2(cs);
        int w = (int)MathF.Ceiling(extent.X / cs) + 2;
        int h = (int)MathF.Ceiling(extent.Y / cs) + 2;

        var used = settings with { CellSize = cs };
        var tiles = BucketSources(sources, origin, cs, w, h, out int tilesX);

        // ---- floors per column --------------------------------------------------------------------
        var columnStart = new int[w * h + 1];
        var spanY = new List<float>(w * h);
        var cons = new List<(float Lo, float Hi)>(16);
        var centre = new List<(float Lo, float Hi)>(16);
        var tops = new List<float>(8);
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                columnStart[col] = spanY.Count;
                var tile = tiles[(z / TileCells) * tilesX + x / TileCells];
                if (tile is null) continue;
                float cx = origin.X + (x + 0.5f) * cs, cz = origin.Y + (z + 0.5f) * cs;
                float x0 = cx - 0.5f * cs, x1 = cx + 0.5f * cs, z0 = cz - 0.5f * cs, z1 = cz + 0.5f * cs;
                cons.Clear();
                centre.Clear();
                tops.Clear();
                foreach (int si in tile)
                {
                    ref readonly var s = ref sources[si];
                    if (s.Max.X <= x0 || s.Min.X >= x1 || s.Max.Z <= z0 || s.Min.Z >= z1) continue;
                    if (CentreInterval(in s, cx, cz, out float lo, out float hi, out float topNormalY))
                    {
                        centre.Add((lo, hi));
                        if (s.Walkable && topNormalY >= minNormalY) tops.Add(hi);
                    }
                    if (CellInterval(in s, x0, x1, z0, z1, out lo, out hi)) cons.Add((lo, hi));
                }
                if (tops.Count == 0) continue;
                tops.Sort();
                float last = float.NegativeInfinity;
                for (int t = 0; t < tops.Count; t++)
                {
                    float y = tops[t];
                    if (y - last <= Eps) continue;
                    if (HasHeadRoom(y, cons, centre, step, height))
                    {
                        spanY.Add(y);
                        last = y;
                    }
                }
            }
        }
        columnStart[w * h] = spanY.Count;
        int spanCount = spanY.Count;
        var ys = spanY.ToArray();

        // ---- links between neighbouring floors --------------------------------------------------------
        var links = new int[spanCount * 4];
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                for (int s = columnStart[col]; s < columnStart[col + 1]; s++)
                {
                    for (int d = 0; d < 4; d++)
                    {
                        int nx = x + NavMesh.DirX[d], nz = z + NavMesh.DirZ[d];
                        int best = -1;
                        if (nx >= 0 && nz >= 0 && nx < w && nz < h)
                        {
                            int ncol = nz * w + nx;
                            float bestDy = step + Eps;
                            for (int t = columnStart[ncol]; t < columnStart[ncol + 1]; t++)
                            {
                                float dy = MathF.Abs(ys[t] - ys[s]);
                                if (dy <= bestDy) { bestDy = dy; best = t; }
                            }
                        }
                        links[s * 4 + d] = best;
                    }
                }
            }
        }
        // A link counts only both ways, so the walkable area and its rectangles agree from either side.
        for (int s = 0; s < spanCount; s++)
        {
            for (int d = 0; d < 4; d++)
            {
                int t = links[s * 4 + d];
                if (t >= 0 && links[t * 4 + (d ^ 1)] != s) links[s * 4 + d] = -1;
            }
        }
        var surfaceLinks = (int[])links.Clone();

        // ---- keep the agent radius clear of every edge --------------------------------------------------
        var spanPoly = new int[spanCount];
        Erode(links, spanPoly, columnStart, w, h, settings.AgentRadius / cs);

        // ---- rectangles and portals -----------------------------------------------------------------
        var polys = new List<NavPoly>();
        var row = new int[MaxPolygonSide];
        var next = new int[MaxPolygonSide];
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                for (int s = columnStart[col]; s < columnStart[col + 1]; s++)
                {
                    if (spanPoly[s] != -1) continue;
                    int id = polys.Count;
                    int rw = 1;
                    row[0] = s;
                    spanPoly[s] = id;
                    while (rw < MaxPolygonSide)
                    {
                        int t = links[row[rw - 1] * 4 + NavMesh.PlusX];
                        if (t < 0 || spanPoly[t] != -1) break;
                        row[rw++] = t;
                        spanPoly[t] = id;
                    }
                    int rh = 1;
                    while (rh < MaxPolygonSide && NextRow(links, spanPoly, row, next, rw))
                    {
                        for (int i = 0; i < rw; i++)
                        {
                            row[i] = next[i];
                            spanPoly[next[i]] = id;
                        }
                        rh++;
                    }
                    polys.Add(new NavPoly { X0 = x, Z0 = z, W = rw, H = rh });
                }
            }
        }

        var mesh = new NavMesh(used, origin, w, h, columnStart, ys, surfaceLinks, spanPoly, polys.ToArray());
        mesh.BuildPortals(links);
        return mesh;
    }

    private static bool NextRow(int[] links, int[] spanPoly, int[] row, int[] next, int rw)
    {
        for (int i = 0; i < rw; i++)
        {
            int t = links[row[i] * 4 + NavMesh.PlusZ];
            if (t < 0 || spanPoly[t] != -1) return false;
            if (i > 0 && links[next[i - 1] * 4 + NavMesh.PlusX] != t) return false;
            next[i] = t;
        }
        return true;
    }

    private static List<int>?[] BucketSources(ReadOnlySpan<NavSource> sources, Vector2 origin, float cs, int w, int h, out int tilesX)
    {
        tilesX = (w + TileCells - 1) / TileCells;
        int tilesZ = (h + TileCells - 1) / TileCells;
        var tiles = new List<int>?[tilesX * tilesZ];
        float tileSize = cs * TileCells;
        for (int i = 0; i < sources.Length; i++)
        {
            ref readonly var s = ref sources[i];
            int tx0 = Math.Max(0, (int)MathF.Floor((s.Min.X - origin.X) / tileSize));
            int tz0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - origin.Y) / tileSize));
            int tx1 = Math.Min(tilesX - 1, (int)MathF.Floor((s.Max.X - origin.X) / tileSize));
            int tz1 = Math.Min(tilesZ - 1, (int)MathF.Floor((s.Max.Z - origin.Y) / tileSize));
            for (int tz = tz0; tz <= tz1; tz++)
            {
                for (int tx = tx0; tx <= tx1; tx++)
                {
                    (tiles[tz * tilesX + tx] ??= new List<int>()).Add(i);
                }
            }
        }
        return tiles;
    }

    /// <summary>
    /// A floor at y is kept when nothing solid anywhere in its cell rises above a step from it within
    /// the agent's height, and nothing at its sample point covers it lower down (a thin plate lying on
    /// the floor, a raised floor whose own top takes over).
    /// </summary>
    private static bool HasHeadRoom(float y, List<(float Lo, float Hi)> cons, List<(float Lo, float Hi)> centre, float step, float height)
    {
        for (int i = 0; i < cons.Count; i++)
        {
            if (cons[i].Lo < y + height && cons[i].Hi > y + step) return false;
        }
        for (int i = 0; i < centre.Count; i++)
        {
            if (centre[i].Lo < y + step && centre[i].Hi > y + Eps) return false;
        }
        return true;
    }

    /// <summary>
    /// The vertical extent of a source along the vertical line through (x, z), and for boxes the
    /// upward part of the normal of the face the line leaves through at the top.
    /// </summary>
    internal static bool CentreInterval(in NavSource s, float x, float z, out float lo, out float hi, out float topNormalY)
    {
        topNormalY = 0f;
        switch (s.Kind)
        {
            case NavSourceKind.Box:
                return BoxLine(in s, x, z, out lo, out hi, out topNormalY);
            case NavSourceKind.Sphere:
                return SphereAt(in s, new Vector2(x, z), out lo, out hi);
            default:
                return CapsuleLine(in s, x, z, out lo, out hi);
        }
    }

    /// <summary>
    /// The vertical extent of a source over the whole cell [x0, x1] × [z0, z1], erring on the large
    /// side, so that walls thinner than a cell still block it.
    /// </summary>
    private static bool CellInterval(in NavSource s, float x0, float x1, float z0, float z1, out float lo, out float hi)
    {
        switch (s.Kind)
        {
            case NavSourceKind.Box:
                if (UprightAxis(in s, out var up, out float halfUp, out var a, out float ha, out var b, out float hb))
                {
                    _ = up;
                    lo = s.Center.Y - halfUp;
                    hi = s.Center.Y + halfUp;
                    return RectOverlapsCell(new Vector2(s.Center.X, s.Center.Z), a * ha, b * hb, x0, x1, z0, z1);
                }
                return SampleCell(in s, x0, x1, z0, z1, out lo, out hi);
            case NavSourceKind.Sphere:
            {
                var q = new Vector2(Math.Clamp(s.Center.X, x0, x1), Math.Clamp(s.Center.Z, z0, z1));
                return SphereAt(in s, q, out lo, out hi);
            }
            default:
            {
                // The point of the cell nearest the capsule's axis, seen from above.
                var p0 = new Vector2(s.P0.X, s.P0.Z);
                var axis = new Vector2(s.P1.X, s.P1.Z) - p0;
                var c = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
                float len2 = axis.LengthSquared();
                float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(c - p0, axis) / len2, 0f, 1f) : 0f;
                var p = p0 + axis * t;
                var q = new Vector2(Math.Clamp(p.X, x0, x1), Math.Clamp(p.Y, z0, z1));
                if (CapsuleLine(in s, q.X, q.Y, out lo, out hi)) return true;
                return SampleCell(in s, x0, x1, z0, z1, out lo, out hi);
            }
        }
    }

    private static bool SampleCell(in NavSource s, float x0, float x1, float z0, float z1, out float lo, out float hi)
    {
        lo = float.PositiveInfinity;
        hi = float.NegativeInfinity;
        float ix = (x1 - x0) * 0.02f, iz = (z1 - z0) * 0.02f;
        Span<Vector2> points = stackalloc Vector2[5];
        points[0] = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        points[1] = new Vector2(x0 + ix, z0 + iz);
        points[2] = new Vector2(x1 - ix, z0 + iz);
        points[3] = new Vector2(x0 + ix, z1 - iz);
        points[4] = new Vector2(x1 - ix, z1 - iz);
        foreach (var p in points)
        {
            if (CentreInterval(in s, p.X, p.Y, out float l, out float h, out _))
            {
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, h);
            }
        }
        return lo <= hi;
    }

    /// <summary>True for a box standing upright (one axis vertical): its extent is then the same over its footprint.</summary>
    private static bool UprightAxis(in NavSource s, out Vector3 up, out float halfUp, out Vector2 a, out float ha, out Vector2 b, out float hb)
    {
        const float Vertical = 0.9999f;
        if (MathF.Abs(s.AxisY.Y) >= Vertical)
        {
            up = s.AxisY; halfUp = s.Half.Y;
            a = new Vector2(s.AxisX.X, s.AxisX.Z); ha = s.Half.X;
            b = new Vector2(s.AxisZ.X, s.AxisZ.Z); hb = s.Half.Z;
            return true;
        }
        if (MathF.Abs(s.AxisX.Y) >= Vertical)
        {
            up = s.AxisX; halfUp = s.Half.X;
            a = new Vector2(s.AxisY.X, s.AxisY.Z); ha = s.Half.Y;
            b = new Vector2(s.AxisZ.X, s.AxisZ.Z); hb = s.Half.Z;
            return true;
        }
        if (MathF.Abs(s.AxisZ.Y) >= Vertical)
        {
            up = s.AxisZ; halfUp = s.Half.Z;
            a = new Vector2(s.AxisX.X, s.AxisX.Z); ha = s.Half.X;
            b = new Vector2(s.AxisY.X, s.AxisY.Z); hb = s.Half.Y;
            return true;
        }
        up = default; halfUp = 0; a = b = default; ha = hb = 0;
        return false;
    }

    /// <summary>
    /// Separating-axis test of a rectangle (centre, half-axis vectors u and v) against an axis-aligned
    /// cell. Touching is not overlapping: a wall ending on a cell line leaves the next cell free.
    /// </summary>
    private static bool RectOverlapsCell(Vector2 c, Vector2 u, Vector2 v, float x0, float x1, float z0, float z1)
    {
        float ex = MathF.Abs(u.X) + MathF.Abs(v.X) - Touch, ez = MathF.Abs(u.Y) + MathF.Abs(v.Y) - Touch;
        if (c.X + ex <= x0 || c.X - ex >= x1 || c.Y + ez <= z0 || c.Y - ez >= z1) return false;
        var cc = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        float hx = (x1 - x0) * 0.5f, hz = (z1 - z0) * 0.5f;
        var d = cc - c;
        if (!AxisOverlap(u, d, u, v, hx, hz)) return false;
        return AxisOverlap(v, d, u, v, hx, hz);

        static bool AxisOverlap(Vector2 axis, Vector2 d, Vector2 u, Vector2 v, float hx, float hz)
        {
            float len = axis.Length();
            if (len < 1e-9f) return true;
            var n = axis / len;
            float rRect = MathF.Abs(Vector2.Dot(u, n)) + MathF.Abs(Vector2.Dot(v, n));
            float rCell = hx * MathF.Abs(n.X) + hz * MathF.Abs(n.Y);
            return MathF.Abs(Vector2.Dot(d, n)) < rRect + rCell - Touch;
        }
    }

    private static bool BoxLine(in NavSource s, float x, float z, out float lo, out float hi, out float topNormalY)
    {
        // The vertical line (x, t, z) in the box's frame: o + t·dir, with t the world height.
        var rel = new Vector3(x - s.Center.X, -s.Center.Y, z - s.Center.Z);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        topNormalY = 0f;
        lo = hi = 0f;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
            float half = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            float o = Vector3.Dot(rel, axis);
            float d = axis.Y;
            if (MathF.Abs(d) < 1e-7f)
            {
                if (MathF.Abs(o) > half) return false;
                continue;
            }
            float t1 = (-half - o) / d, t2 = (half - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) { tMax = t2; topNormalY = MathF.Abs(d); }
        }
        if (tMin > tMax) return false;
        lo = tMin;
        hi = tMax;
        return true;
    }

    private static bool SphereAt(in NavSource s, Vector2 q, out float lo, out float hi)
    {
        float d2 = Vector2.DistanceSquared(q, new Vector2(s.Center.X, s.Center.Z));
        float r2 = s.Radius * s.Radius;
        if (d2 >= r2)
        {
            lo = hi = 0;
            return false;
        }
        float dy = MathF.Sqrt(r2 - d2);
        lo = s.Center.Y - dy;
        hi = s.Center.Y + dy;
        return true;
    }

    private static bool CapsuleLine(in NavSource s, float x, float z, out float lo, out float hi)
    {
        lo = hi = 0;
        float r2 = s.Radius * s.Radius;
        // The height on the vertical line closest to the axis segment: the squared distance is convex
        // along the line, so the heights inside the capsule form one interval around that point.
        var p = new Vector3(x, 0, z);
        var a = s.P0;
        var ab = s.P1 - s.P0;
        float best = ClosestHeight(p, a, ab);
        if (DistSqToSegment(new Vector3(x, best, z), a, ab) > r2) return false;
        float span = s.Radius + ab.Length() + 1f;
        lo = Bisect(best - span, best, x, z, a, ab, r2, insideAtHigh: true);
        hi = Bisect(best, best + span, x, z, a, ab, r2, insideAtHigh: false);
        return true;

        static float Bisect(float outside, float inside, float x, float z, Vector3 a, Vector3 ab, float r2, bool insideAtHigh)
        {
            float l = outside, h = inside;
            if (!insideAtHigh) { l = inside; h = outside; }
            for (int i = 0; i < 32; i++)
            {
                float m = (l + h) * 0.5f;
                bool isIn = DistSqToSegment(new Vector3(x, m, z), a, ab) <= r2;
                if (insideAtHigh) { if (isIn) h = m; else l = m; }
                else { if (isIn) l = m; else h = m; }
            }
            return insideAtHigh ? h : l;
        }
    }

    private static float ClosestHeight(Vector3 p, Vector3 a, Vector3 ab)
    {
        // Minimise |(p.x, t, p.z) − (a + u·ab)| over t and u in [0, 1].
        float horiz = ab.X * ab.X + ab.Z * ab.Z;
        float u = horiz > 1e-12f ? Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / horiz, 0f, 1f) : 0.5f;
        return a.Y + ab.Y * u;
    }

    private static float DistSqToSegment(Vector3 p, Vector3 a, Vector3 ab)
    {
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>
    /// Removes the floors nearer than the radius (in cells) to anything not walkable: for each floor,
    /// the offset in cells to the nearest blocked cell is propagated over the links (a blocked cell is
    /// a missing neighbour, straight or diagonal), in four sweeps; the gap between the two cells'
    /// squares must be at least the radius. Cutting the links of what is removed follows. Marks kept
    /// floors −1 and removed ones −2 in spanPoly.
    /// </summary>
    private static void Erode(int[] links, int[] spanPoly, int[] columnStart, int w, int h, float radiusCells)
    {
        int n = spanPoly.Length;
        var ox = new short[n];
        var oz = new short[n];
        var gap = new int[n];
        const int Far = int.MaxValue;
        for (int s = 0; s < n; s++)
        {
            gap[s] = Far;
            for (int d = 0; d < 4 && gap[s] != 0; d++)
            {
                if (links[s * 4 + d] < 0) Seed(s, NavMesh.DirX[d], NavMesh.DirZ[d]);
            }
            for (int k = 0; k < 4 && gap[s] != 0; k++)
            {
                int xd = (k & 1) == 0 ? NavMesh.MinusX : NavMesh.PlusX;
                int zd = (k & 2) == 0 ? NavMesh.MinusZ : NavMesh.PlusZ;
                int a = links[s * 4 + xd], b = links[s * 4 + zd];
                int viaA = a >= 0 ? links[a * 4 + zd] : -1;
                int viaB = b >= 0 ? links[b * 4 + xd] : -1;
                if (viaA < 0 || viaB < 0 || viaA != viaB) Seed(s, NavMesh.DirX[xd], NavMesh.DirZ[zd]);
            }
        }

        // Forward rows then back along each row, then the same from the far end.
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++) ForColumn(z * w + x, forward: true);
            for (int x = w - 1; x >= 0; x--) ForColumn(z * w + x, forward: true, rowBack: true);
        }
        for (int z = h - 1; z >= 0; z--)
        {
            for (int x = w - 1; x >= 0; x--) ForColumn(z * w + x, forward: false);
            for (int x = 0; x < w; x++) ForColumn(z * w + x, forward: false, rowBack: true);
        }

        float need = radiusCells - 1e-3f;
        float need2 = need > 0 ? need * need : float.NegativeInfinity;
        for (int s = 0; s < n; s++) spanPoly[s] = gap[s] >= need2 ? -1 : -2;
        for (int s = 0; s < n; s++)
        {
            if (spanPoly[s] != -2) continue;
            for (int d = 0; d < 4; d++)
            {
                int t = links[s * 4 + d];
                if (t >= 0) links[t * 4 + (d ^ 1)] = -1;
                links[s * 4 + d] = -1;
            }
        }

        void Seed(int s, int dx, int dz)
        {
            ox[s] = (short)dx;
            oz[s] = (short)dz;
            gap[s] = 0;
        }

        void ForColumn(int col, bool forward, bool rowBack = false)
        {
            for (int s = columnStart[col]; s < columnStart[col + 1]; s++)
            {
                if (gap[s] == 0) continue;
                if (rowBack)
                {
                    // The neighbour already done in this sweep along the row.
                    From(s, links[s * 4 + (forward ? NavMesh.PlusX : NavMesh.MinusX)], forward ? 1 : -1, 0);
                    continue;
                }
                int back = forward ? NavMesh.MinusZ : NavMesh.PlusZ;
                int side = forward ? NavMesh.MinusX : NavMesh.PlusX;
                int other = side ^ 1;
                int dz = forward ? -1 : 1;
                int sideX = forward ? -1 : 1;
                int sn = links[s * 4 + side];
                From(s, sn, sideX, 0);
                int bn = links[s * 4 + back];
                From(s, bn, 0, dz);
                int diag = bn >= 0 ? links[bn * 4 + side] : -1;
                if (diag < 0 && sn >= 0) diag = links[sn * 4 + back];
                From(s, diag, sideX, dz);
                int diag2 = bn >= 0 ? links[bn * 4 + other] : -1;
                From(s, diag2, -sideX, dz);
            }
        }

        // Takes neighbour t's nearest blocked cell when it is nearer to s than s's own (t lies at
        // offset (dx, dz) from s).
        void From(int s, int t, int dx, int dz)
        {
            if (t < 0 || gap[t] == Far) return;
            int vx = ox[t] + dx, vz = oz[t] + dz;
            int gx = Math.Max(0, Math.Abs(vx) - 1), gz = Math.Max(0, Math.Abs(vz) - 1);
            int g2 = gx * gx + gz * gz;
            if (g2 < gap[s])
            {
                gap[s] = g2;
                ox[s] = (short)Math.Clamp(vx, short.MinValue, short.MaxValue);
                oz[s] = (short)Math.Clamp(vz, short.MinValue, short.MaxValue);
            }
        }
    }
}
