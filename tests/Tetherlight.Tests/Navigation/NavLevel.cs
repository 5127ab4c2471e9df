using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Navigation;

/// <summary>Small levels of box colliders for navigation tests, and the geometry checks on paths.</summary>
internal sealed class NavLevel
{
    public const int Ground = 8;
    public const int Walls = 9;

    public NavLevel(float agentRadius = 0.5f, float cellSize = 0.25f)
    {
        Engine = new PlatformEngine();
        Scene = Engine.NewScene("nav");
        Scene.Layers.SetName(Ground, "Ground");
        Scene.Layers.SetName(Walls, "Walls");
        Nav.WalkableMask = 1 << Ground;
        Nav.ObstacleMask = 1 << Walls;
        Nav.AgentRadius = agentRadius;
        Nav.CellSize = cellSize;
    }

    public PlatformEngine Engine { get; }
    public Scene Scene { get; }
    public NavigationWorld Nav => Scene.Navigation;

    /// <summary>A floor slab whose top is at topY, spanning [minX, maxX] × [minZ, maxZ].</summary>
    public SceneObject Floor(float minX, float minZ, float maxX, float maxZ, float topY = 0f)
        => Box("floor", Ground, new Vector3((minX + maxX) / 2, topY - 0.5f, (minZ + maxZ) / 2), new Vector3(maxX - minX, 1f, maxZ - minZ), 0f);

    /// <summary>A wall standing on the ground at y = 0 (its centre at the given x–z), turned by yaw degrees.</summary>
    public SceneObject Wall(float x, float z, float length, float thickness, float yaw = 0f, float height = 3f, float baseY = 0f)
        => Box("wall", Walls, new Vector3(x, baseY + height / 2, z), new Vector3(length, height, thickness), yaw);

    /// <summary>Ground at y = 0 for z below 0, a ramp rising along +z to a raised floor at height from z = 4 on.</summary>
    public void RampLevel(float height)
    {
        Floor(-5, -10, 5, 0);
        Floor(-5, 4, 5, 10, height);
        float angle = MathF.Atan2(height, 4f);
        float length = MathF.Sqrt(16f + height * height);
        var up = new Vector3(0, MathF.Cos(angle), MathF.Sin(-angle));
        Box("ramp", Ground, new Vector3(0, height / 2, 2) - up * 0.1f, new Vector3(4, 0.2f, length), 0f, -angle * MathUtil.Rad2Deg);
    }

    public SceneObject Box(string name, int layer, Vector3 centre, Vector3 size, float yaw, float pitch = 0f)
    {
        var o = new SceneObject(name, Scene) { Layer = layer };
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = MathUtil.Euler(pitch, yaw, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// A maze of cells × cells rooms of the given size on one floor, carved by a seeded depth-first
    /// walk with a share of the remaining inner walls knocked out. Returns the walls.
    /// </summary>
    public List<SceneObject> Maze(int cells, float size, int seed, double knockOut = 0.25)
    {
        float half = cells * size / 2;
        Floor(-half - 1, -half - 1, half + 1, half + 1);
        var east = new bool[cells, cells];
        var north = new bool[cells, cells];
        for (int x = 0; x < cells; x++) for (int z = 0; z < cells; z++) east[x, z] = north[x, z] = true;
        var rng = new Random(seed);
        var seen = new bool[cells, cells];
        var stack = new Stack<(int X, int Z)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        (int X, int Z)[] dirs = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        var open = new List<int>();
        while (stack.Count > 0)
        {
            var (cx, cz) = stack.Peek();
            open.Clear();
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + dirs[d].X, nz = cz + dirs[d].Z;
                if (nx >= 0 && nz >= 0 && nx < cells && nz < cells && !seen[nx, nz]) open.Add(d);
            }
            if (open.Count == 0) { stack.Pop(); continue; }
            int pick = open[rng.Next(open.Count)];
            int tx = cx + dirs[pick].X, tz = cz + dirs[pick].Z;
            if (dirs[pick].X == 1) east[cx, cz] = false;
            else if (dirs[pick].X == -1) east[tx, tz] = false;
            else if (dirs[pick].Z == 1) north[cx, cz] = false;
            else north[tx, tz] = false;
            seen[tx, tz] = true;
            stack.Push((tx, tz));
        }
        var walls = new List<SceneObject>();
        for (int x = 0; x < cells; x++)
        {
            for (int z = 0; z < cells; z++)
            {
                float x0 = -half + x * size, z0 = -half + z * size;
                if (east[x, z] && (x == cells - 1 || rng.NextDouble() >= knockOut)) walls.Add(Wall(x0 + size, z0 + size / 2, 0.3f, size + 0.3f));
                if (north[x, z] && (z == cells - 1 || rng.NextDouble() >= knockOut)) walls.Add(Wall(x0 + size / 2, z0 + size, size + 0.3f, 0.3f));
            }
            walls.Add(Wall(-half, -half + (x + 0.5f) * size, 0.3f, size + 0.3f));
            walls.Add(Wall(-half + (x + 0.5f) * size, -half, size + 0.3f, 0.3f));
        }
        return walls;
    }

    /// <summary>
    /// The shortest way between the cells holding a and b over the mesh's walkable cells, moving
    /// straight or diagonally (a diagonal only where both cells beside it are walkable): an upper
    /// bound on the true shortest path inside the walkable area, which may cut every corner.
    /// </summary>
    public static float GridDistance(NavigationWorld nav, Vector3 a, Vector3 b)
    {
        var m = nav.Mesh;
        int Slot(Vector3 p) => m.SpanNear(m.ColumnX(p.X), m.ColumnZ(p.Z), p.Y, 0.5f);
        int from = Slot(a), to = Slot(b);
        var dist = new Dictionary<int, float> { [from] = 0 };
        var open = new PriorityQueue<int, float>();
        open.Enqueue(from, 0);
        float cs = m.CellSize;
        while (open.TryDequeue(out int s, out float d))
        {
            if (d > dist[s]) continue;
            if (s == to) break;
            for (int k = 0; k < 8; k++)
            {
                int t;
                float step;
                if (k < 4)
                {
                    t = m.WalkLink(s, k);
                    step = cs;
                }
                else
                {
                    int xd = (k & 1) == 0 ? NavMesh.MinusX : NavMesh.PlusX, zd = (k & 2) == 0 ? NavMesh.MinusZ : NavMesh.PlusZ;
                    int sx = m.WalkLink(s, xd), sz = m.WalkLink(s, zd);
                    t = sx >= 0 && sz >= 0 && m.WalkLink(sx, zd) >= 0 && m.WalkLink(sx, zd) == m.WalkLink(sz, xd) ? m.WalkLink(sx, zd) : -1;
                    step = cs * MathF.Sqrt(2);
                }
                if (t < 0 || (dist.TryGetValue(t, out float old) && old <= d + step)) continue;
                dist[t] = d + step;
                open.Enqueue(t, d + step);
            }
        }
        // The grid runs between cell centres; the ends lie anywhere in their cells.
        return dist.TryGetValue(to, out float found) ? found + cs * MathF.Sqrt(2) : float.PositiveInfinity;
    }

    public static Vector3[] Corners(NavPath path)
    {
        var buffer = new Vector3[path.CornerCount];
        path.GetCornersNonAlloc(buffer);
        return buffer;
    }

    /// <summary>Horizontal distance from p to an upright box (its footprint), 0 inside.</summary>
    public static float DistanceToFootprint(Vector3 p, SceneObject box)
    {
        var local = box.Transform.InverseTransformPoint(p);
        var half = box.GetComponent<BoxCollider>()!.Size * 0.5f;
        float dx = MathF.Max(0, MathF.Abs(local.X) - half.X);
        float dz = MathF.Max(0, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The least horizontal distance between any point of the path's segments and the box.</summary>
    public static float Clearance(Vector3[] corners, SceneObject box)
    {
        float min = float.PositiveInfinity;
        var centre = box.Transform.Position;
        float reach = box.GetComponent<BoxCollider>()!.Size.Length() / 2 + 2f;
        for (int i = 1; i < corners.Length; i++)
        {
            // Far from this stretch the wall cannot be the nearest thing: skip the sampling.
            var ab = corners[i] - corners[i - 1];
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(centre - corners[i - 1], ab) / ab.LengthSquared(), 0, 1) : 0;
            var near = corners[i - 1] + ab * t;
            if (MathF.Sqrt((near.X - centre.X) * (near.X - centre.X) + (near.Z - centre.Z) * (near.Z - centre.Z)) > reach) continue;
            for (int k = 0; k <= 200; k++)
            {
                min = MathF.Min(min, DistanceToFootprint(Vector3.Lerp(corners[i - 1], corners[i], k / 200f), box));
            }
        }
        return min;
    }

    public static float Length(Vector3[] corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }
}
