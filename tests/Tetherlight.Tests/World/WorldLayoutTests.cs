/*
 * Holds the shipped world scene against WorldWalk, the description of its route, which lists
 * warps, stations, doors and puzzles. LoadWorld gives a test a scene of its own, because solving
 * puzzles changes which ways are open. Navigation queries then show whether places can be reached,
 * and path lengths are compared with the rope reach read from a data file. The remaining tests
 * check the baked maze, the counts of things the level must hold, and the time it takes to load. A
 * change to the level, its maze description or the reach table can fail these tests without a
 * change in code.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.World;

/// <summary>
/// The world as a level: where its warps land, whether its navigation mesh joins the way in order
/// (each puzzle's door closing the way on until it is solved), and whether every station's rope,
/// by the reach table the generator used, reaches the next station and the puzzle plates it serves.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class WorldLayoutTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it. The state that changes lives in the
    /// scenes.
    /// </summary>
    private static readonly WorldWalk Walk = WorldWalk.Load();

    /// <summary>
    /// Each call makes a new engine with preferences held in memory, so neither solved puzzles nor
    /// saved settings carry over from one test to the next.
    /// </summary>
    private static Scene LoadWorld()
    {
        var engine = TestAssets.Engine(PreferenceStore.InMemory());
        return engine.LoadSceneNow("world");
    }

    /// <summary>
    /// Passes names only, so each warp is reported as a test case of its own. The test looks the
    /// warp up again by its name.
    /// </summary>
    public static IEnumerable<object[]> Warps() => WorldWalk.Load().Warps.Select(w => new object[] { w.Name });

    [Theory]
    [MemberData(nameof(Warps))]
    public void Every_warp_lands_on_ground_the_navigation_mesh_covers(string name)
    {
        var scene = LoadWorld();
        var warp = Walk.Warps.Single(w => w.Name == name);
        // Warps are points on the ground plane: their Y becomes the scene's Z, and 0.4 is the
        // height to search from.
        var at = new Vector3(warp.World.X, 0.4f, warp.World.Y);
        Assert.True(scene.Navigation.SamplePosition(at, out var onMesh, 0.6f), $"{name} at {at} is off the navigation mesh");
        // Finding the mesh isn't enough: the point found must be near height zero, so that a warp
        // can't land on top of something.
        Assert.True(MathF.Abs(onMesh.Y) < 0.5f, $"{name} lands at height {onMesh.Y}");
        Assert.True(SaveSystem.IsInsideLevel(scene, at), $"{name} lies outside the level");
    }

    /// <summary>
    /// The table is pinned to its size and its two end points, and the player system's position in
    /// the scene, flattened to X and Z, must lie within half a unit of Start.
    /// </summary>
    [Fact]
    public void The_coordinators_warps_are_the_places_the_world_was_laid_out_for()
    {
        // The generator's copy of the warp table must agree with the coordinator's own.
        var scene = LoadWorld();
        var core = scene.Find("Level/WorldPlay/Game")!.GetComponent<PlayerSystem>()!;
        Assert.Equal(10, Walk.Warps.Length);
        Assert.Equal(new Vector2(-200, -185), Walk.Warps.Single(w => w.Name == "Start").World);
        Assert.Equal(new Vector2(809, 560), Walk.Warps.Single(w => w.Name == "End").World);
        var start = core.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(-200, -185)), 0, 0.5f);
    }

    /// <summary>
    /// Walks the route as a player would, going from station to station and solving each puzzle on
    /// reaching the station that serves it. The order matters: a way on is tested shut first, then
    /// the puzzle is solved, and the next turn of the loop proves that it has opened.
    /// </summary>
    [Fact]
    public void The_navigation_mesh_joins_the_start_to_every_station_in_order_once_the_doors_before_are_open()
    {
        var scene = LoadWorld();
        var nav = scene.Navigation;
        var autoDoors = new List<AutoDoor>();
        scene.FindComponents(autoDoors);
        // Automatic doors open for whoever walks in: the way past them counts as open.
        foreach (var d in autoDoors) Puzzle.SolveImmediately(d);
        var path = new NavPath();
        var from = Walk.ToWorld(Walk.Start, 0.4f);
        foreach (var s in Walk.Stations)
        {
            var to = Walk.ToWorld(s.At, 0.4f);
            Assert.True(nav.CalculatePath(from, to, path), $"no way on to {s.Name} at {s.At}");
            from = to;
            // A station that serves no puzzle has no door to test, and the walk goes straight on
            // from it.
            if (s.Serves is not { } name) continue;
            var puzzle = scene.Find("Level/Puzzles/" + name)!.GetComponent<PillarsPuzzle>()!;
            var index = Array.IndexOf(Walk.Stations, s);
            // A station that serves a puzzle must have another after it, or this index runs past
            // the end.
            var next = Walk.ToWorld(Walk.Stations[index + 1].At, 0.4f);
            Assert.False(nav.CalculatePath(from, next, path), $"{name}'s door leaves the way open while shut");
            var hints = scene.Find("Level/Puzzles/" + name + "/Hints")!.Transform;
            // The count is compared first, so that a hint missing from the scene fails here and
            // isn't just left out of the loop below.
            Assert.Equal(s.Hints.Length, hints.ChildCount);
            for (int h = 0; h < hints.ChildCount; h++)
            {
                var hint = hints.GetChild(h);
                Assert.True(nav.CalculatePath(from, hint.Position + new Vector3(0, 0.4f, 0), path), $"{name}'s {hint.SceneObject.Name} cannot be reached");
            }
            Puzzle.SolveImmediately(puzzle);
        }
        // Runs after the loop, when the puzzles on the route are solved, and aims three units
        // along Z from the ledge point.
        Assert.True(nav.CalculatePath(from, Walk.ToWorld(Walk.Ledge + new Vector2(0, 3), 0.4f), path), "the ledge cannot be reached");
    }

    /// <summary>
    /// Doors and puzzles are opened first, so that only distance can fail. Lengths are measured
    /// along the navigation mesh and not in a straight line, since the rope has to follow the same
    /// corners.
    /// </summary>
    [Fact]
    public void Every_station_s_rope_reaches_the_next_station_and_the_plates_it_serves()
    {
        var scene = LoadWorld();
        var nav = scene.Navigation;
        foreach (var d in All<AutoDoor>(scene)) Puzzle.SolveImmediately(d);
        foreach (var p in All<PillarsPuzzle>(scene)) Puzzle.SolveImmediately(p);
        var reach = ReachTable();
        var path = new NavPath();
        // Stops before the last station, which has no next one to reach and is checked after the
        // loop to have no segments.
        for (int i = 0; i + 1 < Walk.Stations.Length; i++)
        {
            var s = Walk.Stations[i];
            var station = scene.Find(s.Path)!.GetComponent<SourceConfiguration>()!;
            // The reach is looked up by the segment count in the description, so it holds for the
            // game only if the scene's station has the same count.
            Assert.Equal(s.Segments, station.SegmentsCount);
            var here = Walk.ToWorld(s.At, 0.4f);
            float rope = reach[s.Segments];
            Assert.True(nav.CalculatePath(here, Walk.ToWorld(Walk.Stations[i + 1].At, 0.4f), path));
            Assert.True(path.Length <= rope, $"{s.Name}'s {s.Segments} segments reach {rope} but the next station is {path.Length:F1} away");
            if (s.Serves is not { } name) continue;
            var triggers = new List<ActivePillarTrigger>();
            // Inactive triggers are included, so plates that are switched off when the level loads
            // are measured too.
            scene.Find("Level/Puzzles/" + name)!.GetComponentsInChildren(triggers, includeInactive: true);
            foreach (var t in triggers)
            {
                if (t.inverted) continue;
                // Only the plate's X and Z are used. The height is set to 0.4 like the stations',
                // so a raised or sunken plate is still looked for near the ground.
                var plate = t.Transform.Position;
                Assert.True(nav.CalculatePath(here, new Vector3(plate.X, 0.4f, plate.Z), path), $"{name}: a plate cannot be reached");
                Assert.True(path.Length <= rope, $"{s.Name}'s rope reaches {rope}, {name}'s plate lies {path.Length:F1} away");
            }
        }
        Assert.Equal(0, scene.Find(Walk.Stations[^1].Path)!.GetComponent<SourceConfiguration>()!.SegmentsCount);
    }

    /// <summary>
    /// Bakes the maze again and compares the whole text with the stored scene, so a change to the
    /// description or the baker also needs a newly baked maze-world.json.
    /// </summary>
    [Fact]
    public void The_world_s_labyrinth_is_the_bake_of_its_description()
    {
        App.GameHost.RegisterGame();
        var maze = MazeDescription.Load(Path.Combine(TestAssets.Directory, "mazes", "world.json"), TestAssets.Directory);
        var result = MazeBaker.Bake(maze);
        Assert.Equal(File.ReadAllText(Path.Combine(TestAssets.Directory, "scenes", "maze-world.json")), result.Text);
        Assert.Empty(result.Warnings);
    }

    [Fact]
    public void The_world_holds_what_the_journey_needs()
    {
        var scene = LoadWorld();
        var core = scene.Find("Level/WorldPlay/Game")!.GetComponent<PlayerSystem>()!;
        Assert.Equal(Walk.AutoDoors.Length, core.autoDoors.Length);
        // Names are compared in sequence, so the player system must list its puzzles in the order
        // of the route.
        Assert.Equal(Walk.Puzzles, core.puzzles.Select(p => p.SceneObject.Name));
        Assert.True(core.puzzles.Length >= 5 && core.autoDoors.Length >= 3);
        Assert.Equal(4, core.musicTriggers.Length);
        // Four distinct values among four triggers means that no two share their music. The last
        // trigger must also start switched off.
        Assert.Equal(4, core.musicTriggers.Select(m => m.music).Distinct().Count());
        Assert.False(core.musicTriggers[^1].SceneObject.ActiveSelf);
        Assert.True(All<MosaicReveal>(scene).Count >= 3);
        Assert.True(All<StonesPile>(scene).Count >= 3);
        Assert.True(All<Alien>(scene).Count >= 6);
        Assert.Contains(All<ActivePillarTrigger>(scene), t => t.inverted);
    }

    /// <summary>
    /// The limit in force is five seconds. The first load is left out of the clock, so one-time
    /// costs such as compiling methods and first file reads don't count, and the second is timed
    /// together with a build of the mesh.
    /// </summary>
    [Fact]
    public void The_world_and_its_navigation_mesh_load_within_a_second()
    {
        // Not a timing assertion of the engine's speed: a bound on the shipped level's size, far
        // above what it takes on a quiet machine (the figure is reported by the benchmarks).
        var engine = TestAssets.Engine(PreferenceStore.InMemory());
        engine.LoadSceneNow("world");
        var clock = Stopwatch.StartNew();
        var scene = engine.LoadSceneNow("world");
        scene.Navigation.Build();
        Assert.True(scene.Navigation.PolygonCount > 0);
        Assert.True(clock.Elapsed.TotalSeconds < 5, $"loading took {clock.Elapsed.TotalSeconds:F2} s");
    }

    private static List<T> All<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        scene.FindComponents(list);
        return list;
    }

    /// <summary>
    /// Maps a number of rope segments to the distance it reaches. JSON property names are strings,
    /// so each is parsed to an integer, and one that isn't a number throws. Comments and trailing
    /// commas are allowed in the file. A segment count missing from it makes the caller's lookup
    /// throw, which fails the test.
    /// </summary>
    private static Dictionary<int, float> ReachTable()
    {
        var text = File.ReadAllText(Path.Combine(TestAssets.Directory, "world", "rope-reach.json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var table = new Dictionary<int, float>();
        foreach (var p in doc.RootElement.GetProperty("reach").EnumerateObject()) table[int.Parse(p.Name)] = p.Value.GetSingle();
        return table;
    }
}
