using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Steering;

// The path check shares one path and one corner buffer process-wide, as do the slice runs.
[Collection(Tetherlight.Tests.Core.GameSingletonsCollection.Name)]
public sealed class JoystickSteeringTests
{
    private readonly SteeringRig rig = new();
    private readonly JoystiqControlledTarget steer;

    public JoystickSteeringTests()
    {
        steer = rig.Joystick();
        rig.Frame();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, string, float, float, float, float> Readings => new()
    {
        // virtual h, v | keys held | gamepad stick x, y | expected stick x, z
        { 0f, 0f, "", 0f, 0f, 0f, 0f },
        { 0.5f, 0f, "W", 0f, 0f, 0.5f, 0f },              // the on-screen joystick wins over the keys
        { 0.05f, 0.05f, "", 0f, 0f, 0.05f, 0.05f },       // passes the per-axis test, not normalised
        { 0f, -0.011f, "D", 0f, 0f, 0f, -0.011f },
        { 0.009f, 0f, "D", 0f, 0f, 1f, 0f },              // inside the virtual dead zone: the keys steer
        { 0f, 0f, "D,W", 0f, 0f, 0.7071f, 0.7071f },       // diagonal keys are normalised
        { 0f, 0f, "Left", 0f, 0f, -1f, 0f },
        { 0f, 0f, "", 0.25f, 0f, 1f, 0f },                // a slight stick push steers at full length
        { 0f, 0f, "", 0.6f, -0.6f, 0.7071f, -0.7071f },
        { 0f, 0f, "", 0.1f, 0.1f, 0f, 0f },               // inside the gamepad's own dead zone
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_stick_reading_prefers_the_virtual_input_and_normalises_the_plain_axes(
        float vh, float vv, string keys, float padX, float padY, float x, float z)
    {
        rig.Virtual(vh, vv);
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Input.Keys.Add(Enum.Parse<Key>(k));
        rig.Input.Stick = new Vector2(padX, padY);
        rig.Frame();
        Near(new Vector3(x, 0f, z), steer.getInputAxis(), 1e-4f);
    }

    [Fact]
    public void Right_on_the_keys_pushes_the_target_out_turned_by_minus_120_degrees_and_sends_the_agent()
    {
        rig.Input.Keys.Add(Key.D);
        rig.Frame(0.1f);
        Near(new Vector3(-0.1f, 0f, 0.1732f), steer.Transform.LocalPosition);
        Near(SteeringRig.Start + new Vector3(-0.1f, -0.5f, 0.1732f), rig.Agent.Destination, 0.05f);
        Assert.Equal(0.3f, steer.currentRadius, 4);
    }

    public enum Ground { Open, Hole, BehindWall }

    [Theory]
    [InlineData(Ground.Open, 0.2f, 3, 0.5f, true)]
    [InlineData(Ground.Open, 0.2f, 8, 0.7f, true)]      // capped
    [InlineData(Ground.Hole, 0.6f, 2, 0.4f, false)]
    [InlineData(Ground.Hole, 0.6f, 6, 0.2f, false)]     // floored
    [InlineData(Ground.BehindWall, 0.6f, 1, 0.5f, false)]
    public void The_push_out_radius_grows_on_valid_ground_and_shrinks_elsewhere(
        Ground ground, float startRadius, int frames, float expectedRadius, bool destinationSet)
    {
        // Each case steers straight along world +z; the start spot decides what lies there.
        var spot = ground switch
        {
            Ground.Open => new Vector3(-5f, 0.5f, -5f),
            Ground.Hole => new Vector3(5f, 0.5f, 9.85f),   // the floor ends 0.15 ahead
            _ => new Vector3(0f, 0.5f, 0.75f),             // the wall's far side lies 0.45 ahead, 16 units round
        };
        rig.Player.Transform.Position = spot;
        rig.Agent.Warp(spot with { Y = 0f });
        var before = rig.Agent.Destination;
        steer.currentRadius = startRadius;
        var stick = SteeringRig.StickFor(Vector3.UnitZ);
        rig.Virtual(stick.X, stick.Y);

        for (int i = 0; i < frames; i++) rig.Frame(0.1f);

        Assert.Equal(expectedRadius, steer.currentRadius, 4);
        if (destinationSet) Assert.True(rig.Agent.HasPath, "no destination was set");
        else Assert.Equal(before, rig.Agent.Destination);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.05f)] // passes the reading's dead zone, but its squared length is 0.005
    public void A_resting_stick_draws_the_target_back_and_keeps_radius_and_destination(float h, float v)
    {
        steer.Transform.LocalPosition = new Vector3(0.5f, 0f, 0.2f);
        steer.currentRadius = 0.45f;
        var before = rig.Agent.Destination;
        rig.Virtual(h, v);
        rig.Frame();
        rig.Frame();
        Near(new Vector3(0.405f, 0f, 0.162f), steer.Transform.LocalPosition, 1e-5f);
        Assert.Equal(0.45f, steer.currentRadius);
        Assert.Equal(before, rig.Agent.Destination);
    }

    [Fact]
    public void While_waiting_at_a_station_the_target_stays_but_the_indicator_updates()
    {
        rig.Player.isWaitingForChainSwitch = true;
        rig.Agent.SetDestination(new Vector3(-3f, 0f, -2f));
        rig.Input.Keys.Add(Key.W);
        rig.Frame();
        Assert.Equal(Vector3.Zero, steer.Transform.LocalPosition);
        Assert.Equal(0.2f, steer.currentRadius);
        Near(new Vector3(-3f, 0f, -2f), rig.Agent.Destination, 0.05f);
        Assert.True(rig.Allow.ActiveSelf);
        Assert.False(rig.Inactive.ActiveSelf);
    }

    [Fact]
    public void In_manual_mode_the_point_becomes_the_straight_walking_anchor_without_any_test()
    {
        // Over the hole: manual mode makes no ground test, so the anchor is handed on all the same.
        var spot = new Vector3(5f, 0.5f, 9.85f);
        rig.Player.Transform.Position = spot;
        steer.currentRadius = 0.6f;
        rig.Agent.Enabled = false;
        rig.Inactive.SetActive(false);
        rig.Allow.SetActive(false);
        var stick = SteeringRig.StickFor(Vector3.UnitZ);
        rig.Virtual(stick.X, stick.Y);
        rig.Frame();

        Near(new Vector3(0f, 0f, 3f), rig.Player.localRotation!.Value);
        Assert.Equal(0.6f, steer.currentRadius);
        Assert.False(rig.Inactive.ActiveSelf || rig.Allow.ActiveSelf, "the indicator was updated in manual mode");
    }

    [Fact]
    public void The_target_moves_by_exactly_w_in_world_space_whatever_its_parent_turns_and_scales()
    {
        rig.Player.Transform.Rotation = MathUtil.Yaw(73f);
        rig.Player.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        rig.Input.Keys.Add(Key.D);
        rig.Frame();
        Near(SteeringRig.Start + new Vector3(-0.1f, 0f, 0.1732f), steer.Transform.Position);
    }
}
