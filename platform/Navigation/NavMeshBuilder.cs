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
    /// <summary>
    /// Boxes standing upright (one axis vertical): the footprint's unit axes and half extents in
    /// x–z, and the height range, the same all over the footprint.
    /// </summary>
    public bool Upright, AxisAligned;
    public Vector2 FootU, FootV;
    public float HalfU, HalfV;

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
        const float Vertical = 0.99999f;
        if (MathF.Abs(s.AxisY.Y) >= Vertical) s.SetFoot(s.AxisX, half.X, s.AxisZ, half.Z);
        else if (MathF.Abs(s.AxisX.Y) >= Vertical) s.SetFoot(s.AxisY, half.Y, s.AxisZ, half.Z);
        else if (MathF.Abs(s.AxisZ.Y) >= Vertical) s.SetFoot(s.AxisX, half.X, s.AxisY, half.Y);
        return s;
    }

    private void SetFoot(Vector3 u, float hu, Vector3 v, float hv)
    {
        Upright = true;
        FootU = Vector2.Normalize(new Vector2(u.X, u.Z));
        FootV = Vector2.Normalize(new Vector2(v.X, v.Z));
        HalfU = hu;
        HalfV = hv;
        AxisAligned = MathF.Abs(FootU.X) >= 0.99999f || MathF.Abs(FootU.Y) >= 0.99999f;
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
/// Builds and updates <see cref="NavMesh"/>es from world-space sources. The steps: walkable box tops
/// are sampled on a grid of columns (several floors per column where levels stack), a floor sample
/// is dropped where a solid leaves the agent less than its height of head room, neighbouring floors
/// within a step of each other are linked, floors nearer than the agent radius to anything not
/// walkable are cleared, and the rest are merged greedily into rectangles joined by portals.
///
/// An update redoes this for one part of the grid only (what a sinking door or a removed wall
/// touches), with the margins each step needs: the clearance of floors up to a radius away, the
/// rectangles that reach into that part, the portals of their neighbours. A full build is the update
/// of the whole grid. Build and update run on the main thread between queries and allocate; they are
/// for loading and for level events, not for every frame.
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
        if (!WalkableBounds(sources, out var min, out var max)) return NavMesh.Empty(settings);
        var extent = max - min;
        double columns = Math.Ceiling(extent.X / cs + 2) * Math.Ceiling(extent.Y / cs + 2);
        if (columns > MaxColumns) cs *= (float)Math.Sqrt(columns / MaxColumns) * 1.01f;
        // One empty cell of margin all round: floors never touch the grid's edge.
        var origin = min - new Vector2(cs);
        int w = (int)MathF.Ceiling(extent.X / cs) + 2;
        int h = (int)MathF.Ceiling(extent.Y / cs) + 2;
        var mesh = new NavMesh(settings with { CellSize = cs }, origin, w, h);
        Update(mesh, sources, 0, 0, w, h);
        while (StepLandmarks(mesh)) { }
        return mesh;
    }

    /// <summary>
    /// Builds again the part of the mesh over the world x–z rectangle [min, max] (and what depends on
    /// it). False, with the mesh untouched, when the change reaches beyond the mesh's grid or the
    /// settings differ: then only a full build will do.
    /// </summary>
    public static bool TryUpdate(NavMesh mesh, ReadOnlySpan<NavSource> sources, in NavBuildSettings settings, Vector2 min, Vector2 max)
    {
        // The mesh's cell size may be coarser than asked (a huge level); everything else must match.
        if (mesh.Width == 0 || settings with { CellSize = mesh.CellSize } != mesh.Settings) return false;
        if (!(min.X <= max.X && min.Y <= max.Y) || !min.IsFiniteXZ() || !max.IsFiniteXZ()) return false;
        float cs = mesh.CellSize;
        if (WalkableBounds(sources, out var wmin, out var wmax))
        {
            var gridMin = mesh.Origin + new Vector2(cs);
            var gridMax = mesh.Origin + new Vector2(mesh.Width - 1, mesh.Depth - 1) * cs;
            if (wmin.X < gridMin.X || wmin.Y < gridMin.Y || wmax.X > gridMax.X || wmax.Y > gridMax.Y) return false;
        }
        int x0 = Math.Max(0, mesh.ColumnX(min.X) - 1), z0 = Math.Max(0, mesh.ColumnZ(min.Y) - 1);
        int x1 = Math.Min(mesh.Width, mesh.ColumnX(max.X) + 2), z1 = Math.Min(mesh.Depth, mesh.ColumnZ(max.Y) + 2);
        if (x0 >= x1 || z0 >= z1) return true;
        Update(mesh, sources, x0, z0, x1, z1);
        return true;
    }

    private static bool IsFiniteXZ(this Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool WalkableBounds(ReadOnlySpan<NavSource> sources, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < sources.Length; i++)
        {
            if (!sources[i].Walkable) continue;
            min = Vector2.Min(min, new Vector2(sources[i].Min.X, sources[i].Min.Z));
            max = Vector2.Max(max, new Vector2(sources[i].Max.X, sources[i].Max.Z));
        }
        return min.X <= max.X;
    }

    /// <summary>Rebuilds the columns [x0, x1) × [z0, z1) and everything that depends on them.</summary>
    private static void Update(NavMesh m, ReadOnlySpan<NavSource> sources, int x0, int z0, int x1, int z1)
    {
        var s = m.Settings;
        int k = (int)MathF.Ceiling(s.AgentRadius / s.CellSize) + 2;

        Rasterise(m, sources, x0, z0, x1, z1);
        Link(m, Math.Max(0, x0 - 1), Math.Max(0, z0 - 1), Math.Min(m.Width, x1 + 1), Math.Min(m.Depth, z1 + 1));

        // Floors up to k cells from the rebuilt columns may change their clearance; the distances of
        // those are right when taken over a window another k cells wider.
        int ex0 = Math.Max(0, x0 - k), ez0 = Math.Max(0, z0 - k), ex1 = Math.Min(m.Width, x1 + k), ez1 = Math.Min(m.Depth, z1 + k);
        var affected = new HashSet<int>();
        RemovePolys(m, ex0, ez0, ex1, ez1, affected, out int ux0, out int uz0, out int ux1, out int uz1);
        Clear(m, ex0, ez0, ex1, ez1, Math.Max(0, ex0 - k), Math.Max(0, ez0 - k), Math.Min(m.Width, ex1 + k), Math.Min(m.Depth, ez1 + k));
        var added = new List<int>();
        Merge(m, Math.Min(ux0, ex0), Math.Min(uz0, ez0), Math.Max(ux1, ex1), Math.Max(uz1, ez1), added);
        BuildPortals(m, added, affected);
        LabelIslands(m);
        StartLandmarks(m);
    }

    // ---- floors ---------------------------------------------------------------------------------

    private static void Rasterise(NavMesh m, ReadOnlySpan<NavSource> sources, int x0, int z0, int x1, int z1)
    {
        var set = m.Settings;
        float cs = set.CellSize;
        float height = MathF.Max(set.AgentHeight, 0f);
        float step = MathF.Max(set.StepHeight, 0f);
        float minNormalY = MathF.Cos(Math.Clamp(set.MaxSlope, 0f, 89.9f) * MathUtil.Deg2Rad) - 1e-4f;

        // Only sources over the rebuilt columns, bucketed by tiles of columns.
        float wx0 = m.Origin.X + x0 * cs, wz0 = m.Origin.Y + z0 * cs, wx1 = m.Origin.X + x1 * cs, wz1 = m.Origin.Y + z1 * cs;
        int tilesX = (x1 - x0 + TileCells - 1) / TileCells, tilesZ = (z1 - z0 + TileCells - 1) / TileCells;
        var tiles = new List<int>?[tilesX * tilesZ];
        for (int i = 0; i < sources.Length; i++)
        {
            ref readonly var src = ref sources[i];
            if (src.Max.X <= wx0 || src.Min.X >= wx1 || src.Max.Z <= wz0 || src.Min.Z >= wz1) continue;
            int tx0 = Math.Clamp((m.ColumnX(src.Min.X) - x0) / TileCells, 0, tilesX - 1);
            int tz0 = Math.Clamp((m.ColumnZ(src.Min.Z) - z0) / TileCells, 0, tilesZ - 1);
            int tx1 = Math.Clamp((m.ColumnX(src.Max.X) - x0) / TileCells, 0, tilesX - 1);
            int tz1 = Math.Clamp((m.ColumnZ(src.Max.Z) - z0) / TileCells, 0, tilesZ - 1);
            for (int tz = tz0; tz <= tz1; tz++)
            {
                for (int tx = tx0; tx <= tx1; tx++) (tiles[tz * tilesX + tx] ??= new List<int>()).Add(i);
            }
        }

        var consLo = new float[16];
        var consHi = new float[16];
        var centreLo = new float[16];
        var centreHi = new float[16];
        var tops = new float[16];
        var rowSources = new List<int>();
        for (int tz = 0; tz < tilesZ; tz++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                var tile = tiles[tz * tilesX + tx];
                int tileX0 = x0 + tx * TileCells, tileX1 = Math.Min(x1, tileX0 + TileCells);
                int tileZ0 = z0 + tz * TileCells, tileZ1 = Math.Min(z1, tileZ0 + TileCells);
                for (int z = tileZ0; z < tileZ1; z++)
                {
                    for (int x = tileX0; x < tileX1; x++) m.Head[z * m.Width + x] = -1;
                    if (tile is null) continue;
                    float cz = m.Origin.Y + (z + 0.5f) * cs;
                    float cellZ0 = cz - 0.5f * cs, cellZ1 = cz + 0.5f * cs;
                    // The sources crossing this row of the tile; each column then checks only x.
                    rowSources.Clear();
                    foreach (int si in tile)
                    {
                        if (sources[si].Max.Z > cellZ0 && sources[si].Min.Z < cellZ1) rowSources.Add(si);
                    }
                    if (rowSources.Count == 0) continue;
                    for (int x = tileX0; x < tileX1; x++)
                    {
                        int col = z * m.Width + x;
                        float cx = m.Origin.X + (x + 0.5f) * cs;
                        float cellX0 = cx - 0.5f * cs, cellX1 = cx + 0.5f * cs;
                        int nCons = 0, nCentre = 0, nTops = 0;
                        foreach (int si in rowSources)
                        {
                            ref readonly var src = ref sources[si];
                            if (src.Max.X <= cellX0 || src.Min.X >= cellX1) continue;
                            if (nCons == consLo.Length)
                            {
                                Grow(ref consLo); Grow(ref consHi); Grow(ref centreLo); Grow(ref centreHi); Grow(ref tops);
                            }
                            if (CentreInterval(in src, cx, cz, out float lo, out float hi, out float topNormalY))
                            {
                                centreLo[nCentre] = lo;
                                centreHi[nCentre++] = hi;
                                if (src.Walkable && topNormalY >= minNormalY) tops[nTops++] = hi;
                            }
                            if (CellInterval(in src, cellX0, cellX1, cellZ0, cellZ1, out lo, out hi))
                            {
                                consLo[nCons] = lo;
                                consHi[nCons++] = hi;
                            }
                        }
                        if (nTops == 0) continue;
                        if (nTops > 1) Array.Sort(tops, 0, nTops);
                        float last = float.NegativeInfinity;
                        int prev = -1;
                        for (int t = 0; t < nTops; t++)
                        {
                            float y = tops[t];
                            if (y - last <= Eps) continue;
                            if (!HasHeadRoom(y, consLo, consHi, nCons, centreLo, centreHi, nCentre, step, height)) continue;
                            int slot = prev < 0 ? col : m.NewSlot();
                            if (prev < 0) m.Head[col] = slot;
                            else m.Next[prev] = slot;
                            m.Next[slot] = -1;
                            m.Y[slot] = y;
                            m.Poly[slot] = NavMesh.Unassigned;
                            prev = slot;
                            last = y;
                        }
                    }
                }
            }
        }

        static void Grow(ref float[] a) => Array.Resize(ref a, a.Length * 2);
    }

    /// <summary>
    /// A floor at y is kept when nothing solid anywhere in its cell rises above a step from it within
    /// the agent's height, and nothing at its sample point covers it lower down (a thin plate lying on
    /// the floor, a raised floor whose own top takes over).
    /// </summary>
    private static bool HasHeadRoom(float y, float[] consLo, float[] consHi, int nCons, float[] centreLo, float[] centreHi, int nCentre, float step, float height)
    {
        for (int i = 0; i < nCons; i++)
        {
            if (consLo[i] < y + height && consHi[i] > y + step) return false;
        }
        for (int i = 0; i < nCentre; i++)
        {
            if (centreLo[i] < y + step && centreHi[i] > y + Eps) return false;
        }
        return true;
    }

    /// <summary>Links each floor of the columns [x0, x1) × [z0, z1) to its neighbours; only links that hold both ways stay.</summary>
    private static void Link(NavMesh m, int x0, int z0, int x1, int z1)
    {
        float step = MathF.Max(m.Settings.StepHeight, 0f) + Eps;
        int w = m.Width, depth = m.Depth;
        int[] head = m.Head, next = m.Next, links = m.Links;
        float[] ys = m.Y;
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                for (int s = head[z * w + x]; s >= 0; s = next[s])
                {
                    float y = ys[s];
                    for (int d = 0; d < 4; d++)
                    {
                        int nx = x + NavMesh.DirX[d], nz = z + NavMesh.DirZ[d];
                        int best = -1;
                        if ((uint)nx < (uint)w && (uint)nz < (uint)depth)
                        {
                            float bestDy = step;
                            for (int t = head[nz * w + nx]; t >= 0; t = next[t])
                            {
                                float dy = MathF.Abs(ys[t] - y);
                                if (dy <= bestDy) { bestDy = dy; best = t; }
                            }
                        }
                        links[s * 4 + d] = best;
                    }
                }
            }
        }
        // A link counts only both ways. Cut links are marked first and cut after, so every check
        // sees the links as found.
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                for (int s = head[z * w + x]; s >= 0; s = next[s])
                {
                    for (int d = 0; d < 4; d++)
                    {
                        int t = links[s * 4 + d];
                        if (t >= 0 && links[t * 4 + (d ^ 1)] != s && links[t * 4 + (d ^ 1)] != ~s) links[s * 4 + d] = ~t;
                    }
                }
            }
        }
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                for (int s = head[z * w + x]; s >= 0; s = next[s])
                {
                    for (int d = 0; d < 4; d++)
                    {
                        if (links[s * 4 + d] < -1) links[s * 4 + d] = -1;
                    }
                }
            }
        }
    }

    // ---- clearance ------------------------------------------------------------------------------

    /// <summary>
    /// Marks the floors of the columns [ex0, ex1) × [ez0, ez1) cleared when they lie nearer than the
    /// agent radius to anything not walkable, and unassigned otherwise. For each floor of the window
    /// [wx0, wx1) × [wz0, wz1) the offset in cells to the nearest blocked cell is propagated over the
    /// links (a blocked cell is a missing neighbour, straight or diagonal) in four sweeps; the gap
    /// between the two cells' squares must be at least the radius.
    /// </summary>
    private static void Clear(NavMesh m, int ex0, int ez0, int ex1, int ez1, int wx0, int wz0, int wx1, int wz1)
    {
        if (m.GapScratch.Length < m.SlotCount)
        {
            int n = Math.Max(m.SlotCount, m.GapScratch.Length * 2);
            m.GapScratch = new int[n];
            m.OffXScratch = new short[n];
            m.OffZScratch = new short[n];
        }
        // Offsets only matter up to the radius: farther floors are kept whatever their distance, so
        // nothing beyond a cell more than that is carried on.
        int reach = (int)MathF.Ceiling(m.Settings.AgentRadius / m.CellSize) + 1;
        var pass = new ClearancePass(m, wx0, wz0, wx1, wz1, reach * reach);
        pass.Seed();
        for (int z = wz0; z < wz1; z++)
        {
            for (int x = wx0; x < wx1; x++) pass.Sweep(x, z, forward: true);
            for (int x = wx1 - 1; x >= wx0; x--) pass.Along(x, z, forward: true);
        }
        for (int z = wz1 - 1; z >= wz0; z--)
        {
            for (int x = wx1 - 1; x >= wx0; x--) pass.Sweep(x, z, forward: false);
            for (int x = wx0; x < wx1; x++) pass.Along(x, z, forward: false);
        }

        float need = m.Settings.AgentRadius / m.CellSize - 1e-3f;
        float need2 = need > 0 ? need * need : float.NegativeInfinity;
        var gap = m.GapScratch;
        for (int z = ez0; z < ez1; z++)
        {
            for (int x = ex0; x < ex1; x++)
            {
                for (int s = m.Head[z * m.Width + x]; s >= 0; s = m.Next[s])
                {
                    m.Poly[s] = gap[s] >= need2 ? NavMesh.Unassigned : NavMesh.Cleared;
                }
            }
        }
    }

    private readonly struct ClearancePass(NavMesh m, int wx0, int wz0, int wx1, int wz1, int maxGap2)
    {
        private const int Far = int.MaxValue;
        private readonly int[] links = m.Links;
        private readonly int[] head = m.Head;
        private readonly int[] next = m.Next;
        private readonly int width = m.Width;
        private readonly int[] gap = m.GapScratch;
        private readonly short[] ox = m.OffXScratch;
        private readonly short[] oz = m.OffZScratch;

        private bool Inside(int x, int z) => x >= wx0 && x < wx1 && z >= wz0 && z < wz1;

        public void Seed()
        {
            for (int z = wz0; z < wz1; z++)
            {
                for (int x = wx0; x < wx1; x++)
                {
                    for (int s = head[z * width + x]; s >= 0; s = next[s])
                    {
                        gap[s] = Far;
                        for (int d = 0; d < 4 && gap[s] != 0; d++)
                        {
                            if (links[s * 4 + d] < 0) Set(s, NavMesh.DirX[d], NavMesh.DirZ[d], 0);
                        }
                        for (int q = 0; q < 4 && gap[s] != 0; q++)
                        {
                            int xd = (q & 1) == 0 ? NavMesh.MinusX : NavMesh.PlusX;
                            int zd = (q & 2) == 0 ? NavMesh.MinusZ : NavMesh.PlusZ;
                            int a = links[s * 4 + xd], b = links[s * 4 + zd];
                            int viaA = a >= 0 ? links[a * 4 + zd] : -1;
                            int viaB = b >= 0 ? links[b * 4 + xd] : -1;
                            if (viaA < 0 || viaB < 0 || viaA != viaB) Set(s, NavMesh.DirX[xd], NavMesh.DirZ[zd], 0);
                        }
                    }
                }
            }
        }

        /// <summary>The main sweep step: from the row behind (straight and both diagonals) and the column behind.</summary>
        public void Sweep(int x, int z, bool forward)
        {
            int back = forward ? NavMesh.MinusZ : NavMesh.PlusZ;
            int side = forward ? NavMesh.MinusX : NavMesh.PlusX;
            int other = side ^ 1;
            int dz = forward ? -1 : 1;
            int sx = forward ? -1 : 1;
            for (int s = head[z * width + x]; s >= 0; s = next[s])
            {
                if (gap[s] == 0) continue;
                int sn = links[s * 4 + side];
                From(s, sn, x + sx, z, sx, 0);
                int bn = links[s * 4 + back];
                From(s, bn, x, z + dz, 0, dz);
                int diag = bn >= 0 ? links[bn * 4 + side] : -1;
                if (diag < 0 && sn >= 0) diag = links[sn * 4 + back];
                From(s, diag, x + sx, z + dz, sx, dz);
                int diag2 = bn >= 0 ? links[bn * 4 + other] : -1;
                From(s, diag2, x - sx, z + dz, -sx, dz);
            }
        }

        /// <summary>The row's second sweep, back along it.</summary>
        public void Along(int x, int z, bool forward)
        {
            int dir = forward ? NavMesh.PlusX : NavMesh.MinusX;
            int sx = forward ? 1 : -1;
            for (int s = head[z * width + x]; s >= 0; s = next[s])
            {
                if (gap[s] != 0) From(s, links[s * 4 + dir], x + sx, z, sx, 0);
            }
        }

        // Takes neighbour t's nearest blocked cell when it is nearer to s than s's own (t lies at
        // offset (dx, dz) from s). Neighbours outside the window know nothing yet.
        private void From(int s, int t, int tx, int tz, int dx, int dz)
        {
            if (t < 0 || !Inside(tx, tz) || gap[t] == Far) return;
            int vx = ox[t] + dx, vz = oz[t] + dz;
            int gx = Math.Max(0, Math.Abs(vx) - 1), gz = Math.Max(0, Math.Abs(vz) - 1);
            int g2 = gx * gx + gz * gz;
            if (g2 < gap[s] && g2 <= maxGap2) Set(s, vx, vz, g2);
        }

        private void Set(int s, int vx, int vz, int g2)
        {
            ox[s] = (short)Math.Clamp(vx, short.MinValue, short.MaxValue);
            oz[s] = (short)Math.Clamp(vz, short.MinValue, short.MaxValue);
            gap[s] = g2;
        }
    }

    // ---- rectangles -----------------------------------------------------------------------------

    /// <summary>
    /// Frees the polygons that reach into the columns [x0, x1) × [z0, z1), marks their floors
    /// unassigned, and notes their neighbours (whose portals change). Returns the cells they covered.
    /// </summary>
    private static void RemovePolys(NavMesh m, int x0, int z0, int x1, int z1, HashSet<int> affected, out int ux0, out int uz0, out int ux1, out int uz1)
    {
        ux0 = uz0 = int.MaxValue;
        ux1 = uz1 = int.MinValue;
        var removed = new List<int>();
        for (int p = 0; p < m.PolyCount; p++)
        {
            ref var poly = ref m.Polys[p];
            if (poly.W == 0) continue;
            if (poly.X0 >= x1 || poly.X0 + poly.W <= x0 || poly.Z0 >= z1 || poly.Z0 + poly.H <= z0) continue;
            removed.Add(p);
        }
        foreach (int p in removed)
        {
            ref var poly = ref m.Polys[p];
            for (int l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++) affected.Add(m.Portals[l].To);
            for (int z = poly.Z0; z < poly.Z0 + poly.H; z++)
            {
                for (int x = poly.X0; x < poly.X0 + poly.W; x++)
                {
                    for (int s = m.Head[z * m.Width + x]; s >= 0; s = m.Next[s])
                    {
                        if (m.Poly[s] == p) m.Poly[s] = NavMesh.Unassigned;
                    }
                }
            }
            ux0 = Math.Min(ux0, poly.X0);
            uz0 = Math.Min(uz0, poly.Z0);
            ux1 = Math.Max(ux1, poly.X0 + poly.W);
            uz1 = Math.Max(uz1, poly.Z0 + poly.H);
            poly = default;
            m.FreePolys.Push(p);
            m.LivePolyCount--;
        }
        foreach (int p in removed) affected.Remove(p);
    }

    /// <summary>Merges the unassigned floors of the columns [x0, x1) × [z0, z1) greedily into rectangles.</summary>
    private static void Merge(NavMesh m, int x0, int z0, int x1, int z1, List<int> added)
    {
        var row = new int[MaxPolygonSide];
        var next = new int[MaxPolygonSide];
        int w = m.Width;
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                for (int s = m.Head[z * w + x]; s >= 0; s = m.Next[s])
                {
                    if (m.Poly[s] != NavMesh.Unassigned) continue;
                    int id = m.FreePolys.Count > 0 ? m.FreePolys.Pop() : m.PolyCount++;
                    if (id >= m.Polys.Length) Array.Resize(ref m.Polys, m.Polys.Length * 2);
                    int rw = 1;
                    row[0] = s;
                    m.Poly[s] = id;
                    while (rw < MaxPolygonSide)
                    {
                        int t = m.WalkLink(row[rw - 1], NavMesh.PlusX);
                        if (t < 0 || m.Poly[t] != NavMesh.Unassigned) break;
                        row[rw++] = t;
                        m.Poly[t] = id;
                    }
                    int rh = 1;
                    while (rh < MaxPolygonSide && NextRow(m, row, next, rw))
                    {
                        for (int i = 0; i < rw; i++)
                        {
                            row[i] = next[i];
                            m.Poly[next[i]] = id;
                        }
                        rh++;
                    }
                    float hd = 0.5f * m.CellSize * MathF.Sqrt(rw * rw + rh * rh);
                    m.Polys[id] = new NavPoly { X0 = x, Z0 = z, W = rw, H = rh, HalfDiagonal = hd };
                    m.LivePolyCount++;
                    added.Add(id);
                }
            }
        }
    }

    private static bool NextRow(NavMesh m, int[] row, int[] next, int rw)
    {
        for (int i = 0; i < rw; i++)
        {
            int t = m.WalkLink(row[i], NavMesh.PlusZ);
            if (t < 0 || m.Poly[t] != NavMesh.Unassigned) return false;
            if (i > 0 && m.WalkLink(next[i - 1], NavMesh.PlusX) != t) return false;
            next[i] = t;
        }
        return true;
    }

    // ---- portals ----------------------------------------------------------------------------------

    /// <summary>Finds the portals of the new polygons and again those of the affected ones; the rest keep theirs.</summary>
    private static void BuildPortals(NavMesh m, List<int> added, HashSet<int> affected)
    {
        var fresh = new List<NavLink>();
        var start = new Dictionary<int, (int Start, int Count)>();
        foreach (int p in added)
        {
            int from = fresh.Count;
            SidesOf(m, p, fresh);
            start[p] = (from, fresh.Count - from);
            for (int i = from; i < fresh.Count; i++)
            {
                if (!start.ContainsKey(fresh[i].To)) affected.Add(fresh[i].To);
            }
        }
        foreach (int p in affected)
        {
            if (start.ContainsKey(p) || m.Polys[p].W == 0) continue;
            int from = fresh.Count;
            SidesOf(m, p, fresh);
            start[p] = (from, fresh.Count - from);
        }

        var all = new NavLink[m.Portals.Length + fresh.Count];
        int n = 0;
        for (int p = 0; p < m.PolyCount; p++)
        {
            ref var poly = ref m.Polys[p];
            if (poly.W == 0) continue;
            if (start.TryGetValue(p, out var range))
            {
                fresh.CopyTo(range.Start, all, n, range.Count);
                poly.LinkStart = n;
                poly.LinkCount = range.Count;
            }
            else
            {
                Array.Copy(m.Portals, poly.LinkStart, all, n, poly.LinkCount);
                poly.LinkStart = n;
            }
            n += poly.LinkCount;
        }
        Array.Resize(ref all, n);
        m.Portals = all;
    }

    private static void SidesOf(NavMesh m, int p, List<NavLink> list)
    {
        var poly = m.Polys[p];
        // +x and −x sides run along z; +z and −z sides run along x.
        Side(m, list, p, poly.X0 + poly.W - 1, poly.Z0, 0, 1, poly.H, NavMesh.PlusX);
        Side(m, list, p, poly.X0, poly.Z0, 0, 1, poly.H, NavMesh.MinusX);
        Side(m, list, p, poly.X0, poly.Z0 + poly.H - 1, 1, 0, poly.W, NavMesh.PlusZ);
        Side(m, list, p, poly.X0, poly.Z0, 1, 0, poly.W, NavMesh.MinusZ);
    }

    /// <summary>Walks one side of polygon p and adds a portal for each run of cells facing the same neighbour.</summary>
    private static void Side(NavMesh m, List<NavLink> list, int p, int x, int z, int stepX, int stepZ, int count, int dir)
    {
        int runStart = 0, runTo = -1;
        float yStart = 0, yLast = 0;
        for (int i = 0; i <= count; i++)
        {
            int to = -1;
            float y = 0;
            if (i < count)
            {
                int s = m.SpanOfPoly(x + stepX * i, z + stepZ * i, p);
                int t = s >= 0 ? m.WalkLink(s, dir) : -1;
                if (t >= 0)
                {
                    to = m.Poly[t];
                    y = (m.Y[s] + m.Y[t]) * 0.5f;
                }
            }
            if (to == runTo && i < count)
            {
                yLast = y;
                continue;
            }
            if (runTo >= 0) list.Add(MakeLink(m, x, z, stepX != 0, runStart, i, dir, runTo, yStart, yLast));
            runStart = i;
            runTo = to;
            yStart = yLast = y;
        }
    }

    private static NavLink MakeLink(NavMesh m, int x, int z, bool alongX, int from, int to, int dir, int target, float yStart, float yEnd)
    {
        float cs = m.CellSize;
        Vector3 a, b; // a at the run's start, b at its end
        if (!alongX)
        {
            float lineX = m.Origin.X + (dir == NavMesh.PlusX ? x + 1 : x) * cs;
            a = new Vector3(lineX, yStart, m.Origin.Y + (z + from) * cs);
            b = new Vector3(lineX, yEnd, m.Origin.Y + (z + to) * cs);
        }
        else
        {
            float lineZ = m.Origin.Y + (dir == NavMesh.PlusZ ? z + 1 : z) * cs;
            a = new Vector3(m.Origin.X + (x + from) * cs, yStart, lineZ);
            b = new Vector3(m.Origin.X + (x + to) * cs, yEnd, lineZ);
        }
        // Leaving along +x the +z end is on the left; along −x the −z end; along +z the −x end; along −z the +x end.
        bool bIsLeft = dir == NavMesh.PlusX || dir == NavMesh.MinusZ;
        return new NavLink { To = target, Left = bIsLeft ? b : a, Right = bIsLeft ? a : b };
    }

    private static void LabelIslands(NavMesh m)
    {
        for (int p = 0; p < m.PolyCount; p++) m.Polys[p].Island = -1;
        var stack = new Stack<int>();
        int island = 0;
        for (int p = 0; p < m.PolyCount; p++)
        {
            if (m.Polys[p].Island >= 0 || m.Polys[p].W == 0) continue;
            m.Polys[p].Island = island;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                ref var poly = ref m.Polys[q];
                for (int l = poly.LinkStart; l < poly.LinkStart + poly.LinkCount; l++)
                {
                    int to = m.Portals[l].To;
                    if (m.Polys[to].Island >= 0) continue;
                    m.Polys[to].Island = island;
                    stack.Push(to);
                }
            }
            island++;
        }
        m.IslandCount = island;
    }

    // ---- landmarks ------------------------------------------------------------------------------

    /// <summary>Landmarks per mesh; each costs one graph search per build and 4 bytes per polygon.</summary>
    public const int Landmarks = 8;

    /// <summary>Below this many polygons in its largest island a mesh has no landmarks: the search is short anyway.</summary>
    public const int LandmarkMinPolys = 64;

    /// <summary>
    /// Switches the mesh's landmarks off and prepares new ones: spread over the largest island, each
    /// the polygon farthest from those before, with the graph distances from each to every polygon.
    /// <see cref="StepLandmarks"/> does one landmark's search at a time; the new set takes over when
    /// the last is done. Meanwhile searches go by straight distances alone.
    /// </summary>
    public static void StartLandmarks(NavMesh m)
    {
        m.LandmarkCount = 0;
        m.LandmarkIsland = -1;
        m.PendingLandmarks = null;
        if (m.IslandCount == 0) return;
        var sizes = new int[m.IslandCount];
        for (int p = 0; p < m.PolyCount; p++)
        {
            if (m.Polys[p].W > 0) sizes[m.Polys[p].Island]++;
        }
        int island = 0;
        for (int i = 1; i < sizes.Length; i++)
        {
            if (sizes[i] > sizes[island]) island = i;
        }
        if (sizes[island] < LandmarkMinPolys) return;
        int seed = -1;
        for (int p = 0; p < m.PolyCount && seed < 0; p++)
        {
            if (m.Polys[p].W > 0 && m.Polys[p].Island == island) seed = p;
        }
        m.PendingLandmarks = new LandmarkJob(m, island, seed);
    }

    /// <summary>Runs one search of the pending landmarks, if any; true while more remain.</summary>
    public static bool StepLandmarks(NavMesh m)
    {
        var job = m.PendingLandmarks;
        if (job is null) return false;
        if (!job.Step(m)) return true;
        m.LandmarkDist = job.Dist;
        m.LandmarkCount = Landmarks;
        m.LandmarkIsland = job.Island;
        m.PendingLandmarks = null;
        return false;
    }

    /// <summary>The landmark searches of one mesh version, done one per step.</summary>
    internal sealed class LandmarkJob(NavMesh m, int island, int seed)
    {
        private readonly float[] scratch = new float[m.PolyCount];
        private readonly float[] nearest = CreateFilled(m.PolyCount, float.PositiveInfinity);
        private readonly float[] arrive = new float[m.Portals.Length];
        private readonly PriorityQueue<int, float> open = new();
        private int done = -1;
        private int next = seed;

        public int Island { get; } = island;
        public float[] Dist { get; } = new float[Landmarks * m.PolyCount];

        /// <summary>One search; true once all landmarks are done.</summary>
        public bool Step(NavMesh m)
        {
            // The first search, from an arbitrary polygon, only finds the first landmark: the
            // polygon farthest from it.
            Dijkstra(m, next, scratch, arrive, open);
            if (done >= 0)
            {
                int n = m.PolyCount;
                for (int p = 0; p < n; p++)
                {
                    Dist[p * Landmarks + done] = scratch[p];
                    if (scratch[p] < nearest[p]) nearest[p] = scratch[p];
                }
            }
            next = Farthest(m, Island, done >= 0 ? nearest : scratch);
            done++;
            return done == Landmarks;
        }

        private static float[] CreateFilled(int n, float value)
        {
            var a = new float[n];
            Array.Fill(a, value);
            return a;
        }
    }

    private static int Farthest(NavMesh m, int island, float[] d)
    {
        int best = -1;
        float far = -1f;
        for (int p = 0; p < m.PolyCount; p++)
        {
            if (m.Polys[p].W == 0 || m.Polys[p].Island != island) continue;
            if (d[p] > far && float.IsFinite(d[p])) { far = d[p]; best = p; }
        }
        return best;
    }

    /// <summary>
    /// Distances from polygon from to every polygon, over the portals: from from's centre to each of
    /// its portals' midpoints, then midpoint to midpoint across each polygon passed. A polygon's
    /// distance is that of its nearest entry.
    /// </summary>
    private static void Dijkstra(NavMesh m, int from, float[] d, float[] arrive, PriorityQueue<int, float> open)
    {
        Array.Fill(d, float.PositiveInfinity);
        var portals = m.Portals;
        Array.Fill(arrive, float.PositiveInfinity);
        open.Clear();
        d[from] = 0f;
        var c = Centre(m, from);
        ref readonly var start = ref m.Polys[from];
        for (int l = start.LinkStart; l < start.LinkStart + start.LinkCount; l++)
        {
            arrive[l] = Vector2.Distance(c, Mid(portals[l]));
            open.Enqueue(l, arrive[l]);
        }
        while (open.TryDequeue(out int l, out float dl))
        {
            if (dl > arrive[l]) continue;
            int q = portals[l].To;
            if (dl < d[q]) d[q] = dl;
            var at = Mid(portals[l]);
            ref readonly var poly = ref m.Polys[q];
            for (int k = poly.LinkStart; k < poly.LinkStart + poly.LinkCount; k++)
            {
                float nd = dl + Vector2.Distance(at, Mid(portals[k]));
                if (nd < arrive[k])
                {
                    arrive[k] = nd;
                    open.Enqueue(k, nd);
                }
            }
        }

        static Vector2 Mid(in NavLink link) => new((link.Left.X + link.Right.X) * 0.5f, (link.Left.Z + link.Right.Z) * 0.5f);
    }

    private static Vector2 Centre(NavMesh m, int p)
    {
        m.PolyRect(p, out float x0, out float z0, out float x1, out float z1);
        return new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
    }

    // ---- the shape of each source along vertical lines ------------------------------------------------

    /// <summary>
    /// The vertical extent of a source along the vertical line through (x, z), and for boxes the
    /// upward part of the normal of the face the line leaves through at the top.
    /// </summary>
    internal static bool CentreInterval(in NavSource s, float x, float z, out float lo, out float hi, out float topNormalY)
    {
        topNormalY = 0f;
        switch (s.Kind)
        {
            case NavSourceKind.Box when s.Upright:
            {
                lo = s.Min.Y;
                hi = s.Max.Y;
                topNormalY = 1f;
                var d = new Vector2(x - s.Center.X, z - s.Center.Z);
                return MathF.Abs(Vector2.Dot(d, s.FootU)) <= s.HalfU && MathF.Abs(Vector2.Dot(d, s.FootV)) <= s.HalfV;
            }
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
    /// side, so that walls thinner than a cell still block it. Touching is not overlapping: a wall
    /// ending on a cell line leaves the next cell free.
    /// </summary>
    private static bool CellInterval(in NavSource s, float x0, float x1, float z0, float z1, out float lo, out float hi)
    {
        switch (s.Kind)
        {
            case NavSourceKind.Box when s.Upright:
                lo = s.Min.Y;
                hi = s.Max.Y;
                if (s.Max.X - Touch <= x0 || s.Min.X + Touch >= x1 || s.Max.Z - Touch <= z0 || s.Min.Z + Touch >= z1) return false;
                return s.AxisAligned || FootOverlapsCell(in s, x0, x1, z0, z1);
            case NavSourceKind.Box:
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

    /// <summary>Separating-axis test of a turned upright box's footprint against the cell, on the footprint's own axes.</summary>
    private static bool FootOverlapsCell(in NavSource s, float x0, float x1, float z0, float z1)
    {
        var d = new Vector2((x0 + x1) * 0.5f - s.Center.X, (z0 + z1) * 0.5f - s.Center.Z);
        float hx = (x1 - x0) * 0.5f, hz = (z1 - z0) * 0.5f;
        float cellU = hx * MathF.Abs(s.FootU.X) + hz * MathF.Abs(s.FootU.Y);
        if (MathF.Abs(Vector2.Dot(d, s.FootU)) >= s.HalfU + cellU - Touch) return false;
        float cellV = hx * MathF.Abs(s.FootV.X) + hz * MathF.Abs(s.FootV.Y);
        return MathF.Abs(Vector2.Dot(d, s.FootV)) < s.HalfV + cellV - Touch;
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
        var a = s.P0;
        var ab = s.P1 - s.P0;
        float best = ClosestHeight(new Vector3(x, 0, z), a, ab);
        if (DistSqToSegment(new Vector3(x, best, z), a, ab) > r2) return false;
        float span = s.Radius + ab.Length() + 1f;
        lo = Bisect(best - span, best, x, z, a, ab, r2, insideAtHigh: true);
        hi = Bisect(best, best + span, x, z, a, ab, r2, insideAtHigh: false);
        return true;

        static float Bisect(float low, float high, float x, float z, Vector3 a, Vector3 ab, float r2, bool insideAtHigh)
        {
            float l = low, h = high;
            for (int i = 0; i < 32; i++)
            {
                float mid = (l + h) * 0.5f;
                bool isIn = DistSqToSegment(new Vector3(x, mid, z), a, ab) <= r2;
                if (isIn == insideAtHigh) h = mid;
                else l = mid;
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
}
