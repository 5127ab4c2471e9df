using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Shortest paths over one mesh's polygon graph. A* runs over the polygons, each reached at the point
/// of its entry portal nearest the straight line from the previous point to the goal, with the
/// straight distance to the goal as the estimate; the polygon corridor found is then pulled tight
/// into corner points by the funnel algorithm. Every buffer is made with the mesh (or grown once),
/// so a query allocates nothing. Main thread only; one query at a time.
/// </summary>
internal sealed class NavPathfinder
{
    private const byte Open = 1, Closed = 2;



    private readonly NavMesh mesh;
    private readonly float[] g;
    private readonly float[] f;
    private readonly int[] parent;
    private readonly int[] parentLink;
    private readonly Vector3[] pos;
    private readonly int[] stamp;
    private readonly byte[] state;
    private readonly int[] heapIndex;
    private readonly int[] heap;
    private int heapCount;
    private int query;

    private int[] corridor = new int[64];
    private Vector3[] lefts = new Vector3[64];
    private Vector3[] rights = new Vector3[64];

    /// <summary>Polygon ids this finder has room for; a mesh that grew past it needs a new finder.</summary>
    public int Capacity => g.Length;

    public NavPathfinder(NavMesh mesh)
    {
        this.mesh = mesh;
        int n = Math.Max(1, mesh.PolyCount);
        g = new float[n];
        f = new float[n];
        parent = new int[n];
        parentLink = new int[n];
        pos = new Vector3[n];
        stamp = new int[n];
        state = new byte[n];
        heapIndex = new int[n];
        heap = new int[n];
    }

    /// <summary>
    /// Finds the path from start (inside startPoly) to end. With endPoly ≥ 0 the path ends at end;
    /// when endPoly cannot be reached, or is −1, a partial search instead ends at the reachable point
    /// nearest to end if allowPartial is set, and fails otherwise. Writes the corners into path.
    /// </summary>
    public bool FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, bool allowPartial, NavPath path)
    {
        path.Clear();
        var polys = mesh.Polys;
        if (startPoly < 0) return false;
        if (endPoly >= 0 && polys[endPoly].Island != polys[startPoly].Island)
        {
            if (!allowPartial) return false;
            endPoly = -1;
        }

        int reached = Search(startPoly, start, endPoly, end, out bool complete);
        if (!complete && !allowPartial) return false;
        var goal = complete ? end : mesh.ClosestPointInPoly(reached, end);

        int count = 0;
        for (int p = reached; p >= 0; p = parent[p]) count++;
        EnsureCorridor(count + 2);
        for (int p = reached, i = count - 1; p >= 0; p = parent[p], i--) corridor[i] = p;

        // Portals: the start point, the shared edges along the corridor, the goal.
        lefts[0] = rights[0] = start;
        for (int i = 1; i < count; i++)
        {
            ref readonly var link = ref mesh.Portals[parentLink[corridor[i]]];
            lefts[i] = link.Left;
            rights[i] = link.Right;
        }
        lefts[count] = rights[count] = goal;
        Funnel(count + 1, path);
        Shortcut(path);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    private int Search(int startPoly, Vector3 start, int endPoly, Vector3 end, out bool complete)
    {
        complete = false;
        if (++query == int.MaxValue)
        {
            Array.Clear(stamp);
            query = 1;
        }
        heapCount = 0;
        var polys = mesh.Polys;
        var links = mesh.Portals;

        // The estimate is the larger of the straight distance and the landmark bound: for any landmark
        // L, the way from here to the goal is at least |d(L, goal) − d(L, here)|. The landmark
        // distances run over portal midpoints, so the bound is an estimate rather than a strict
        // lower bound: on a level of scattered boxes it made paths 0.8 % longer on average and the
        // search 2.4 times smaller; on mazes it found shorter paths as well as searching less.
        // It holds where both ends lie on the landmarks' island.
        var landmarks = mesh.LandmarkDist;
        int lk = mesh.LandmarkCount;
        int goalRow = -1;
        if (lk > 0 && endPoly >= 0 && polys[endPoly].Island == mesh.LandmarkIsland) goalRow = endPoly * lk;
        // A polygon's landmark distance is that of its nearest way in: the goal lies up to its
        // polygon's half diagonal past that, and each node's point up to its own polygon's.
        float goalSlack = endPoly >= 0 ? polys[endPoly].HalfDiagonal : 0f;

        Touch(startPoly);
        g[startPoly] = 0;
        pos[startPoly] = start;
        parent[startPoly] = -1;
        parentLink[startPoly] = -1;
        f[startPoly] = Vector3.Distance(start, end);
        Push(startPoly);

        int best = startPoly;
        float bestDist = mesh.PolyDistanceSq(startPoly, end);

        while (heapCount > 0)
        {
            int p = Pop();
            state[p] = Closed;
            if (p == endPoly)
            {
                complete = true;
                return p;
            }
            if (endPoly < 0)
            {
                float d = mesh.PolyDistanceSq(p, end);
                if (d < bestDist) { bestDist = d; best = p; }
            }
            var from = pos[p];
            ref readonly var poly = ref polys[p];
            for (int l = poly.LinkStart, last = poly.LinkStart + poly.LinkCount; l < last; l++)
            {
                ref readonly var link = ref links[l];
                int q = link.To;
                if (q == parent[p]) continue;
                var at = CrossingPoint(from, end, link.Right, link.Left);
                float cost = g[p] + Vector3.Distance(from, at);
                float estimate = Vector3.Distance(at, end);
                if (q == endPoly)
                {
                    cost += estimate;
                    estimate = 0;
                }
                else if (goalRow >= 0)
                {
                    int row = q * lk;
                    float bound = 0f;
                    for (int k = 0; k < lk; k++)
                    {
                        float diff = MathF.Abs(landmarks[goalRow + k] - landmarks[row + k]);
                        if (diff > bound) bound = diff;
                    }
                    bound -= goalSlack + polys[q].HalfDiagonal;
                    if (bound > estimate) estimate = bound;
                }
                if (stamp[q] == query)
                {
                    if (cost >= g[q]) continue;
                }
                else
                {
                    Touch(q);
                }
                g[q] = cost;
                f[q] = cost + estimate;
                pos[q] = at;
                parent[q] = p;
                parentLink[q] = l;
                if (state[q] == Open) SiftUp(heapIndex[q]);
                else Push(q);
            }
        }
        return best;
    }

    /// <summary>Where the straight line from p toward goal crosses the portal a–b, clamped to the portal.</summary>
    private static Vector3 CrossingPoint(Vector3 p, Vector3 goal, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float dx = goal.X - p.X, dz = goal.Z - p.Z;
        float denom = ex * dz - ez * dx;
        float s;
        if (MathF.Abs(denom) > 1e-9f)
        {
            s = ((p.X - a.X) * dz - (p.Z - a.Z) * dx) / denom;
        }
        else
        {
            float len2 = ex * ex + ez * ez;
            s = len2 > 0 ? ((p.X - a.X) * ex + (p.Z - a.Z) * ez) / len2 : 0f;
        }
        s = Math.Clamp(s, 0f, 1f);
        return a + (b - a) * s;
    }

    /// <summary>
    /// Pulls the portal sequence tight (the "simple stupid funnel"): the apex walks from corner to
    /// corner; each portal narrows the funnel from its side unless that would cross the other side,
    /// in which case the other side's point becomes a corner. Works in x–z; corners keep their heights.
    /// </summary>
    private void Funnel(int portalCount, NavPath path)
    {
        var apex = lefts[0];
        var left = lefts[0];
        var right = rights[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        path.Add(apex);

        for (int i = 1; i < portalCount; i++)
        {
            var l = lefts[i];
            var r = rights[i];

            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var goal = lefts[portalCount - 1];
        // The goal is always the last corner, even where it coincides with the start.
        if (path.CornerCount < 2 || !Same(path.LastCorner, goal)) path.Add(goal);
    }

    /// <summary>
    /// The funnel is exact inside the corridor, but A* over large rectangles may pick a corridor a
    /// little off the straight way; that shows as corners in open floor, where rectangles meet and
    /// no wall is. Each such corner is dropped when the line between its neighbours stays on the mesh.
    /// </summary>
    private void Shortcut(NavPath path)
    {
        var corners = path.Buffer;
        int n = path.CornerCount;
        if (n < 3) return;
        var ext = mesh.CellSize;
        int kept = 1;
        for (int i = 1; i < n - 1; i++)
        {
            var prev = corners[kept - 1];
            var c = corners[i];
            if (mesh.IsOpenVertex(c))
            {
                int from = mesh.FindNearest(prev, ext, mesh.Settings.StepHeight + ext, out _);
                if (from >= 0 && mesh.Raycast(from, prev, corners[i + 1])) continue;
            }
            corners[kept++] = c;
        }
        corners[kept++] = corners[n - 1];
        path.Truncate(kept);
    }

    private static void AddCorner(NavPath path, Vector3 p)
    {
        if (!Same(path.LastCorner, p)) path.Add(p);
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = b.X - a.X, az = b.Z - a.Z;
        float bx = c.X - a.X, bz = c.Z - a.Z;
        return bx * az - ax * bz;
    }

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    private void EnsureCorridor(int n)
    {
        if (corridor.Length >= n) return;
        int size = Math.Max(n, corridor.Length * 2);
        corridor = new int[size];
        lefts = new Vector3[size];
        rights = new Vector3[size];
    }

    // ---- open list: a binary heap on f with its positions kept, so a better cost moves a node up ----

    private void Touch(int p)
    {
        stamp[p] = query;
        state[p] = 0;
    }

    private void Push(int p)
    {
        state[p] = Open;
        heap[heapCount] = p;
        heapIndex[p] = heapCount;
        SiftUp(heapCount++);
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapIndex[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int p = heap[i];
        float key = f[p];
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            int q = heap[up];
            if (f[q] <= key) break;
            heap[i] = q;
            heapIndex[q] = i;
            i = up;
        }
        heap[i] = p;
        heapIndex[p] = i;
    }

    private void SiftDown(int i)
    {
        int p = heap[i];
        float key = f[p];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && f[heap[c + 1]] < f[heap[c]]) c++;
            int q = heap[c];
            if (f[q] >= key) break;
            heap[i] = q;
            heapIndex[q] = i;
            i = c;
        }
        heap[i] = p;
        heapIndex[p] = i;
    }
}
