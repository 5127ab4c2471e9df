using Tetherlight.Platform;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Puzzles;

/// <summary>Maze descriptions written into a temporary folder, with their templates from the shipped assets.</summary>
internal sealed class MazeFiles : IDisposable
{
    private readonly TempFolder folder = new();

    public MazeFiles()
    {
        App.GameHost.RegisterGame();
    }

    public string Path(string name = "test") => System.IO.Path.Combine(folder.Path, name + ".json");

    /// <summary>A new description (3 × 3, the shipped maze pieces), not yet on disk.</summary>
    public MazeDescription New(string name = "test") => MazeDescription.New(Path(name), TestAssets.Directory);

    public MazeDescription Load(string name = "test") => MazeDescription.Load(Path(name), TestAssets.Directory);

    /// <summary>Writes text as a description file and reads it back.</summary>
    public MazeDescription Write(string text, string name = "test")
    {
        File.WriteAllText(Path(name), text);
        return Load(name);
    }

    public string[] Files() => folder.Files();

    public void Dispose() => folder.Dispose();
}

/// <summary>A baked maze loaded as a scene: where its cells and walls stand in the world and what walks between them.</summary>
internal sealed class BakedMaze
{
    private const int GroundMask = 1 << 8;
    private const int WallMask = 1 << 14;

    public BakedMaze(MazeBuilder.Configuration maze, string sceneText)
    {
        Maze = maze;
        Engine = TestAssets.Engine();
        Scene = TestAssets.Loader().LoadText(Engine, "maze-baked", sceneText, "maze-baked.json");
        Level = Scene.Find("Level")!.Transform;
        // One frame puts the static colliders into the physics world's tree.
        Engine.RunFrame(0.02f);
    }

    public MazeBuilder.Configuration Maze { get; }
    public Platform.Engine Engine { get; }
    public Scene Scene { get; }
    public Transform Level { get; }

    public System.Numerics.Vector3 World(float x, float y, float height = 0f)
    {
        var local = MazeBaker.CellCentre(Maze, 0, 0) + new System.Numerics.Vector3(x * MazeBaker.CellSize, height, -y * MazeBaker.CellSize);
        return Level.TransformPoint(local);
    }

    /// <summary>Whether ground (or a well's cover) lies under the centre of the cell at column x, row y.</summary>
    public bool HasFloor(int x, int y)
        => Scene.Physics.Raycast(World(x, y, 2f), -System.Numerics.Vector3.UnitY, out var hit, 2.5f, GroundMask | (1 << 18))
           && MathF.Abs(hit.Point.Y) < 0.01f;

    /// <summary>Whether a wall blocks the way at wall height from a cell's centre by one cell along (dx, dy).</summary>
    public bool WallBetween(int x, int y, int dx, int dy)
    {
        var from = World(x, y, 0.7f);
        var to = World(x + dx, y + dy, 0.7f);
        var d = to - from;
        return Scene.Physics.Raycast(from, System.Numerics.Vector3.Normalize(d), out _, d.Length(), WallMask);
    }

    public bool PathBetween(Vector2Int a, Vector2Int b)
    {
        var path = new NavPath();
        return Scene.Navigation.CalculatePath(World(a.X, a.Y), World(b.X, b.Y), path) && path.Status == NavPathStatus.Complete;
    }
}
