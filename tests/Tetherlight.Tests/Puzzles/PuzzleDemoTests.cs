/*
 * Runs the puzzle scene and follows its state from the first frame to the opened second gate, then
 * checks separately how the run summary reports a solved puzzle beside a shut door. The long test
 * goes through three waits in a fixed order: puzzle solved, puzzle switched off, automatic door
 * switched off. What holds between two waits, such as a lit lock, is asserted before the next one
 * starts, because later frames undo it.
 */
using System.Text.Json.Nodes;
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Puzzles;

/// <summary>
/// The shipped puzzle demo, loaded through the scene loader and run headless: nothing but the rope
/// that the stand-in drags lights the pillars, and the second gate opens for the rope's links.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class PuzzleDemoTests
{
    /// <summary>
    /// Exact float equality is intended: it holds once the height has been set to the sunk height
    /// itself, not when a step ends close to it.
    /// </summary>
    private static bool IsDown(Transform t) => t.LocalPosition.Y == Puzzle.SunkHeight(t);

    [Fact]
    public void The_dragged_rope_solves_the_puzzle_and_then_walks_the_second_gate_open()
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow("puzzle-demo");
        var runner = new HeadlessRunner(engine);
        var puzzle = scene.Find("Puzzle")!.GetComponent<PillarsPuzzle>()!;
        var autoDoor = scene.Find("AutoGateZone")!.GetComponent<AutoDoor>()!;
        var pillars = new List<ActivePillar>();
        puzzle.SceneObject.GetComponentsInChildren(pillars);
        var triggers = new List<ActivePillarTrigger>();
        puzzle.SceneObject.GetComponentsInChildren(triggers);
        var gateLock = puzzle.lockedDoor.SceneObject.GetComponentInChildren<ActivePillarTrigger>()!;
        var autoLock = autoDoor.lockedDoor.SceneObject.GetComponentInChildren<ActivePillarTrigger>()!;
        Assert.Equal(2, pillars.Count);
        Assert.Equal(4, triggers.Count);
        // Assert.Single also fails if there are two inverted triggers, so the check below watches
        // the one that must stay free of rope.
        var keepClear = Assert.Single(triggers, t => t.inverted);

        // Until the solve, no link may touch the inverted trigger.
        bool keptClear = true;
        Assert.True(runner.RunUntil(() =>
        {
            // Sampled before solved is returned, so the sample that ends the wait counts too. One
            // touch keeps the flag false even if the link leaves again.
            keptClear &= !keepClear.activeByRope;
            return puzzle.solved;
        }, 40), "the puzzle was never solved");
        Assert.True(keptClear, "a rope link entered the inverted trigger");
        foreach (var t in triggers)
        {
            Assert.True(t.IsActivatedByRopeAndFullyLit(), $"{t.SceneObject.Path} was not fully lit at the solve");
            // An inverted trigger counts as activated while no rope is in it, so the raw contact
            // flag must be the opposite of inverted although all four report activated and fully
            // lit.
            Assert.Equal(!t.inverted, t.activeByRope);
        }
        Assert.All(pillars, p => Assert.True(p.IsPillarActive()));
        Assert.True(gateLock.IsActivatedByRope());
        // Compared by reference: the lock shows its state by which material object its indicator
        // uses.
        Assert.Same(gateLock.activeMeshMaterial, gateLock.indicatorMesh.SharedMaterial);
        Assert.False(autoDoor.solved, "the second gate opened before the rope reached its zone");

        // Solved comes first and Enabled goes false later, when pillars and gate are down; the
        // lock is released by then.
        Assert.True(runner.RunUntil(() => !puzzle.Enabled, 15), "the solved puzzle never finished");
        Assert.All(pillars, p => Assert.True(IsDown(p.Transform), $"{p.SceneObject.Path} is not down"));
        Assert.True(IsDown(puzzle.lockedDoor), "the gate did not sink all the way before the puzzle finished");
        Assert.False(gateLock.IsActivatedByRope());
        Assert.Same(gateLock.defaultMeshMaterial, gateLock.indicatorMesh.SharedMaterial);

        Assert.True(runner.RunUntil(() => !autoDoor.Enabled, 20), "the second gate never opened");
        Assert.True(autoDoor.solved);
        Assert.True(IsDown(autoDoor.lockedDoor));
        Assert.False(autoLock.IsActivatedByRope());
    }

    [Fact]
    public void The_run_summary_tells_solved_and_open_puzzles_and_doors_from_shut_ones()
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow("puzzle-demo");
        new HeadlessRunner(engine).RunFrames(1);
        // A solved puzzle is switched off: the summary must still find it.
        Puzzle.SolveImmediately(scene.Find("Puzzle")!.GetComponent<PillarsPuzzle>()!);

        // The puzzle was solved by hand and the automatic door left untouched, so one summary must
        // show both outcomes. For ropes, the key merely has to be present.
        var json = JsonNode.Parse(new RunSummary(engine).ToJson(0))!;
        var puzzle = Assert.Single(json["puzzles"]!.AsArray())!;
        Assert.Equal("Puzzle", (string?)puzzle["name"]);
        Assert.True((bool)puzzle["solved"]!);
        Assert.True((bool)puzzle["open"]!);
        var door = Assert.Single(json["doors"]!.AsArray())!;
        Assert.Equal("AutoGateZone", (string?)door["name"]);
        Assert.False((bool)door["solved"]!);
        Assert.False((bool)door["open"]!);
        Assert.NotNull(json["ropes"]);
    }
}
