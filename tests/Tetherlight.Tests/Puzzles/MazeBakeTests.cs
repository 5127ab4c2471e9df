/*
 * Checks that a maze description bakes into scene text that plays as it was drawn. `DrawSmallMaze`
 * clicks a 4 × 3 maze together through `MazeEditor`, and most tests hand its description to
 * `MazeBaker.Bake`. `BakedMaze` then turns the text into a running scene, which is asked for
 * floors, walls, paths and ropes. The refusal tests spoil one thing in the small maze first and
 * read the exception, while the two demo tests work on the shipped maze and scene files instead.
 * Files written on the way belong to a `MazeFiles`, which each test disposes.
 */
using System.Globalization;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Puzzles;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel with one another, so tests here
/// cannot overlap with those of other classes carrying the same name.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class MazeBakeTests
{
    /// <summary>
    /// A 4 × 3 maze drawn through the editor, walled all round: a floorless cell, and a floor cell
    /// walled in on every side that nothing may reach.
    ///   x: 0  1  2  3
    ///   0  S  .  .  1
    ///   1  .  #  .  2
    ///   2  .  .  X  #      (X walled in, # no floor)
    /// </summary>
    private static MazeEditor DrawSmallMaze(MazeDescription description)
    {
        // Widening has to come before the first click, because a resize clears the flags and
        // sources. The new description is 3 × 3, so one step gives the four columns used below.
        var editor = new MazeEditor(description, onDisk: false);
        editor.Perform(MazeEditorAction.WidthUp);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // The tuple is (column, row) while `MazeHit` takes row before column. Skipping (1,
                // 1) and (3, 2) leaves those two cells floorless, so 10 of the 12 cells get a
                // floor.
                if ((x, y) is not ((1, 1) or (3, 2))) editor.Click(new MazeHit(MazeHitKind.Cell, y, x));
            }
        }
        for (int x = 0; x < 4; x++)
        {
            // Horizontal walls have one row more than the cells: with a height of 3, row 0 is the
            // north edge and row 3 the south edge.
            editor.Click(new MazeHit(MazeHitKind.HorizontalWall, 0, x));
            editor.Click(new MazeHit(MazeHitKind.HorizontalWall, 3, x));
        }
        for (int y = 0; y < 3; y++)
        {
            // Vertical walls have one column more than the cells, so with a width of 4 the outer
            // ones are columns 0 and 4.
            editor.Click(new MazeHit(MazeHitKind.VerticalWall, y, 0));
            editor.Click(new MazeHit(MazeHitKind.VerticalWall, y, 4));
        }
        // The walled-in cell at column 2, row 2.
        editor.Click(new MazeHit(MazeHitKind.HorizontalWall, 2, 2));
        // Vertical walls 2 and 3 are the west and east sides of column 2. The south side is
        // already closed by the outer wall, and clicking it again would open it.
        editor.Click(new MazeHit(MazeHitKind.VerticalWall, 2, 2));
        editor.Click(new MazeHit(MazeHitKind.VerticalWall, 2, 3));

        // The order sets the rope lengths: the start is placed at the initial 8 segments, and the
        // sources follow after one step up, with 9 each. The bake test relies on 8, 9, 9.
        editor.Perform(MazeEditorAction.ToolStart);
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 0));
        editor.Perform(MazeEditorAction.ToolSources);
        editor.Perform(MazeEditorAction.SegmentsUp);
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 3));
        editor.Click(new MazeHit(MazeHitKind.Cell, 1, 3));
        return editor;
    }

    /// <summary>
    /// Follows one maze the whole way: the edited flags are compared with the loaded ones, and the
    /// loaded ones with the geometry of the baked scene, so a slip in either half shows up
    /// separately.
    /// </summary>
    [Fact]
    public void A_maze_edited_saved_loaded_and_baked_stands_where_its_flags_say_and_walks_from_the_start_to_every_source()
    {
        using var files = new MazeFiles();
        var editor = DrawSmallMaze(files.New("small"));
        Assert.True(editor.Save());
        var loaded = files.Load("small");
        var maze = loaded.Configuration;
        Assert.Equal(editor.Maze.floorButtons, maze.floorButtons);
        Assert.Equal(editor.Maze.verticalWallButtons, maze.verticalWallButtons);
        Assert.Equal(editor.Maze.horizontalWallButtons, maze.horizontalWallButtons);
        Assert.True(maze.IsStartPoint(0, 0));
        Assert.Equal(2, maze.switchesCount);

        var result = MazeBaker.Bake(loaded);
        Assert.Equal("maze-small", result.SceneName);
        Assert.Empty(result.Warnings);
        var baked = new BakedMaze(maze, result.Text);

        for (int y = 0; y < maze.height; y++)
        {
            for (int x = 0; x < maze.width; x++)
            {
                // The maze is read row first and the baked scene column first, so the swapped
                // arguments are needed. A mix-up would show because the grid is not square.
                Assert.True(maze.GetFloor(y, x) == baked.HasFloor(x, y), $"floor at column {x}, row {y}");
                // A wall between two cells belongs to both, so each cell checks just its west and
                // north sides. That covers 12 of the 15 vertical and 12 of the 16 horizontal
                // walls; the edge checks below cover the other 3 and 4.
                Assert.True(maze.GetVertical(y, x) == baked.WallBetween(x, y, -1, 0), $"west wall of column {x}, row {y}");
                Assert.True(maze.GetHorizontal(y, x) == baked.WallBetween(x, y, 0, -1), $"north wall of column {x}, row {y}");
            }
            Assert.True(maze.GetVertical(y, maze.width) == baked.WallBetween(maze.width - 1, y, 1, 0), $"east edge of row {y}");
        }
        for (int x = 0; x < maze.width; x++)
        {
            Assert.True(maze.GetHorizontal(maze.height, x) == baked.WallBetween(x, maze.height - 1, 0, 1), $"south edge of column {x}");
        }

        var start = maze.start.position;
        for (int k = 0; k < maze.switchesCount; k++) Assert.True(baked.PathBetween(start, maze.additionalSwitches[k].position), $"no path to source {k + 1}");
        // Column 1, row 2 is the western neighbour of the walled-in cell. Reaching it shows that
        // the bottom row is walkable, so the failure expected next must come from the walls.
        Assert.True(baked.PathBetween(start, new Vector2Int(1, 2)));
        Assert.False(baked.PathBetween(start, new Vector2Int(2, 2)), "the walled-in cell is reachable: walls are not obstacles");

        var stations = new List<ChainPlayerSwitch>();
        baked.Scene.FindComponents(stations);
        // The start's station comes first, then the sources in the order they were placed.
        Assert.Equal([8, 9, 9], stations.Select(s => s.ropeConfig.SegmentsCount));
        var walls = new List<MeshRenderer>();
        baked.Scene.Find("Level/Labyrinth/Walls")!.GetComponentsInChildren(walls);
        // `Assert.All` passes on an empty list, so without this check the batching test below
        // could succeed with no walls at all.
        Assert.NotEmpty(walls);
        baked.Scene.Find("Level")!.GetComponent<ManualBatcherGroup>()!.BatchAll();
        Assert.All(walls, r => Assert.True(r.IsStaticBatched, $"{r.SceneObject.Path} is not batched"));
    }

    /// <summary>
    /// Bakes the editor's description directly, without saving it. The creature has to hold the 8
    /// segments given to the start, not the 9 of the sources.
    /// </summary>
    [Fact]
    public void The_start_gets_its_rope_where_the_creature_stands()
    {
        using var files = new MazeFiles();
        var editor = DrawSmallMaze(files.New());
        var baked = new BakedMaze(editor.Maze, MazeBaker.Bake(editor.Description).Text);
        // The rope is looked up after four seconds of running, so the scene has had time to
        // connect it.
        new HeadlessRunner(baked.Engine).RunSeconds(4);
        var creature = baked.Scene.Find("Level/MazePlay/Game/CreatureRig/Creature")!.GetComponent<Character>()!;
        Assert.NotNull(creature.connectedRope);
        Assert.Equal(8, creature.connectedRope!.totalSegments);
    }

    /// <summary>
    /// Numbers formatted with the current culture would differ here: de-DE, for one, writes a
    /// decimal comma. The text has to match character for character.
    /// </summary>
    [Fact]
    public void Baking_is_the_same_every_time_and_in_any_culture()
    {
        using var files = new MazeFiles();
        var description = DrawSmallMaze(files.New()).Description;
        string first = MazeBaker.Bake(description).Text;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "de-DE", "ar-SA", "fa-IR", "sv-SE" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Assert.Equal(first, MazeBaker.Bake(description).Text);
            }
        }
        finally
        {
            // Restored even when an assertion throws, so that code running later in the same
            // context does not inherit a foreign culture.
            CultureInfo.CurrentCulture = culture;
        }
        // Pins a negative number in its plain form, since comparing the bakes with each other says
        // nothing about how the first one looks.
        Assert.Contains("\"rotation\": [0, -120, 0]", first);
    }

    /// <summary>
    /// The comparison is exact, so a change to the baker's output or to `demo.json` also requires
    /// `maze-demo.json` to be baked again.
    /// </summary>
    [Fact]
    public void The_shipped_demo_scene_is_the_bake_of_the_shipped_demo_maze()
    {
        App.GameHost.RegisterGame();
        var demo = MazeDescription.Load(Path.Combine(TestAssets.Directory, "mazes", "demo.json"), TestAssets.Directory);
        var result = MazeBaker.Bake(demo);
        Assert.Equal(File.ReadAllText(Path.Combine(TestAssets.Directory, "scenes", "maze-demo.json")), result.Text);
        Assert.Empty(result.Warnings);
        Assert.True(demo.Configuration.width >= 8 && demo.Configuration.height >= 8);
    }

    /// <summary>
    /// Plays the shipped scene text rather than a fresh bake, and demands that the creature
    /// connects to the stations in order, beginning with the start.
    /// </summary>
    [Fact]
    public void The_shipped_demo_is_walked_from_its_start_through_every_station_with_the_ropes_it_gives()
    {
        App.GameHost.RegisterGame();
        var demo = MazeDescription.Load(Path.Combine(TestAssets.Directory, "mazes", "demo.json"), TestAssets.Directory);
        var baked = new BakedMaze(demo.Configuration, File.ReadAllText(Path.Combine(TestAssets.Directory, "scenes", "maze-demo.json")));
        var scene = baked.Scene;
        var stations = new List<ChainPlayerSwitch>();
        scene.FindComponents(stations);
        var creature = scene.Find("Level/MazePlay/Game/CreatureRig/Creature")!.GetComponent<Character>()!;

        // A stand-in for the player: from station to station along the corners of the navigation
        // mesh's path, as someone steering through the corridors would.
        var route = new List<Transform>();
        var path = new NavPath();
        var corners = new System.Numerics.Vector3[64];
        for (int k = 0; k + 1 < stations.Count; k++)
        {
            Assert.True(scene.Navigation.CalculatePath(stations[k].Transform.Position, stations[k + 1].Transform.Position, path));
            int n = path.GetCornersNonAlloc(corners);
            // The first and last corners are the ends of the leg, so they are left out: a path of
            // 4 corners adds corners 1 and 2, then the station itself. A straight path of 2
            // corners adds the station alone.
            for (int m = 1; m < n - 1; m++)
            {
                var corner = new SceneObject($"Corner {k}.{m}", scene);
                corner.Transform.Position = corners[m];
                route.Add(corner.Transform);
            }
            route.Add(stations[k + 1].Transform);
        }
        var driver = new SceneObject("Player", scene).AddComponent<StationsDemoDriver>();
        driver.creature = creature;
        driver.target = scene.Find("Level/MazePlay/Game/CreatureRig/FollowTarget")!.GetComponent<NavMeshAgent>()!;
        driver.route = route.ToArray();

        var taken = new List<ChainPlayerSwitch>();
        // The condition also keeps the record: it notes `lastSwitch` whenever it differs from the
        // last one noted. Staying at a station counts once, while going back to an earlier one
        // adds an entry and fails the final comparison.
        bool done = new HeadlessRunner(baked.Engine).RunUntil(() =>
        {
            if (creature.lastSwitch is { } s && (taken.Count == 0 || taken[^1] != s)) taken.Add(s);
            return creature.lastSwitch == stations[^1];
        }, 240);
        Assert.True(done, $"stuck after {taken.Count} of {stations.Count} stations, at {creature.Transform.Position}");
        Assert.Equal(stations, taken);
    }

    /// <summary>
    /// The first string picks a case of the `switch` in the test below, so a new row needs a
    /// matching case there; otherwise the maze stays playable and nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        // Change to the small maze, and what the one-line refusal says.
        { "no start", "has no start" },
        { "start on a cell without floor", "the start at column 1, row 1 stands on a cell without floor" },
        { "source outside the grid", "rope source 3 at column 7, row 0 lies outside the 4 x 3 grid" },
        { "source on the start", "rope source 3 and the start share the cell column 0, row 0" },
        { "negative rope", "gives -2 segments" },
        { "no wall template", "wallTemplate is not set" },
        { "wall without the batching name", "draws no mesh on an object named \"WallsInternalMesh\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_maze_that_cannot_be_played_is_refused_with_one_line_naming_the_file(string change, string message)
    {
        using var files = new MazeFiles();
        var d = DrawSmallMaze(files.New("small"));
        var c = d.Maze;
        // Sources are numbered from one in the messages. The small maze already has two, so one
        // added here is source 3, and `additionalSwitches[1]` is source 2.
        switch (change)
        {
            case "no start": c.ResetStart(); break;
            case "start on a cell without floor": c.start.SetPosition(1, 1); break;
            case "source outside the grid": c.AddSwitch(7, 0, 3); break;
            case "source on the start": c.AddSwitch(0, 0, 3); break;
            case "negative rope": c.additionalSwitches[1].segmentsCount = -2; break;
            case "no wall template": c.wallTemplate = null; break;
            case "wall without the batching name": c.wallTemplate = c.floorTemplate; break;
        }
        var e = Assert.Throws<MazeBakeException>(() => MazeBaker.Bake(d.Description));
        Assert.StartsWith("small.json: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// An unreachable source is no reason to refuse the maze: the bake completes and reports it.
    /// The third source is put on the walled-in cell at column 2, row 2.
    /// </summary>
    [Fact]
    public void A_source_walled_off_from_the_start_bakes_with_a_warning()
    {
        using var files = new MazeFiles();
        var d = DrawSmallMaze(files.New());
        d.Maze.AddSwitch(2, 2, 5);
        var result = MazeBaker.Bake(d.Description);
        Assert.Equal("rope source 3 at column 2, row 2 cannot be reached from the start", Assert.Single(result.Warnings));
    }
}
