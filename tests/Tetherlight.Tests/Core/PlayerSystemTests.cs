/*
 * Runs PlayerSystem inside an engine and checks its start order, its per-frame work on doors,
 * puzzles and scratch marks, and the calls made on it for music, resolution and warps. The usual
 * path is to build a CoreScene, change fields on its objects, advance time with Engine.RunFrame
 * and read the result back from those objects. The first test wires its scene by hand because it
 * depends on the order of creation. Expected steps and heights follow from the number of frames
 * times the frame length, so changing either one changes the expected values.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Core;

using Engine = Tetherlight.Platform.Engine;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These need that, because
/// SaveSystem.Instance() and the current engine are shared by the whole process.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class PlayerSystemTests
{
    /// <summary>Records, in its own start, what the coordinator looked like then.</summary>
    private sealed class StartProbe : Component, IStart
    {
        /// <summary>
        /// Stays null if no coordinator was registered when Start ran.
        /// </summary>
        public PlayerSystem? coreAtStart;
        public bool poolAtStart;

        public void Start()
        {
            coreAtStart = SaveSystem.Instance().core;
            poolAtStart = coreAtStart?.scratch is not null;
        }
    }

    [Fact]
    public void The_coordinator_starts_and_registers_before_components_made_before_it()
    {
        var engine = new Engine();
        var scene = engine.NewScene("t");
        // The probe is made before the coordinator, so plain creation order would start it first
        // and leave coreAtStart null.
        var probe = new SceneObject("Early", scene).AddComponent<StartProbe>();
        var profile = new SceneObject("Profile", scene).Transform;
        // Only a stand-in for the creature: its own start needs a whole creature rig.
        var player = new Character { Enabled = false };
        new SceneObject("Creature", scene).AddComponent(player);
        player.rig = player.SceneObject.AddComponent<RigidBody>();
        var core = new SceneObject("Game", scene).AddComponent<PlayerSystem>();
        core.player = player;
        core.detachedProfileTrigger = profile;
        core.scratchTemplate = new CodeTemplate("Scratch", s => new SceneObject("Scratch", s));

        // The starts run within this frame, so the probe's fields mean nothing before it.
        engine.RunFrame(0.02f);

        Assert.Same(core, probe.coreAtStart);
        Assert.True(probe.poolAtStart);
        // The pool has its full size although no mark has been asked for yet.
        Assert.Equal(500, core.scratch.Capacity);
        // On the desktop nothing rescales at start.
        Assert.Equal((1280, 720, false), (engine.Display.Width, engine.Display.Height, engine.Display.FullScreen));
    }

    [Fact]
    public void Each_frame_drives_the_enabled_puzzles_and_doors_only()
    {
        var game = new CoreScene(doors: 2, puzzles: 2);
        game.Doors[0].Enabled = false;
        // Both doors are entered, so Enabled is the one difference between them. The handler is
        // given null, so this works as long as it does not use its argument.
        foreach (var door in game.Doors) door.OnTriggerEnter(null!);
        // A solved puzzle's frames sink its door, once its start sound has had time to play.
        for (int i = 0; i < 5; i++) game.Engine.RunFrame(0.05f);
        foreach (var puzzle in game.Puzzles) puzzle.solved = true;
        // Disabled after both were marked solved: puzzle 1 would sink its door too if its frames
        // were still driven.
        game.Puzzles[1].Enabled = false;

        // 20 frames of 0.05 s give the doors a full second to sink.
        for (int i = 0; i < 20; i++) game.Engine.RunFrame(0.05f);

        Assert.False(CoreScene.IsDown(game.Doors[0].lockedDoor));
        Assert.True(CoreScene.IsDown(game.Doors[1].lockedDoor));
        Assert.True(CoreScene.IsDown(game.Puzzles[0].lockedDoor));
        Assert.False(CoreScene.IsDown(game.Puzzles[1].lockedDoor));
    }

    [Fact]
    public void Creature_marks_need_more_than_one_second_between_them()
    {
        var game = new CoreScene();
        // Turning on the spot is enough to count as moving, so the period alone decides when a
        // mark appears.
        game.Body.AngularVelocity = new Vector3(0f, 1f, 0f);
        var placedAtStep = new List<long>();
        for (int frame = 0; frame < 110; frame++)
        {
            // The count is compared around the frame, and the physics step is noted rather than
            // the loop index, which lags behind it.
            int before = game.Core.scratch.instantiated;
            game.Engine.RunFrame(0.02f);
            if (game.Core.scratch.instantiated != before) placedAtStep.Add(game.Engine.Time.PhysicsStepCount);
        }
        // Step 50 is exactly 1 s after the start and step 101 exactly 1 s after the mark of step 51.
        Assert.Equal([51, 102], placedAtStep);
    }

    [Fact]
    public void A_creature_that_starts_to_move_leaves_a_mark_at_once_once_the_period_has_passed()
    {
        var game = new CoreScene();
        game.Player.Transform.LocalPosition = new Vector3(3f, 0f, 4f);
        game.Player.Transform.LocalRotation = MathUtil.Euler(10f, 30f, 5f);
        // 60 frames are 1.2 s, longer than the period. A creature at rest still leaves no mark, so
        // the period is already over when it moves.
        for (int i = 0; i < 60; i++) game.Engine.RunFrame(0.02f);
        Assert.Equal(0, game.Core.scratch.instantiated);

        // Half a unit of movement with no velocity set: the change of position by itself has to be
        // noticed, and within one frame.
        game.Player.Transform.LocalPosition = new Vector3(3.5f, 0f, 4f);
        game.Engine.RunFrame(0.02f);

        var mark = Assert.Single(MarksOf(game));
        Assert.Equal(new Vector3(3.5f, 0f, 4f), mark.Position);
        AssertSameRotation(game.Player.Transform.Rotation, mark.Rotation);
        // The scale may be anything from 0.5 to just under 1, so the test checks the range and
        // then that the three axes agree.
        Assert.InRange(mark.LocalScale.X, 0.5f, 0.99999f);
        Assert.Equal(new Vector3(mark.LocalScale.X), mark.LocalScale);

        // Moving on is not a new start: no further mark.
        game.Player.Transform.LocalPosition = new Vector3(5f, 0f, 4f);
        // The frames run past a whole period, so a mark that was merely delayed by it would show
        // up too.
        for (int i = 0; i < 60; i++) game.Engine.RunFrame(0.02f);
        Assert.Single(MarksOf(game));
    }

    [Fact]
    public void Rope_marks_of_all_links_share_one_period_of_035_seconds()
    {
        var game = new CoreScene();
        var rot = MathUtil.Yaw(40f);
        var placedAtStep = new List<long>();
        for (int frame = 0; frame < 40; frame++)
        {
            game.Engine.RunFrame(0.02f);
            // Read after the frame has run, so the difference below counts marks from the two rope
            // calls and nothing the frame did.
            int before = game.Core.scratch.instantiated;
            game.Core.PlaceScratchForRope(new Vector3(frame, 0f, 1f), rot, 0.8f);
            // The second link asks in the same frame. When the first call has just placed a mark
            // the period has restarted, so this one is refused; hence never more than one per
            // frame.
            game.Core.PlaceScratchForRope(new Vector3(frame, 0f, 2f), rot, 0.9f);
            if (game.Core.scratch.instantiated - before == 1) placedAtStep.Add(game.Engine.Time.PhysicsStepCount);
            Assert.InRange(game.Core.scratch.instantiated - before, 0, 1);
        }
        // 17 steps of 0.02 s are 0.34 s, still short of 0.35; 18 steps are 0.36 s. The next mark
        // needs another 18 steps, which gives 36.
        Assert.Equal([18, 36], placedAtStep);
        var first = MarksOf(game)[0];
        // Step 18 is reached at loop index 16, because the scene had already taken a step before
        // the loop. Z = 1 and scale 0.8 show that the first link's call won.
        Assert.Equal(new Vector3(16f, 0f, 1f), first.Position);
        AssertSameRotation(rot, first.Rotation);
        Assert.Equal(new Vector3(0.8f), first.LocalScale);
    }

    [Fact]
    public void The_pool_makes_500_marks_and_then_moves_the_oldest_keeping_its_scale()
    {
        var game = new CoreScene();
        var pool = game.Core.scratch;
        int objects = game.Scene.ObjectCount;
        // Calling the pool directly bypasses the periods. Each mark gets its own scale, 0.5 for
        // slot 0 and 0.501 for slot 1, so that a reused slot can be recognised later.
        for (int i = 0; i < 500; i++) pool.PlaceOne(new Vector3(i, 0f, 0f), Quaternion.Identity, 0.5f + i / 1000f);
        Assert.Equal(500, pool.instantiated);
        Assert.Equal(objects + 500, game.Scene.ObjectCount);
        var oldest = pool.scratches[0]!;

        // Call 501 finds the pool full and wraps to slot 0, call 502 takes slot 1. Position and
        // rotation are taken over, but the requested scale of 3 is ignored.
        pool.PlaceOne(new Vector3(9f, 0f, 9f), MathUtil.Yaw(90f), 3f);
        pool.PlaceOne(new Vector3(8f, 0f, 8f), Quaternion.Identity, 3f);

        Assert.Equal(objects + 500, game.Scene.ObjectCount);
        Assert.Same(oldest, pool.scratches[0]);
        Assert.Equal(new Vector3(9f, 0f, 9f), oldest.Position);
        AssertSameRotation(MathUtil.Yaw(90f), oldest.Rotation);
        Assert.Equal(new Vector3(0.5f), oldest.LocalScale);
        Assert.Equal(new Vector3(8f, 0f, 8f), pool.scratches[1]!.Position);
        Assert.Equal(new Vector3(0.501f), pool.scratches[1]!.LocalScale);
        // currentIndex names the slot used last, not the next one.
        Assert.Equal(1, pool.currentIndex);
    }

    /// <summary>
    /// What the music source holds before the trigger is entered.
    /// </summary>
    public enum Holds { Nothing, SamePiecePlaying, SamePieceEnded, OtherPiece }

    /// <summary>
    /// A piece the source already holds is left alone: at 5 s it plays on from 5 s, and once ended
    /// it stays silent at 20 s. Any other piece starts from 0. The last row enters a trigger the
    /// coordinator does not list: its piece plays, but the index stays at 0 from the piece before.
    /// </summary>
    [Theory]
    [InlineData(Holds.SamePiecePlaying, 1, true, 5f, 1)]
    [InlineData(Holds.SamePieceEnded, 1, false, 20f, 1)]
    [InlineData(Holds.OtherPiece, 1, true, 0f, 1)]
    [InlineData(Holds.Nothing, 2, true, 0f, 2)]
    [InlineData(Holds.OtherPiece, -1, true, 0f, 0)]
    public void Entering_a_music_trigger_starts_its_piece_unless_the_source_holds_it(
        Holds holds, int enter, bool playing, float time, int index)
    {
        var game = new CoreScene();
        // Made after the scene was built and not part of game.Triggers, so it has no index there.
        var outsider = new SceneObject("Outsider", game.Scene).AddComponent<MusicTrigger>();
        outsider.music = CoreScene.Clip("outsider", 20f);
        var music = game.Music;
        switch (holds)
        {
            case Holds.SamePiecePlaying:
            case Holds.SamePieceEnded:
                game.Core.SetMusicClip(game.Triggers[1]);
                music.Time = holds == Holds.SamePieceEnded ? 19.95f : 5f;
                // 19.95 s plus 0.1 s passes the end of the 20 s clip, so the source stops by
                // itself but keeps the clip.
                if (holds == Holds.SamePieceEnded) game.Engine.RunFrame(0.1f);
                break;
            case Holds.OtherPiece:
                game.Core.SetMusicClip(game.Triggers[0]);
                music.Time = 5f;
                break;
        }

        var trigger = enter >= 0 ? game.Triggers[enter] : outsider;
        trigger.OnTriggerEnter(null!);

        Assert.Equal(playing, music.IsPlaying);
        Assert.Same(trigger.music, music.Clip);
        Assert.Equal(time, music.Time);
        Assert.Equal(index, game.Core.currentMusicIndex);
        // A piece that was playing is not cut: it fades out under the new one.
        Assert.Equal(holds == Holds.OtherPiece ? 1 : 0, music.Fading.Count);
    }

    /// <summary>
    /// Without a limit a shorter edge of 1080 goes to 720 and one of 720 goes to 480, while 480 is
    /// left alone and records nothing. The longer edge follows the ratio: 1280 × 480 / 720 = 853.3,
    /// cut to 853. The last two columns are the size before scaling, sorted by edge length, so 1280
    /// × 720 is kept as 720 and 1280.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, null, 720, 1560, 1080, 2340)]
    [InlineData(1280, 720, null, 853, 480, 720, 1280)]
    [InlineData(1920, 1080, null, 1280, 720, 1080, 1920)]
    [InlineData(720, 720, null, 480, 480, 720, 720)]
    [InlineData(800, 480, null, 800, 480, 0, 0)]
    [InlineData(1080, 2340, 480, 480, 1040, 1080, 2340)]
    [InlineData(1280, 720, 720, 1280, 720, 720, 1280)]
    [InlineData(800, 480, 720, 1200, 720, 480, 800)]
    public void Scaling_keeps_the_aspect_and_sets_the_shorter_edge(int w, int h, int? maxScaled, int newW, int newH, int small, int large)
    {
        var game = new CoreScene();
        var display = game.Engine.Display;
        // Must come before the scaling call, which takes the current size as the default to
        // remember.
        display.SetResolution(w, h, false);

        game.Core.SetScaledResolution(maxScaled);

        Assert.Equal((newW, newH), (display.Width, display.Height));
        Assert.Equal((small, large), (game.Core.defaultResolutionSmallEdge, game.Core.defaultResolutionLargeEdge));
    }

    [Fact]
    public void The_default_resolution_comes_back_after_a_rescale_and_nothing_happens_before_one()
    {
        var game = new CoreScene();
        var display = game.Engine.Display;
        display.SetResolution(1080, 2340, false);

        // No rescale has recorded any edges yet, so this call must leave the display as it is.
        game.Core.SetDefaultResolution();
        Assert.Equal((1080, 2340, false), (display.Width, display.Height, display.FullScreen));

        game.Core.Set480p();
        Assert.Equal((480, 1040, true), (display.Width, display.Height, display.FullScreen));
        game.Core.SetDefaultResolution();
        Assert.Equal((1080, 2340), (display.Width, display.Height));

        game.Core.Set720p();
        // Swaps width and height as a turned device would. The remembered edges carry no
        // orientation, so the longer one, 2340, goes to whichever side is longer now.
        display.SetResolution(1560, 720, true);
        game.Core.SetDefaultResolution();
        Assert.Equal((2340, 1080), (display.Width, display.Height));
    }

    /// <summary>
    /// Method names paired with the exact text each must store. Using nameof lets a rename reach
    /// the reflection call below.
    /// </summary>
    public static TheoryData<string, string> Warps => new()
    {
        { nameof(PlayerSystem.MoveToStart), "-200;1.2;-185" },
        { nameof(PlayerSystem.MoveToDoors), "610;1.2;430" },
        { nameof(PlayerSystem.MoveToLabyrinth), "-35.5;1.2;60" },
        { nameof(PlayerSystem.MoveToEnd), "809;1.2;560" },
        { nameof(PlayerSystem.MoveToScreenshot1), "510;1.2;360" },
        { nameof(PlayerSystem.MoveToScreenshot2), "635;1.2;430" },
        { nameof(PlayerSystem.MoveToScreenshot3), "70;1.2;160" },
        { nameof(PlayerSystem.MoveToScreenshot4), "-70;1.2;-75" },
        { nameof(PlayerSystem.MoveToScreenshot5), "440;1.2;185" },
        { nameof(PlayerSystem.MoveToScreenshot6), "340;1.2;270" },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void A_warp_stores_its_position_on_disk_and_reloads_the_scene(string warp, string position)
    {
        using var folder = new TempFolder();
        var reloaded = new List<string>();
        // The factory notes the names of scenes the engine builds on a reload; the scene made here
        // is not among them.
        var game = new CoreScene(folder.ReopenAfterQuit(), sceneFactory: (engine, name) =>
        {
            reloaded.Add(name);
            return engine.NewScene(name);
        });
        game.Store.SetString("music", "0;1;-1");

        // GetMethod finds public methods, so a warp that is no longer public would give null here
        // and fail.
        typeof(PlayerSystem).GetMethod(warp)!.Invoke(game.Core, null);

        // A second store opened on the same folder shows that the value reached the disk and not
        // just memory.
        Assert.Equal(position, folder.ReopenAfterQuit().GetString("position"));
        Assert.Equal("0;1;-1", game.Store.GetString("music"));
        // The warp merely requests the reload. The old scene stays until the next frame carries it
        // out.
        Assert.Empty(reloaded);
        game.Engine.RunFrame(0.02f);
        Assert.Equal(["core-test"], reloaded);
        Assert.NotSame(game.Scene, game.Engine.Scene);
    }

    [Fact]
    public void The_detached_profile_trigger_travels_between_heights_0_and_3()
    {
        var game = new CoreScene();
        game.Profile.LocalPosition = new Vector3(0f, 1.5f, 0f);
        game.Player.isWaitingForChainSwitch = true;
        var heights = Heights(game, 12);
        // One frame of 0.1 s lowers the trigger from 1.5 to 1.2, so it travels 3 units per second,
        // or 0.3 per frame.
        Assert.Equal(1.2f, heights[0], 4);
        // The limit is checked between whole steps, so the trigger may overshoot by up to one step
        // of 0.3. Two equal last heights show that it has stopped.
        Assert.InRange(heights[^1], -0.3f, 0f);
        Assert.Equal(heights[^1], heights[^2]);

        game.Player.isWaitingForChainSwitch = false;
        heights = Heights(game, 20);
        Assert.InRange(heights[^1], 3f, 3.3f);
        Assert.Equal(heights[^1], heights[^2]);

        // Walking alone without a rope counts as detached as well.
        game.Follower.Enabled = false;
        Assert.True(game.Core.isPlayerDetached());
        // heights still holds the end of the climb, so a single frame below it proves that the
        // direction has turned.
        Assert.True(Heights(game, 1)[0] < heights[^1]);

        static float[] Heights(CoreScene game, int frames)
        {
            var result = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                game.Engine.RunFrame(0.1f);
                result[i] = game.Profile.LocalPosition.Y;
            }
            return result;
        }
    }

    /// <summary>
    /// q and -q describe the same rotation, hence the absolute value of the dot product, which is 1
    /// for equal rotations.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} is not {expected}");

    /// <summary>
    /// Reads the filled slots in slot order. That is also the order of placing until the pool is
    /// full and starts to reuse slots.
    /// </summary>
    private static List<Transform> MarksOf(CoreScene game)
    {
        var marks = new List<Transform>();
        for (int i = 0; i < game.Core.scratch.instantiated; i++) marks.Add(game.Core.scratch.scratches[i]!);
        return marks;
    }
}
