using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Navigation;

/// <summary>
/// Path queries and agent frames on a maze level: a large floor with a 64 × 64 maze of thin walls
/// (3-unit cells) from a seeded depth-first carve, with a quarter of the remaining inner walls
/// knocked out so that there are loops, as in a played level. The budget for one path across the
/// whole level is 50 µs with no allocation; one frame of an agent is to cost well under a
/// microsecond.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    private const int Cells = 64;
    private const float CellLength = 3f;

    private Tetherlight.Platform.Engine engine = null!;
    private NavigationWorld nav = null!;
    private NavMeshAgent agent = null!;
    private readonly NavPath path = new();
    private Vector3 from, to, near;
    private Vector3 walkA, walkB;
    private Bounds doorArea;
    private bool walkingToB;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Tetherlight.Platform.Engine();
        var scene = engine.NewScene("maze");
        BuildMaze(scene, seed: 7);
        nav = scene.Navigation;
        nav.Rebuild();
        float half = Cells * CellLength / 2;
        from = new Vector3(-half + CellLength / 2, 0, -half + CellLength / 2);
        to = new Vector3(half - CellLength / 2, 0, half - CellLength / 2);
        near = from + new Vector3(0.6f, 0, 0.3f);
        doorArea = new Bounds(new Vector3(CellLength / 2, 1.25f, CellLength), new Vector3(CellLength / 2 + 0.15f, 1.25f, 0.15f));
        if (!nav.CalculatePath(from, to, path)) throw new InvalidOperationException("the maze has no path across");
        Console.WriteLine($"// maze: {nav.PolygonCount} polygons, path across {path.Length:F1} units with {path.CornerCount} corners");

        var o = new SceneObject("agent", scene);
        o.Transform.Position = from;
        agent = o.AddComponent<NavMeshAgent>();
        engine.RunFrame(1f / 60f);
        walkA = from;
        walkB = to;
        agent.SetDestination(walkB);
        walkingToB = true;
    }

    /// <summary>One path from one corner of the maze to the opposite one.</summary>
    [Benchmark]
    public bool PathAcrossTheMaze() => nav.CalculatePath(from, to, path);

    /// <summary>A path of under a unit, as steering checks one or two of each frame.</summary>
    [Benchmark]
    public bool ShortPath() => nav.CalculatePath(from, near, path);

    /// <summary>One frame of an agent walking its path (a new path across the maze each time it arrives).</summary>
    [Benchmark]
    public void AgentFrame()
    {
        agent.Update();
        if (!agent.HasPath)
        {
            walkingToB = !walkingToB;
            agent.SetDestination(walkingToB ? walkB : walkA);
        }
    }

    /// <summary>Building the whole level's mesh again (as at load).</summary>
    [Benchmark]
    public int FullBuild()
    {
        nav.Rebuild();
        return nav.PolygonCount;
    }

    /// <summary>
    /// Building again the part around one wall of the maze, as when a door there sinks: the frame
    /// that first uses the mesh afterwards pays this.
    /// </summary>
    [Benchmark]
    public int DoorRebuild()
    {
        nav.MarkDirty(doorArea);
        return nav.PolygonCount;
    }

    /// <summary>
    /// The door rebuild and then the uses of the mesh that find the search landmarks again, one
    /// landmark each (each later frame pays one share).
    /// </summary>
    [Benchmark]
    public int DoorRebuildAndLandmarks()
    {
        nav.MarkDirty(doorArea);
        int n = nav.PolygonCount;
        for (int i = 0; i < 12; i++) n += nav.PolygonCount;
        return n;
    }

    public static void BuildMaze(Scene scene, int seed)
    {
        const int walls = 9;
        scene.Layers.SetName(walls, "Walls");
        scene.Navigation.ObstacleMask = 1 << walls;
        scene.Navigation.AgentRadius = 0.5f;
        scene.Navigation.CellSize = 0.25f;
        float size = Cells * CellLength;
        Box(scene, 0, new Vector3(0, -0.5f, 0), new Vector3(size + 4, 1, size + 4));

        // Walls between cells: east of cell (x, z) and north of cell (x, z); carved by a seeded DFS.
        var east = new bool[Cells, Cells];
        var north = new bool[Cells, Cells];
        for (int x = 0; x < Cells; x++) for (int z = 0; z < Cells; z++) east[x, z] = north[x, z] = true;
        var rng = new Random(seed);
        var seen = new bool[Cells, Cells];
        var stack = new Stack<(int X, int Z)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        Span<(int dx, int dz)> dirs = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        Span<int> open = stackalloc int[4];
        while (stack.Count > 0)
        {
            var (cx, cz) = stack.Peek();
            int options = 0;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + dirs[d].dx, nz = cz + dirs[d].dz;
                if (nx >= 0 && nz >= 0 && nx < Cells && nz < Cells && !seen[nx, nz]) open[options++] = d;
            }
            if (options == 0) { stack.Pop(); continue; }
            int pick = open[rng.Next(options)];
            int tx = cx + dirs[pick].dx, tz = cz + dirs[pick].dz;
            if (dirs[pick].dx == 1) east[cx, cz] = false;
            else if (dirs[pick].dx == -1) east[tx, tz] = false;
            else if (dirs[pick].dz == 1) north[cx, cz] = false;
            else north[tx, tz] = false;
            seen[tx, tz] = true;
            stack.Push((tx, tz));
        }
        for (int x = 0; x < Cells; x++)
        {
            for (int z = 0; z < Cells; z++)
            {
                if (east[x, z] && x < Cells - 1 && rng.NextDouble() < 0.25) east[x, z] = false;
                if (north[x, z] && z < Cells - 1 && rng.NextDouble() < 0.25) north[x, z] = false;
            }
        }

        float origin = -size / 2;
        const float thick = 0.3f, height = 2.5f;
        for (int x = 0; x < Cells; x++)
        {
            for (int z = 0; z < Cells; z++)
            {
                float x0 = origin + x * CellLength, z0 = origin + z * CellLength;
                if (east[x, z]) Box(scene, walls, new Vector3(x0 + CellLength, height / 2, z0 + CellLength / 2), new Vector3(thick, height, CellLength + thick));
                if (north[x, z]) Box(scene, walls, new Vector3(x0 + CellLength / 2, height / 2, z0 + CellLength), new Vector3(CellLength + thick, height, thick));
            }
        }
        for (int i = 0; i < Cells; i++)
        {
            Box(scene, walls, new Vector3(origin, height / 2, origin + (i + 0.5f) * CellLength), new Vector3(thick, height, CellLength + thick));
            Box(scene, walls, new Vector3(origin + (i + 0.5f) * CellLength, height / 2, origin), new Vector3(CellLength + thick, height, thick));
        }
    }

    private static void Box(Scene scene, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("box", scene) { Layer = layer };
        o.Transform.LocalPosition = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
