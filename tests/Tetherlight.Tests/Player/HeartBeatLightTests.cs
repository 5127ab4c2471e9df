using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Player;

[Collection(GameSingletonsCollection.Name)]
public sealed class HeartBeatLightTests
{
    [Theory]
    [InlineData(0f, 0.0046f)]
    [InlineData(0.25f, 0.435f)]
    [InlineData(0.5f, 0.645f)]
    [InlineData(0.68f, 1.045f)]
    [InlineData(0.75f, 0.925f)]
    [InlineData(1f, 0.0046f)]
    public void The_heart_beat_rises_peaks_and_falls_back_over_one_beat(float fractionOfBeat, float expected)
    {
        foreach (float speed in (float[])[1f, 2f, 9f, 19f])
        {
            float x = fractionOfBeat * MathF.PI / speed;
            Assert.Equal(expected, Character.HeartBeat(x, speed), 2);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(-2f)]
    public void A_beat_without_speed_is_dark(float speed)
    {
        foreach (float x in (float[])[0f, 0.3f, 1f, 100f]) Assert.Equal(0f, Character.HeartBeat(x, speed));
    }

    [Fact]
    public void The_beats_table_has_six_ground_beats_and_a_falling_run_of_five()
    {
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false);
        var beats = rig.Creature.Beats;
        float[] rates = [6, 8, 10, 12, 14, 16, 4, -1, -1, -2, -1];
        float[] rests = [0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.5f, 0.2f, 0.1f, 1f, 0f];
        Assert.Equal(rates, beats.Select(b => b.rate));
        Assert.Equal(rests, beats.Select(b => b.rest));
    }

    [Fact]
    public void Waiting_at_a_station_beats_from_where_the_last_wait_stopped()
    {
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false);
        var creature = rig.Creature;
        creature.currentBeat = 0;
        creature.isWaitingForChainSwitch = true;

        // At about 0.68 of the beat the light is at full colour.
        rig.Steps(12);
        Assert.Equal(9f, creature.heartBeatSpeed);
        Assert.Equal(CreatureRig.Life, rig.LightColor);

        // A beat of speed 9 lasts π / 9 = 0.349 s: it ends on step 18 (0.36 s), not on step 17 (0.34 s).
        rig.Steps(5);
        Assert.Equal(0.34f, creature.timeWithoutSwitch, 4);
        rig.Steps(1);
        Assert.Equal(0f, creature.timeWithoutSwitch);
        Assert.InRange(creature.timeToRest, 0.15f, 0.25f);
        Assert.InRange(creature.currentBeat, 0, 5);

        // Roped again, in the middle of the rest: the calm light takes over, the rest waits.
        rig.Steps(3);
        float rest = creature.timeToRest;
        creature.isWaitingForChainSwitch = false;
        rig.Steps(50);
        Assert.Equal(rest, creature.timeToRest);
        Assert.Equal(CreatureRig.Stopped, rig.LightColor);

        // The next wait resumes the rest, then beats on.
        creature.isWaitingForChainSwitch = true;
        rig.Steps(1);
        Assert.Equal(rest - CreatureRig.Step, creature.timeToRest, 5);
        Assert.Equal(CreatureRig.Stopped, rig.LightColor);
    }

    [Fact]
    public void After_the_ground_is_lost_five_slowing_beats_play_and_the_light_stays_dark()
    {
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false);
        var creature = rig.Creature;
        creature.ActivateManualControl();
        rig.Steps(1);
        Assert.True(creature.disabledCameraFollower);
        creature.timeWithoutSwitch = 0f;
        creature.timeToRest = 0f;

        // Count the steps of each beat and of the rest after it, in order. A step rests when a rest
        // is left before it; otherwise it beats, and the beat that ends on it counts itself.
        var speeds = new List<float>();
        var beatSteps = new List<int>();
        var restSteps = new List<int>();
        for (int i = 0; i < 20 * 50; i++)
        {
            bool rest = creature.timeToRest > 0f;
            int beat = creature.beatsCounted;
            rig.Steps(1);
            if (rest)
            {
                restSteps[^1]++;
                continue;
            }
            if (beat >= 5) continue;
            if (beatSteps.Count == beat)
            {
                speeds.Add(creature.heartBeatSpeed);
                beatSteps.Add(0);
                restSteps.Add(0);
            }
            beatSteps[beat]++;
        }

        Assert.Equal([7f, 2f, 2f, 1f, 2f], speeds);
        Assert.Equal(5, creature.beatsCounted);
        float[] rests = [0.5f, 0.2f, 0.1f, 1f, 0f];
        for (int k = 0; k < 5; k++)
        {
            // A beat ends on the first step beyond π / speed seconds into it.
            Assert.Equal((int)(MathF.PI / speeds[k] / CreatureRig.Step) + 1, beatSteps[k]);
            // Each rest is jittered by up to ±0.05 s; the step that ends it counts too.
            Assert.InRange(restSteps[k] * CreatureRig.Step, rests[k] - 0.05f - 1e-4f, rests[k] + 0.05f + CreatureRig.Step);
        }

        // The run is over: the last colour, nearly black, stays, and so does everything else.
        var last = rig.LightColor;
        Assert.True(last.R < 0.02f * CreatureRig.Life.R + 1e-4f, $"last colour {last}");
        rig.Steps(100);
        Assert.Equal(last, rig.LightColor);
        Assert.Equal(5, creature.beatsCounted);
    }

    [Theory]
    // RGBA distance 1.414 at 2 units per second: 0.707 s, reached on step 36.
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 36)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.3f, 8)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 13)]
    public void The_calm_light_glides_to_the_colour_of_the_way_indicator(float r0, float g0, float b0, float r1, float g1, float b1, int steps)
    {
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false);
        var creature = rig.Creature;
        creature.defaultStoppedColor = new Color(r0, g0, b0, 1f);
        creature.allowedToGoColor = new Color(r1, g1, b1, 1f);
        creature.SetColorToIndicator(creature.defaultStoppedColor);

        creature.allowedToGoFromIndicator = true;
        rig.Steps(steps - 1);
        Assert.NotEqual(creature.allowedToGoColor, rig.LightColor);
        float left = Vector4.Distance(rig.LightColor.ToVector4(), creature.allowedToGoColor.ToVector4());
        Assert.InRange(left, 1e-5f, 2f * CreatureRig.Step + 1e-5f);
        rig.Steps(1);
        Assert.Equal(creature.allowedToGoColor, rig.LightColor);
        Assert.Equal(creature.allowedToGoColor, creature.LastSetColor);
    }

    [Fact]
    public void A_colour_within_a_hundred_thousandth_of_the_target_counts_as_reached()
    {
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false);
        var creature = rig.Creature;
        Assert.Equal(CreatureRig.Stopped, rig.LightColor);
        var near = new Color(CreatureRig.Stopped.R + 0.000009f, CreatureRig.Stopped.G, CreatureRig.Stopped.B, CreatureRig.Stopped.A);
        creature.defaultStoppedColor = near;

        rig.Steps(5);

        Assert.Equal(CreatureRig.Stopped, rig.LightColor);
        Assert.Equal(CreatureRig.Stopped, creature.LastSetColor);
    }
}
