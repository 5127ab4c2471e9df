/*
 * Checks sinking, solving and door timing on small scenes built by PuzzleRig, without rope
 * physics: links are handed straight to OnTriggerEnter and OnTriggerExit. The rig's driver updates
 * puzzles and doors as frames run, and a test reads heights, flags and sound state in between.
 * Frames last 0.02 s and sinking covers 0.5 units a second, so one frame moves 0.01; the frame
 * counts and caps in the tests build on that. The sunk height is the vertical scale times -0.485.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Puzzles;

[Collection(PuzzleCollection.Name)]
public sealed class PuzzleDoorTests
{
    private static float Height(Component c) => c.Transform.LocalPosition.Y;

    [Theory]
    // Local vertical scale, local height before, frame time; whether it moved and the height after.
    [InlineData(1f, 0f, 0.02f, true, -0.01f)]
    [InlineData(1f, -0.48f, 0.02f, true, -0.49f)]   // may pass the sunk height by one step...
    [InlineData(1f, -0.49f, 0.02f, false, -0.485f)] // ...and is set back onto it on the next call
    [InlineData(2f, -0.97f, 0.02f, false, -0.97f)]
    [InlineData(2f, -3f, 0.02f, false, -0.97f)]
    public void MoveDown_sinks_to_exactly_the_sunk_height(float scaleY, float y, float dt, bool moved, float after)
    {
        var rig = new PuzzleRig();
        var t = rig.Obj("Door", position: new Vector3(0.3f, y, -2f), scaleY: scaleY).Transform;
        // The result says whether a step was taken. At scale 1 the target is -0.485: from -0.48 a
        // full step leads to -0.49 and returns true; from -0.49 the height is set to -0.485 and
        // the call returns false.
        Assert.Equal(moved, Puzzle.MoveDown(t, dt));
        Assert.Equal(after, t.LocalPosition.Y, 5);
        Assert.Equal(new Vector2(0.3f, -2f), new Vector2(t.LocalPosition.X, t.LocalPosition.Z));
        // A call that reports no movement must leave the exact target, without the five-decimal
        // tolerance used above, because other tests compare sunk heights exactly.
        if (!moved) Assert.Equal(scaleY * -0.5f * 0.97f, t.LocalPosition.Y);
    }

    /// <summary>
    /// Two pillars and a door in one puzzle. A has a normal and an inverted trigger, B two normal
    /// ones, so A needs one link and B two.
    /// </summary>
    private sealed class TwoPillars
    {
        public readonly PuzzleRig Rig = new();
        public readonly DoorSounds Door;
        public readonly PillarsPuzzle Puzzle;
        public readonly ActivePillar A, B;
        public readonly ActivePillarTrigger Lock;

        public TwoPillars(float doorScale = 1f, float pillarY = 0f)
        {
            Door = Rig.Door("Door", scaleY: doorScale);
            // Readonly fields cannot be assigned inside a lambda, so the pillars pass through
            // locals.
            ActivePillar? a = null, b = null;
            Puzzle = Rig.Puzzle(Door, root =>
            {
                a = Rig.Pillar(root, invertedTriggers: new[] { false, true });
                b = Rig.Pillar(root, invertedTriggers: new[] { false, false });
            });
            A = a!;
            B = b!;
            // The heights are set before the first frame, so a test can begin with pillars that
            // are already low.
            A.Transform.LocalPosition = new Vector3(0, pillarY, 0);
            B.Transform.LocalPosition = new Vector3(2, pillarY, 0);
            Lock = Door.GetComponentInChildren<ActivePillarTrigger>()!;
            Rig.Frame();
        }

        public bool BothActive() => A.IsPillarActive() && B.IsPillarActive();
    }

    [Fact]
    public void Pillars_sink_only_while_all_are_active_and_hold_their_height_when_one_goes_dark()
    {
        var p = new TwoPillars();
        var rig = p.Rig;
        rig.LightPillar(p.A);
        // Two seconds with A lit and B dark: A must not move on its own.
        rig.Frames(100);
        Assert.True(p.A.IsPillarActive());
        Assert.Equal(0f, Height(p.A));

        var link = rig.Link();
        p.B.triggers[0].OnTriggerEnter(link);
        p.B.triggers[1].OnTriggerEnter(rig.Link());
        // -0.1 lies short of the solving threshold of -0.15, so the pillars are caught moving with
        // the puzzle still open.
        rig.RunUntil(() => Height(p.A) <= -0.1f, cap: 200);
        Assert.False(p.Puzzle.solved);
        Assert.True(p.A.started);

        // The same collider that entered has to leave, hence the kept variable; B's other trigger
        // keeps its link. Thirty further frames would sink the pillars by 0.3 if they were still
        // moving.
        p.B.triggers[0].OnTriggerExit(link);
        float heldA = Height(p.A), heldB = Height(p.B);
        rig.Frames(30);
        Assert.Equal(heldA, Height(p.A));
        Assert.Equal(heldB, Height(p.B));
        Assert.False(p.Puzzle.solved);

        // Back in place: once its glow is full again the pillars sink on from where they stopped.
        p.B.triggers[0].OnTriggerEnter(link);
        rig.RunUntil(p.BothActive, cap: 200);
        // The frame on which both become active does not move them yet; sinking resumes on a later
        // frame.
        Assert.Equal(heldA, Height(p.A));
        float before = Height(p.A);
        rig.RunUntil(() =>
        {
            // Holds the height from the last frame before the solve, so the threshold can be
            // checked from both sides.
            if (!p.Puzzle.solved) before = Height(p.A);
            return p.Puzzle.solved;
        }, cap: 200);
        // Solved on the frame its height passed −0.15 × scale, and not before.
        Assert.True(Height(p.A) < -0.15f);
        Assert.True(before >= -0.15f);
        Assert.True(p.Lock.IsActivatedByRope());
        Assert.True(p.Door.loop.Enabled);
    }

    [Fact]
    public void Pillars_already_below_their_threshold_solve_on_the_first_all_active_frame_with_one_door_sound()
    {
        // -0.2 is already past -0.15, so activation is all that is missing. The solve comes one
        // frame after both pillars turn active.
        var p = new TwoPillars(pillarY: -0.2f);
        p.Rig.LightPillar(p.A);
        p.Rig.LightPillar(p.B);
        p.Rig.RunUntil(p.BothActive, cap: 100);
        Assert.False(p.Puzzle.solved);
        p.Rig.Frame();
        Assert.True(p.Puzzle.solved);
        // Both pillars crossed in that frame: the door's start clip plays once, not once per pillar.
        Assert.Equal(1, p.Door.loop.OneShotCount);
    }

    /// <summary>
    /// With no pillars, a plain "all are active" test would be true at once; an empty puzzle must
    /// stay open and enabled instead.
    /// </summary>
    [Fact]
    public void A_puzzle_without_pillars_never_solves()
    {
        var rig = new PuzzleRig();
        var puzzle = rig.Puzzle(rig.Door("Door"), _ => { });
        rig.Frames(100);
        Assert.False(puzzle.solved);
        Assert.True(puzzle.Enabled);
    }

    [Fact]
    public void Solved_puzzle_opens_its_door_fades_everything_and_stops_being_driven()
    {
        // A short door arrives while the pillars are still sinking: its arrival acts once.
        var p = new TwoPillars(doorScale: 0.2f);
        var rig = p.Rig;
        rig.LightPillar(p.A);
        rig.LightPillar(p.B);
        rig.RunUntil(() => p.Puzzle.solved, cap: 200);
        rig.RunUntil(() => !p.Puzzle.Enabled, cap: 300);

        foreach (var pillar in new[] { p.A, p.B })
        {
            Assert.Equal(-0.485f, Height(pillar));
            foreach (var t in pillar.triggers) Assert.False(t.IsActivatedByRope());
        }
        Assert.Equal(0.2f * -0.485f, Height(p.Door), 6);
        Assert.False(p.Lock.IsActivatedByRope());
        var loop = p.Door.loop;
        Assert.Same(p.Door.endFinal, loop.Clip);
        Assert.True(loop.Time > 0f, "the door's final clip restarted on every frame after the door arrived");

        // Nothing more moves, and the triggers fade out by themselves.
        rig.Frames(250);
        Assert.Equal(-0.485f, Height(p.A));
        foreach (var t in p.A.triggers) Assert.Equal(0f, t.currentFireValue);
    }

    [Fact]
    public void SolveImmediately_puts_an_unstarted_puzzle_down_and_dark_and_leaves_the_lock_alone()
    {
        var rig = new PuzzleRig();
        var door = rig.Door("Door", scaleY: 2f);
        ActivePillar? a = null, b = null;
        var puzzle = rig.Puzzle(door, root =>
        {
            a = rig.Pillar(root, scaleY: 3f, invertedTriggers: new[] { true, false });
            b = rig.Pillar(root, invertedTriggers: new[] { false });
        });
        var lockTrigger = door.GetComponentInChildren<ActivePillarTrigger>()!;
        // The lock gets rope before the solve and no frame has run yet, so its state at the end
        // shows whether SolveImmediately touched it.
        lockTrigger.OnTriggerEnter(rig.Link());

        Puzzle.SolveImmediately(puzzle);

        Assert.True(puzzle.solved);
        Assert.False(puzzle.Enabled);
        Assert.Equal(3f * -0.485f, Height(a!), 6);
        Assert.Equal(-0.485f, Height(b!));
        Assert.Equal(-0.97f, Height(door));
        // These frames give the triggers a chance to light up again. The inverted one matters
        // most: with no rope in it, it would normally count as activated.
        rig.Frames(5);
        foreach (var t in a!.triggers.Concat(b!.triggers))
        {
            Assert.False(t.IsActivatedByRope());
            Assert.False(t.indicatorMesh.Enabled);
        }
        Assert.True(lockTrigger.IsActivatedByRope());
        Assert.False(door.loop.IsPlaying);
    }

    [Fact]
    public void SolveImmediately_opens_an_automatic_door_that_then_ignores_visitors()
    {
        var rig = new PuzzleRig();
        var door = rig.Door("Door", scaleY: 2f);
        var auto = rig.AutoDoor(door);
        Puzzle.SolveImmediately(auto);
        rig.Frame();
        // The visitor comes after the solve and must start neither sound nor movement.
        auto.OnTriggerEnter(rig.Link(PuzzleRig.OtherLayer));
        rig.Frames(5);

        Assert.True(auto.solved);
        Assert.False(auto.Enabled);
        Assert.Equal(-0.97f, Height(door));
        Assert.False(door.loop.IsPlaying);
    }

    [Fact]
    public void Automatic_door_opens_half_way_through_its_start_sound_and_lands_exactly()
    {
        var rig = new PuzzleRig();
        var door = rig.Door("Door", scaleY: 2f, startClip: 2f);
        var auto = rig.AutoDoor(door);
        var lockTrigger = door.GetComponentInChildren<ActivePillarTrigger>()!;
        rig.Frames(10);
        Assert.False(auto.solved);

        // This link is on layer 4, not the rope layer, and still opens the door: the zone does not
        // ask for rope.
        auto.OnTriggerEnter(rig.Link(PuzzleRig.OtherLayer));
        Assert.True(auto.solved);
        Assert.True(lockTrigger.IsActivatedByRope());
        float started = door.startSoundTime;
        Assert.Equal(1, door.loop.OneShotCount);

        rig.Frames(10);
        // A second visitor must not restart the wait, so start time and sound count stay as they
        // were.
        auto.OnTriggerEnter(rig.Link());
        Assert.Equal(started, door.startSoundTime);
        Assert.Equal(1, door.loop.OneShotCount);

        // More than 1 s (half of 2 s) of unscaled time must pass before it moves.
        rig.Frames(38);
        Assert.Equal(0f, Height(door));
        int untilMoving = rig.RunUntil(() => Height(door) < 0f, cap: 10);
        Assert.InRange(untilMoving, 1, 4);

        // 0.97 units at 0.5 units per second: about 1.94 s, then set exactly onto −0.97.
        int sinking = rig.RunUntil(() => !auto.Enabled, cap: 200);
        Assert.InRange(sinking, 96, 99);
        Assert.Equal(-0.97f, Height(door));
        Assert.False(lockTrigger.IsActivatedByRope());
        Assert.Same(door.endFinal, door.loop.Clip);
        Assert.False(door.loop.Loop);

        // The source is switched off after the final clip (0.4 s) + 0.15 s + 1 s of game time.
        rig.Frames(76);
        Assert.True(door.loop.Enabled);
        rig.Frames(3);
        Assert.False(door.loop.Enabled);
    }
}
