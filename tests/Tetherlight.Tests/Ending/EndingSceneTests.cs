using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Ending;

/// <summary>The ending's sequence, frame by frame, with a body whose motion the test decides.</summary>
[Collection(GameSingletonsCollection.Name)]
public class EndingSceneTests
{
    private static readonly Vector3 Falling = new(0f, -2f, 0f);

    [Fact]
    public void Starting_switches_the_game_camera_off_hides_the_listed_objects_spins_the_body_and_clears_the_indicator()
    {
        var rig = new EndingRig([]);
        rig.Body.AngularVelocity = new Vector3(0.5f, 0f, 0f);
        rig.Indicator.SetPropertyBlock(null);

        rig.Begin(Falling);
        rig.RunFrames(1);

        Assert.False(rig.MainCamera.ActiveSelf);
        Assert.True(rig.Cam.SceneObject.ActiveSelf);
        Assert.Same(rig.Cam, Camera.MainOf(rig.Scene));
        Assert.All(rig.Hidden, o => Assert.False(o.ActiveSelf));
        // The spin is a change of angular velocity, whatever the body's mass; nothing slows it here.
        var spin = rig.Body.AngularVelocity;
        Assert.Equal(1.5f, spin.X, 4);
        Assert.Equal(-1f, spin.Y, 4);
        Assert.Equal(1f, spin.Z, 4);
        Assert.Equal(EndingScene.Stage.Flying, rig.Ending.CurrentStage());
    }

    [Fact]
    public void A_body_that_never_rests_beats_twelve_times_and_never_starts_the_titles()
    {
        var rig = new EndingRig([2f], musicSeconds: 0f);
        rig.Begin(Falling);
        var beatEnds = new List<int>();
        float peak = 0f;
        int left = rig.Ending.FlightBeatsLeft;
        for (int step = 1; step <= 3000; step++)
        {
            rig.RunFrames(1);
            peak = MathF.Max(peak, rig.IndicatorColor.R);
            if (rig.Ending.FlightBeatsLeft == left) continue;
            beatEnds.Add(step);
            left = rig.Ending.FlightBeatsLeft;
        }

        // Beat k runs at speed 20.5 - 0.5 (k - 1) for π / speed, then rests (12 - k) / 10 s; the step
        // after both have passed begins the next beat. The twelfth beat begins none.
        int[] stepsPerBeat = [63, 58, 54, 49, 44, 39, 34, 30, 25, 20, 16];
        var gaps = new int[beatEnds.Count];
        for (int i = 0; i < gaps.Length; i++) gaps[i] = beatEnds[i] - (i == 0 ? 0 : beatEnds[i - 1]);
        Assert.Equal(stepsPerBeat, gaps);
        Assert.Equal(0, rig.Ending.FlightBeatsLeft);
        Assert.True(peak > 0.99f, $"the beats never reached the warning colour (peak red {peak})");

        Assert.Equal(0f, rig.Ending.TimeSinceStopped);
        Assert.Equal(0f, rig.Ending.CreepSpeed);
        Assert.Equal(-1, rig.Showing());
        Assert.True(rig.Indicator.SceneObject.ActiveSelf);
        Assert.Empty(rig.Reloads);
        Assert.Equal(EndingScene.Stage.Flying, rig.Ending.CurrentStage());
    }

    [Fact]
    public void A_body_at_rest_before_the_twelfth_beat_pauses_the_beats_and_the_stillness_beat_takes_the_indicator()
    {
        var rig = new EndingRig([5f], musicSeconds: 0f);
        rig.Begin(Falling);
        rig.RunFrames(63 + 58 + 10);
        Assert.Equal(9, rig.Ending.FlightBeatsLeft);

        rig.Body.Velocity = Vector3.Zero;
        for (int frame = 1; frame <= 150; frame++)
        {
            rig.RunFrames(1);
            Assert.Equal(9, rig.Ending.FlightBeatsLeft);
            Assert.Equal(EndingRig.Beat(rig.Ending.TimeSinceStopped, 1f), rig.IndicatorColor);
        }
        Assert.Equal(3f, rig.Ending.TimeSinceStopped, 3);
        Assert.Equal(EndingScene.Stage.Still, rig.Ending.CurrentStage());

        // Moving again resumes the flight beats where they paused; stillness time stays as it was.
        rig.Body.Velocity = Falling;
        rig.RunFrames(60);
        Assert.Equal(8, rig.Ending.FlightBeatsLeft);
        Assert.Equal(3f, rig.Ending.TimeSinceStopped, 3);
        Assert.Equal(-1, rig.Showing());

        // Still again: past π the slow beat is over and the colour stays; past 4 s the indicator goes out.
        rig.Body.Velocity = Vector3.Zero;
        rig.RunFrames(10);
        var settled = rig.IndicatorColor;
        rig.RunFrames(45);
        Assert.Equal(settled, rig.IndicatorColor);
        Assert.True(rig.Ending.TimeSinceStopped > 4f);
        Assert.False(rig.Indicator.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Showing());
    }

    [Fact]
    public void The_camera_creeps_along_world_z_gaining_0_0004_a_frame_and_stops_below_0_05_while_looking_at_the_body()
    {
        var rig = new EndingRig([]);
        rig.Cam.Transform.Rotation = MathUtil.Euler(0f, 40f, 0f);
        rig.Begin(Vector3.Zero);
        var speeds = new List<float>();
        var before = rig.Cam.Transform.Position;
        float travelled = 0f;
        for (int i = 0; i < 200; i++)
        {
            float speed = rig.Ending.CreepSpeed;
            rig.RunFrames(1);
            travelled += EndingRig.Frame * speed;
            speeds.Add(rig.Ending.CreepSpeed);
        }

        int grew = speeds.FindLastIndex(s => s != speeds[^1]) + 2;
        for (int i = 0; i < grew; i++) Assert.Equal(0.0004f * (i + 1), speeds[i], 5);
        Assert.Equal(125, grew);
        Assert.True(speeds[^1] < 0.05f && speeds[^1] + 0.0004f >= 0.05f, $"the speed stopped at {speeds[^1]}");

        var at = rig.Cam.Transform.Position;
        Assert.Equal(before.X, at.X);
        Assert.Equal(before.Y, at.Y);
        // The position is a float near -230: a few thousandths are lost over 200 small moves.
        Assert.InRange(at.Z - before.Z, travelled - 0.002f, travelled + 0.002f);
        var toBody = Vector3.Normalize(rig.Body.Position - at);
        Assert.True(Vector3.Dot(rig.Cam.Transform.Forward, toBody) > 0.9999f, "the ending's camera does not look at the body");
    }

    [Fact]
    public void Stillness_counts_only_while_the_camera_is_below_the_creep_line()
    {
        var rig = new EndingRig([1f]);
        rig.Cam.Transform.Position = new Vector3(0f, 2f, -218f);
        rig.Begin(Vector3.Zero);
        rig.RunFrames(400);
        Assert.Equal(0f, rig.Ending.TimeSinceStopped);
        Assert.Equal(-1, rig.Showing());
        Assert.Equal(EndingScene.Stage.Still, rig.Ending.CurrentStage());
    }

    public static TheoryData<float[], float, string> Schedules => new()
    {
        // cards (s), music left when the ending starts (s; 0 = already stopped), what is checked
        { [2f, 3f, 2.5f], 0f, "music stopped before the cards end" },
        { [2f, 3f, 2.5f], 16f, "music outlasts the cards" },
        { [], 0f, "no cards, no music" },
        { [], 6f, "no cards, music still playing" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Cards_show_in_turn_with_one_empty_frame_between_then_the_music_the_fade_and_the_reload(float[] cardSeconds, float musicSeconds, string why)
    {
        var rig = new EndingRig(cardSeconds, musicSeconds);
        rig.Begin(Vector3.Zero);
        var showing = new List<int>();
        var stages = new List<EndingScene.Stage>();
        int stillPassedFour = -1, fadeStarted = -1, musicEnded = musicSeconds > 0f ? -1 : 0, reloadedAt = -1;
        bool finishedBeforeReload = true;
        float coverBeforeReload = 0f;
        for (int frame = 1; frame <= 2000; frame++)
        {
            rig.RunFrames(1);
            if (rig.Reloads.Count > 0)
            {
                reloadedAt = frame;
                break;
            }
            if (stillPassedFour < 0 && rig.Ending.TimeSinceStopped > 4f) stillPassedFour = frame;
            if (musicEnded < 0 && !rig.Music.IsPlaying) musicEnded = frame;
            if (fadeStarted < 0 && FadeOutScreen.show) fadeStarted = frame;
            finishedBeforeReload = FadeOutScreen.IsFinished();
            coverBeforeReload = rig.Cover.screen.Alpha;
            showing.Add(rig.Showing());
            stages.Add(rig.Ending.CurrentStage());
        }
        Assert.True(reloadedAt > 0, why);

        // Each card from the frame after the one before was hidden, for its own time.
        int firstCardFrame = stillPassedFour;
        for (int i = 0; i < cardSeconds.Length; i++)
        {
            int from = showing.IndexOf(i) + 1;
            int to = showing.LastIndexOf(i) + 1;
            Assert.Equal(firstCardFrame, from);
            Assert.True(showing.GetRange(from - 1, to - from + 1).TrueForAll(s => s == i), $"card {i} flickered ({why})");
            // Counted down in place by whole frames: it hides on the first frame that takes it below 0.
            Assert.InRange(to - from + 1, (int)Math.Round(cardSeconds[i] / EndingRig.Frame), (int)Math.Round(cardSeconds[i] / EndingRig.Frame) + 1);
            Assert.True(rig.Ending.titles[i].timeToShow < 0f);
            if (i + 1 < cardSeconds.Length) Assert.Equal(-1, showing[to]);
            firstCardFrame = to + 2;
        }
        Assert.Equal(cardSeconds.Length, rig.Ending.CurrentTitlesIndex);

        // The fade begins on the first frame on which a next card would have shown and no music plays.
        int afterCards = cardSeconds.Length == 0 ? stillPassedFour : firstCardFrame;
        Assert.Equal(Math.Max(afterCards, musicEnded), fadeStarted);
        if (musicSeconds > 0f && musicEnded > afterCards) Assert.Equal(EndingScene.Stage.WaitingForMusic, stages[musicEnded - 2]);
        Assert.Equal(EndingScene.Stage.Fading, stages[fadeStarted - 1]);
        // The reload comes on the frame on which the cover, fully shown the frame before, reports finished.
        Assert.False(finishedBeforeReload);
        Assert.True(coverBeforeReload >= 1f);
        Assert.InRange(reloadedAt - fadeStarted, 51, 52);
        Assert.Equal(["ending-test"], rig.Reloads);
        Assert.Equal("", rig.Engine.Preferences.GetString(StaticVault.PositionKey));
        Assert.False(rig.Ending.Enabled);
        Assert.Equal(EndingScene.Stage.Done, rig.Ending.CurrentStage());
    }
}
