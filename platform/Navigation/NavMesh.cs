using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>A walkable rectangle of grid cells, all on one floor, with its portals to the neighbours.</summary>
internal struct NavPoly
{
    /// <summary>First column and row, and the size in cells; W is 0 for a free (unused) polygon id.</summary>
    public int X0, Z0, W, H;
    public int LinkStart, LinkCount;
    /// <summary>Connected part of the mesh: two polygons with different islands have no path between them.</summary>
    public int Island;
    /// <summary>Half the rectangle's diagonal, scene units: no point of it is farther from its centre.</summary>
    public float HalfDiagonal;
}

/// <summary>
/// A shared stretch of edge between two polygons. Left and Right are its ends as seen when leaving
/// the owning polygon through it (left has the positive cross product with the way out, in x–z).
/// </summary>
internal struct NavLink
{
    public int To;
    public Vector3 Left, Right;
}

/// <summary>
/// A navigation mesh: a grid of columns each holding the floors found there, links between
/// neighbouring floors, and the rectangles (polygons) the walkable floors are merged into.
///
/// Floors live in slots. A column's first floor is the slot of the column's own index; further
/// floors of that column (levels stacked above each other) take slots past the grid, chained by
/// <see cref="Next"/>. Slot numbers therefore stay put when another part of the grid is built
/// again (<see cref="NavMeshBuilder.TryUpdate"/>), and so do polygon numbers outside the rebuilt
/// part. The upper-floor slots of rebuilt columns are not given out again until a full build.
///
/// Changed only by the builder; queries run on the main thread and allocate nothing.
/// </summary>
internal sealed class NavMesh
{
    public const int MinusX = 0, PlusX = 1, MinusZ = 2, PlusZ = 3;
    public static readonly int[] DirX = [-1, 1, 0, 0];
    public static readonly int[] DirZ = [0, 0, -1, 1];

    /// <summary>Poly value of a floor that the agent radius takes away.</summary>
    public const int Cleared = -2;
    /// <summary>Poly value of a walkable floor not yet in a rectangle (only while building).</summary>
    public const int Unassigned = -1;

    public NavMesh(NavBuildSettings settings, Vector2 origin, int width, int depth)
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        int columns = width * depth;
        Head = new int[columns];
        Array.Fill(Head, -1);
        int slots = columns + Math.Max(16, columns / 64);
        Next = new int[slots];
        Y = new float[slots];
        Links = new int[slots * 4];
        Poly = new int[slots];
        SlotCount = columns;
        Polys = new NavPoly[16];
        Portals = [];
    }

    public static NavMesh Empty(NavBuildSettings settings) => new(settings, Vector2.Zero, 0, 0);

    public NavBuildSettings Settings { get; }
    public float CellSize => Settings.CellSize;
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }

    // ---- floors (slots) -------------------------------------------------------------------------
    /// <summary>First floor slot of each column (the column's own index), or −1.</summary>
    public int[] Head;
    /// <summary>Next floor slot up the same column, or −1. Floors of a column go up in height.</summary>
    public int[] Next;
    public float[] Y;
    /// <summary>Neighbouring floor in each direction (MinusX, PlusX, MinusZ, PlusZ), or −1: within a step, both ways.</summary>
    public int[] Links;
    /// <summary>The polygon of each floor, <see cref="Cleared"/>, or <see cref="Unassigned"/>.</summary>
    public int[] Poly;
    public int SlotCount;

    // ---- polygons ---------------------------------------------------------------------------------
    public NavPoly[] Polys;
    /// <summary>Polygon ids in use or free; <see cref="Polys"/> holds at least this many.</summary>
    public int PolyCount;
    public int LivePolyCount;
    public NavLink[] Portals;
    public int IslandCount;
    /// <summary>
    /// Landmark distances for the path search: for each polygon p of <see cref="LandmarkIsland"/>,
    /// entries p × <see cref="LandmarkCount"/> onward hold the distance over the polygon graph from
    /// each landmark polygon to p (through polygon centres and portal midpoints). Empty when the
    /// mesh is too small to need them.
    /// </summary>
    public float[] LandmarkDist = [];
    public int LandmarkCount;
    public int LandmarkIsland = -1;
    /// <summary>Landmarks being found again after an update; the old ones are off meanwhile.</summary>
    internal NavMeshBuilder.LandmarkJob? PendingLandmarks;

    /// <summary>Polygon ids freed by an update, given out again by the next ones.</summary>
    public readonly Stack<int> FreePolys = new();

    /// <summary>Per-slot scratch of the clearance pass, kept between rebuilds.</summary>
    internal int[] GapScratch = [];
    internal short[] OffXScratch = [], OffZScratch = [];

    public bool IsEmpty => LivePolyCount == 0;

    /// <summary>The neighbouring floor in direction dir when both it and slot are walkable, or −1.</summary>
    public int WalkLink(int slot, int dir)
    {
        int t = Links[slot * 4 + dir];
        return t >= 0 && Poly[t] != Cleared && Poly[slot] != Cleared ? t : -1;
    }

    internal int NewSlot()
    {
        if (SlotCount == Next.Length)
        {
            int n = Next.Length * 2;
            Array.Resize(ref Next, n);
            Array.Resize(ref Y, n);
            Array.Resize(ref Poly, n);
            Array.Resize(ref Links, n * 4);
        }
        return SlotCount++;
    }

    // ---- lookups ---------------------------------------------------------------------------------

    public int ColumnX(float x) => (int)MathF.Floor((x - Origin.X) / CellSize);
    public int ColumnZ(float z) => (int)MathF.Floor((z - Origin.Y) / CellSize);

    public int SpanOfPoly(int x, int z, int p)
    {
        for (int s = Head[z * Width + x]; s >= 0; s = Next[s])
        {
            if (Poly[s] == p) return s;
        }
        return -1;
    }

    /// <summary>The floor in column (x, z) nearest in height to y and within tolerance of it, or −1.</summary>
    public int SpanNear(int x, int z, float y, float tolerance)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return -1;
        int best = -1;
        float bestDy = tolerance;
        for (int s = Head[z * Width + x]; s >= 0; s = Next[s])
        {
            float dy = MathF.Abs(Y[s] - y);
            if (dy <= bestDy) { bestDy = dy; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The height of the surface at (x, z), blended between the floor nearest to nearY in that column
    /// and its neighbours (exact on flat floors and on planar ramps). False where the column has no
    /// floor within the tolerance.
    /// </summary>
    public bool SampleHeight(float x, float z, float nearY, float tolerance, out float y)
    {
        y = nearY;
        if (Width == 0) return false;
        int cx = ColumnX(x), cz = ColumnZ(z);
        int s = SpanNear(cx, cz, nearY, tolerance);
        if (s < 0) return false;
        float fx = (x - Origin.X) / CellSize - cx - 0.5f;
        float fz = (z - Origin.Y) / CellSize - cz - 0.5f;
        int dx = fx >= 0 ? PlusX : MinusX, dz = fz >= 0 ? PlusZ : MinusZ;
        fx = MathF.Abs(fx);
        fz = MathF.Abs(fz);
        float h00 = Y[s];
        int sx = Links[s * 4 + dx];
        int sz = Links[s * 4 + dz];
        float h10 = sx >= 0 ? Y[sx] : h00;
        float h01 = sz >= 0 ? Y[sz] : h00;
        int sxz = sx >= 0 ? Links[sx * 4 + dz] : sz >= 0 ? Links[sz * 4 + dx] : -1;
        float h11 = sxz >= 0 ? Y[sxz] : h10 + h01 - h00;
        y = h00 + (h10 - h00) * fx + (h01 - h00) * fz + (h11 - h10 - h01 + h00) * fx * fz;
        return true;
    }

    /// <summary>
    /// The point of the walkable mesh nearest to p whose horizontal distance is at most horizontal and
    /// whose height differs by at most vertical; nearest by squared 3D distance. Returns the polygon
    /// or −1. The point found lies inside that polygon (on its edge at worst).
    /// </summary>
    public int FindNearest(Vector3 p, float horizontal, float vertical, out Vector3 onMesh)
    {
        onMesh = p;
        if (IsEmpty || !p.IsFinite() || !(horizontal >= 0) || !(vertical >= 0)) return -1;
        float cs = CellSize;
        int cx = ColumnX(p.X), cz = ColumnZ(p.Z);
        int rings = (int)MathF.Min(MathF.Ceiling(horizontal / cs), MathF.Max(Width, Depth));
        var best = new Nearest { Poly = -1, Score = float.PositiveInfinity, Point = p };
        float h2 = horizontal * horizontal;
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of ring r is at least (r − 1) cells away: stop once nothing there can win.
            float ringMin = MathF.Max(0, r - 1) * cs;
            if (ringMin * ringMin > best.Score || ringMin > horizontal) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = cx + dx;
                    if ((uint)x < (uint)Width) Consider(x, z, p, h2, vertical, ref best);
                    if (r == 0) break;
                }
            }
        }
        onMesh = best.Point;
        if (best.Poly >= 0 && SampleHeight(onMesh.X, onMesh.Z, onMesh.Y, 1e-4f, out float y)) onMesh.Y = y;
        return best.Poly;
    }

    private struct Nearest
    {
        public int Poly;
        public float Score;
        public Vector3 Point;
    }

    private void Consider(int x, int z, Vector3 p, float h2, float vertical, ref Nearest best)
    {
        int first = Head[z * Width + x];
        if (first < 0) return;
        float cs = CellSize;
        float minX = Origin.X + x * cs, minZ = Origin.Y + z * cs;
        float qx = Math.Clamp(p.X, minX, minX + cs), qz = Math.Clamp(p.Z, minZ, minZ + cs);
        float hd2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
        if (hd2 > h2) return;
        for (int s = first; s >= 0; s = Next[s])
        {
            int poly = Poly[s];
            if (poly < 0) continue;
            float dy = Y[s] - p.Y;
            if (MathF.Abs(dy) > vertical) continue;
            float score = hd2 + dy * dy;
            if (score < best.Score)
            {
                best.Score = score;
                best.Poly = poly;
                best.Point = new Vector3(qx, Y[s], qz);
            }
        }
    }

    /// <summary>World x–z rectangle of a polygon.</summary>
    public void PolyRect(int p, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        ref readonly var poly = ref Polys[p];
        float cs = CellSize;
        minX = Origin.X + poly.X0 * cs;
        minZ = Origin.Y + poly.Z0 * cs;
        maxX = minX + poly.W * cs;
        maxZ = minZ + poly.H * cs;
    }

    /// <summary>The point of polygon p nearest to q seen from above, at the surface height there.</summary>
    public Vector3 ClosestPointInPoly(int p, Vector3 q)
    {
        PolyRect(p, out float minX, out float minZ, out float maxX, out float maxZ);
        float x = Math.Clamp(q.X, minX, maxX), z = Math.Clamp(q.Z, minZ, maxZ);
        ref readonly var poly = ref Polys[p];
        // Keep the sample inside the rectangle's own cells, whose floors are the polygon's.
        float cs = CellSize;
        int cx = Math.Clamp(ColumnX(x), poly.X0, poly.X0 + poly.W - 1);
        int cz = Math.Clamp(ColumnZ(z), poly.Z0, poly.Z0 + poly.H - 1);
        int s = SpanOfPoly(cx, cz, p);
        float y = s >= 0 ? Y[s] : q.Y;
        if (s >= 0)
        {
            float sx = Math.Clamp(x, Origin.X + cx * cs, Origin.X + (cx + 1) * cs);
            float sz = Math.Clamp(z, Origin.Y + cz * cs, Origin.Y + (cz + 1) * cs);
            SampleHeight(sx, sz, y, 1e-4f, out y);
        }
        return new Vector3(x, y, z);
    }

    /// <summary>Squared horizontal distance from q to polygon p.</summary>
    public float PolyDistanceSq(int p, Vector3 q)
    {
        PolyRect(p, out float minX, out float minZ, out float maxX, out float maxZ);
        float dx = q.X < minX ? minX - q.X : q.X > maxX ? q.X - maxX : 0f;
        float dz = q.Z < minZ ? minZ - q.Z : q.Z > maxZ ? q.Z - maxZ : 0f;
        return dx * dx + dz * dz;
    }

    /// <summary>
    /// True when the straight line from a (in polygon startPoly) to b stays on the mesh, seen from
    /// above: the line is followed from polygon to polygon through the portals it crosses; a line
    /// leaving a polygon where no portal is, or through a corner into a cell no neighbour covers, is
    /// blocked. Stays on the floor it starts on.
    /// </summary>
    public bool Raycast(int startPoly, Vector3 a, Vector3 b)
    {
        const float Eps = 1e-3f;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        float probe = len > 0 ? 2e-3f / len : 0f;
        int p = startPoly;
        float t = 0f;
        for (int guard = 0; guard <= PolyCount; guard++)
        {
            PolyRect(p, out float minX, out float minZ, out float maxX, out float maxZ);
            if (b.X >= minX - Eps && b.X <= maxX + Eps && b.Z >= minZ - Eps && b.Z <= maxZ + Eps) return true;
            float tx = dx > 0 ? (maxX - a.X) / dx : dx < 0 ? (minX - a.X) / dx : float.PositiveInfinity;
            float tz = dz > 0 ? (maxZ - a.Z) / dz : dz < 0 ? (minZ - a.Z) / dz : float.PositiveInfinity;
            float tExit = MathF.Max(t, MathF.Min(tx, tz));
            if (!(tExit < 1f)) return true;
            float ex = a.X + dx * tExit, ez = a.Z + dz * tExit;
            float px = a.X + dx * (tExit + probe), pz = a.Z + dz * (tExit + probe);
            int next = -1;
            ref readonly var poly = ref Polys[p];
            for (int l = poly.LinkStart, last = poly.LinkStart + poly.LinkCount; l < last; l++)
            {
                ref readonly var link = ref Portals[l];
                if (!OnSegment(ex, ez, link.Left, link.Right, Eps)) continue;
                PolyRect(link.To, out float qx0, out float qz0, out float qx1, out float qz1);
                if (px >= qx0 - Eps && px <= qx1 + Eps && pz >= qz0 - Eps && pz <= qz1 + Eps)
                {
                    next = link.To;
                    break;
                }
            }
            if (next < 0) return false;
            p = next;
            t = tExit;
        }
        return false;

        static bool OnSegment(float x, float z, Vector3 a, Vector3 b, float eps)
        {
            return x >= MathF.Min(a.X, b.X) - eps && x <= MathF.Max(a.X, b.X) + eps
                && z >= MathF.Min(a.Z, b.Z) - eps && z <= MathF.Max(a.Z, b.Z) + eps;
        }
    }

    /// <summary>
    /// True when the four cells around the grid vertex nearest to p all have walkable floor at p's
    /// height: a path corner there turns round no wall or edge.
    /// </summary>
    public bool IsOpenVertex(Vector3 p)
    {
        int vx = (int)MathF.Round((p.X - Origin.X) / CellSize);
        int vz = (int)MathF.Round((p.Z - Origin.Y) / CellSize);
        float tol = Settings.StepHeight + 1e-3f;
        for (int k = 0; k < 4; k++)
        {
            int s = SpanNear(vx - 1 + (k & 1), vz - 1 + (k >> 1), p.Y, tol);
            if (s < 0 || Poly[s] < 0) return false;
        }
        return true;
    }
}
