/*
 * Checks when a mouse click or finger tap on the ground steers the creature, and when it must not.
 * Each test projects a floor point to the screen, feeds it to the rig's held input, runs a frame
 * and reads the result from the agent's path or, in manual mode, from the player's anchor. xUnit
 * creates a new instance for each case, so no input or path carries over from one rig to the next.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Steering;

// The path check shares one path and one corner buffer process-wide, as do the slice runs.
[Collection(Tetherlight.Tests.Core.GameSingletonsCollection.Name)]
public sealed class TouchSteeringTests
{
    private static readonly Vector3 Near = new(1.5f, 0f, -1f);     // 1.5 units across open floor
    private static readonly Vector3 BeyondWall = new(0f, 0f, 1.6f); // about 16 units round the wall

    private readonly SteeringRig rig = new();
    private readonly Camera camera;
    private readonly Vector2 uiPoint;

    public TouchSteeringTests()
    {
        rig.Touch(out camera, out uiPoint);
        rig.Frame();
    }

    private Vector2 Screen(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Destination is compared with a margin because the point has gone to the screen and back;
    /// HasPath rules out an agent that was never sent.
    /// </summary>
    private bool SentTo(Vector3 point) => rig.Agent.HasPath && Vector3.Distance(rig.Agent.Destination, point) < 0.1f;

    public enum Tap { Mouse, MouseHeld, MouseOnUi, MouseOnUiFingerOnGround, Finger, FingerMoved, SecondFinger, FingerOnUi }

    [Theory]
    [InlineData(Tap.Mouse, true)]
    [InlineData(Tap.MouseHeld, false)]                 // the second frame of a press does nothing
    [InlineData(Tap.MouseOnUi, false)]
    [InlineData(Tap.MouseOnUiFingerOnGround, true)]    // the click falls through to the finger, which decides
    [InlineData(Tap.Finger, true)]
    [InlineData(Tap.FingerMoved, false)]
    [InlineData(Tap.SecondFinger, false)]
    [InlineData(Tap.FingerOnUi, false)]
    public void A_tap_steers_only_in_its_first_frame_and_never_through_the_interface(Tap tap, bool steers)
    {
        var ground = Screen(Near);
        var input = rig.Input;
        switch (tap)
        {
            case Tap.Mouse:
                input.Mouse = ground;
                input.MouseHeld = true;
                break;
            // The press begins over the button, where it may not steer, and the pointer then moves
            // to open floor with the button still down.
            case Tap.MouseHeld:
                input.Mouse = uiPoint;
                input.MouseHeld = true;
                rig.Frame();
                input.Mouse = ground;
                break;
            case Tap.MouseOnUi:
                input.Mouse = uiPoint;
                input.MouseHeld = true;
                break;
            // The finger's id is 3, so the case also shows that the first touch need not have id
            // 0.
            case Tap.MouseOnUiFingerOnGround:
                input.Mouse = uiPoint;
                input.MouseHeld = true;
                input.Touches.Add(new Touch(3, ground, TouchPhase.Began));
                break;
            case Tap.Finger:
                input.Touches.Add(new Touch(0, ground, TouchPhase.Began));
                break;
            case Tap.FingerMoved:
                input.Touches.Add(new Touch(0, ground, TouchPhase.Moved));
                break;
            // The first finger rests on open floor, so a path to either point would show up as a
            // failure.
            case Tap.SecondFinger:
                input.Touches.Add(new Touch(0, Screen(new Vector3(-3f, 0f, -3f)), TouchPhase.Stationary));
                input.Touches.Add(new Touch(1, ground, TouchPhase.Began));
                break;
            case Tap.FingerOnUi:
                input.Touches.Add(new Touch(0, uiPoint, TouchPhase.Began));
                break;
        }
        rig.Frame();
        // The negative case asks for no path at all: the button lies over open floor, so a tap
        // leaking through it would send the agent somewhere other than Near.
        if (steers) Assert.True(SentTo(Near), "the tap did not steer");
        else Assert.False(rig.Agent.HasPath, "the tap steered");
    }

    [Theory]
    [InlineData(true, false)]    // joystick-free steering still checks the path: 16 units is too far
    [InlineData(false, true)]    // manual mode takes any ground point as the anchor
    public void A_tap_beyond_the_wall_steers_only_in_manual_mode(bool agentEnabled, bool anchored)
    {
        rig.Agent.Enabled = agentEnabled;
        var before = rig.Agent.Destination;
        rig.Input.Touches.Add(new Touch(0, Screen(BeyondWall), TouchPhase.Began));
        rig.Frame();
        Assert.Equal(anchored, rig.Player.localRotation is not null);
        if (anchored)
        {
            // The anchor is five times the offset from the creature, height included: 5 × (0,
            // -0.5, 3.6) = (0, -2.5, 18). The 0.05 margin therefore allows the tapped point to be
            // only 0.01 off.
            var expected = 5f * (BeyondWall - SteeringRig.Start);
            Assert.True(Vector3.Distance(expected, rig.Player.localRotation!.Value) < 0.05f);
        }
        else
        {
            Assert.Equal(before, rig.Agent.Destination);
        }
    }

    [Fact]
    public void While_waiting_at_a_station_taps_are_ignored_but_the_indicator_updates()
    {
        // This gives the agent a path before the tap, so HasPath could not tell an ignored tap
        // from an obeyed one; the test checks the destination instead.
        rig.Agent.SetDestination(new Vector3(-3f, 0f, -2f));
        rig.Player.isWaitingForChainSwitch = true;
        rig.Input.Touches.Add(new Touch(0, Screen(Near), TouchPhase.Began));
        rig.Frame();
        Assert.False(SentTo(Near));
        Assert.True(rig.Allow.ActiveSelf);
        Assert.False(rig.Inactive.ActiveSelf);
    }
}
