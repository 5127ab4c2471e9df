using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Autoplay;

/// <summary>The game playing the shipped slice by itself, headless, through the player's own input.</summary>
[Collection(GameSingletonsCollection.Name)]
public class AutoplayTests
{
    private static readonly Quaternion ToLevel = MathUtil.Yaw(120f);

    private sealed class Play
    {
        public readonly PlatformEngine Engine;
        public readonly AutoPlayer Player;
        public readonly HeadlessRunner Runner;

        public Play(PreferenceStore store, string? script = null, Action<Scene>? prepare = null, bool keepPlaying = false)
        {
            Engine = TestAssets.Engine(store);
            if (script is not null) Engine.Input.AddDevice(ScriptedInputDevice.Parse(script, Engine.Display, "test script"));
            Player = new AutoPlayer(Engine) { KeepPlaying = keepPlaying };
            Engine.Input.AddDevice(Player);
            Engine.LoadSceneNow("slice");
            prepare?.Invoke(Engine.Scene);
            Runner = new HeadlessRunner(Engine);
        }

        public Character Creature => Engine.Scene.Find("Level/Game/CreatureRig/Creature")!.GetComponent<Character>()!;

        public Vector3 Where => Vector3.Transform(Creature.Transform.Position, ToLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Autoplay_finishes_the_slice_from_a_fresh_store_to_the_ending_and_the_new_start(bool touchSteering)
    {
        var store = PreferenceStore.InMemory();
        // Touch steering chosen in the menu: the autoplayer taps the ground instead of using the stick.
        if (touchSteering) store.SetInt(StaticVault.InputTouchKey, 1);
        var play = new Play(store);

        bool done = play.Runner.RunUntil(() =>
        {
            var at = play.Where;
            Assert.True(at.IsFinite(), $"the creature's position went non-finite: {at}");
            return play.Player.Finished;
        }, 600);

        var p = play.Player;
        Assert.True(done, $"autoplay did not finish in 600 s of game time: step {p.Step}, {p.Problem}");
        Assert.False(p.Stuck, p.Problem);
        Assert.False(p.HandedOver);
        Assert.Equal((4, 4), (p.StationsTaken, p.StationCount));
        Assert.Equal((1, 1), (p.PuzzlesSolved, p.PuzzleCount));
        Assert.Equal((2, 2), (p.DoorsOpened, p.DoorCount));
        Assert.True(p.Ended);
        Assert.True(p.Restarted);
        Assert.InRange(p.Seconds, 30, 600);
        // The new game stands at the start, with nothing saved: the ending cleared the position.
        Assert.Equal(Character.Phase.Free, play.Creature.CurrentPhase());
        Assert.Equal("", store.GetString(StaticVault.PositionKey));
    }

    [Fact]
    public void A_route_hint_on_the_puzzle_is_walked_and_keeps_the_rope_off_an_inverted_trigger()
    {
        // The hall's east plate made an inverted trigger: lit only while no rope lies on it. The hint
        // takes the creature round by the east side of the hall first (a way its own plan would not
        // take), over the west plate, and then aside, away from the east plate.
        Vector3[] waypoints = [];
        var play = new Play(PreferenceStore.InMemory(), prepare: scene =>
        {
            scene.Find("Level/Puzzle/PillarEast/Trigger")!.GetComponent<ActivePillarTrigger>()!.inverted = true;
            // Placed from where the scene has its second station and west plate, in the puzzle's own space.
            var puzzleObject = scene.Find("Level/Puzzle")!;
            var station = puzzleObject.Transform.InverseTransformPoint(scene.Find("Level/Stations/Station2")!.Transform.Position);
            var west = puzzleObject.Transform.InverseTransformPoint(scene.Find("Level/Puzzle/PillarWest/Trigger")!.Transform.Position);
            // A short detour: the rope between the stations is barely longer than the straight way.
            waypoints =
            [
                new Vector3(west.X + 2f, 0f, station.Z + (west.Z - station.Z) * 0.4f),
                new Vector3(west.X, 0f, west.Z),
                new Vector3(west.X - 1.8f, 0f, west.Z + 0.3f),
            ];
            var hints = new SceneObject("Hints", scene);
            hints.Transform.SetParent(puzzleObject.Transform, worldPositionStays: false);
            for (int i = 0; i < waypoints.Length; i++)
            {
                var hint = new SceneObject("Hint " + (i + 1), scene);
                hint.Transform.SetParent(hints.Transform, worldPositionStays: false);
                hint.Transform.LocalPosition = waypoints[i];
            }
        });
        var puzzle = play.Engine.Scene.Find("Level/Puzzle")!.GetComponent<PillarsPuzzle>()!;
        var east = play.Engine.Scene.Find("Level/Puzzle/PillarEast/Trigger")!.GetComponent<ActivePillarTrigger>()!;
        int reached = 0;
        bool ropeOnEast = false;

        bool solved = play.Runner.RunUntil(() =>
        {
            ropeOnEast |= east.activeByRope;
            if (reached < waypoints.Length && play.Creature.lastSwitch?.SceneObject.Name == "Station2")
            {
                var at = play.Where;
                if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(waypoints[reached].X, waypoints[reached].Z)) < 0.8f) reached++;
            }
            return puzzle.solved;
        }, 200);

        Assert.True(solved, $"the puzzle was not solved: step {play.Player.Step}, {play.Player.Problem}");
        Assert.True(reached >= 2, $"the creature reached only {reached} of the hint's waypoints before the puzzle was solved");
        Assert.False(ropeOnEast, "the rope lay on the inverted trigger");
    }

    [Fact]
    public void In_attract_mode_it_plays_the_game_again_after_the_restart()
    {
        var play = new Play(PreferenceStore.InMemory(), keepPlaying: true);
        play.Runner.RunUntil(() => play.Player.Laps == 1, 600);
        Assert.True(play.Player.Restarted, $"the first playthrough stopped at {play.Player.Step}: {play.Player.Problem}");

        // The second game, in the reloaded scene, is played as the first was.
        Assert.True(play.Runner.RunUntil(() => play.Player.StationsTaken == 2, 120), $"the second game stopped at {play.Player.Step}: {play.Player.Problem}");
        Assert.False(play.Player.Finished);
    }

    [Fact]
    public void A_key_pressed_by_a_player_ends_autoplay_for_good()
    {
        var play = new Play(PreferenceStore.InMemory(), "3 key S down\n3.5 key S up\n");
        play.Runner.RunUntil(() => play.Player.HandedOver, 10);

        Assert.True(play.Player.HandedOver);
        Assert.InRange(play.Engine.Time.TimeSinceStart, 2.99f, 3.05f);
        // From then on only the player steers: with nothing pressed, the creature comes to rest.
        play.Runner.RunSeconds(3);
        var before = play.Where;
        play.Runner.RunSeconds(2);
        Assert.True(Vector3.Distance(before, play.Where) < 0.2f, $"the creature moved from {before} to {play.Where} with nobody steering");
    }
}
