using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Slice;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Steering;

/// <summary>The shipped slice's steering as a desktop player meets it: keyboard, mouse, on-screen joystick.</summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class DesktopSteeringTests
{
    private static (SlicePlay Play, FakeInput Input) Start(bool touchSteering)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(StaticVault.InputTouchKey, touchSteering ? 1 : 0);
        var play = new SlicePlay("", store);
        var input = new FakeInput();
        play.Engine.Input.AddDevice(input);
        play.Runner.RunSeconds(1); // the screen clears
        return (play, input);
    }

    [Fact]
    public void Touch_steering_keeps_the_keyboard_and_adds_the_click_on_the_ground()
    {
        var (play, input) = Start(touchSteering: true);
        Assert.False(play.Engine.Scene.Find("Level/Game/CreatureRig/JoyInputLayer")!.ActiveSelf);
        var from = play.Where;
        input.Keys.Add(Key.W);
        play.Runner.RunSeconds(0.8);
        input.Keys.Clear();
        Assert.True(play.Where.Z - from.Z > 0.5f, $"the keyboard did not steer with touch steering chosen: {from} to {play.Where}");

        // A click on the ground a little ahead of the creature sends the creature's target there.
        var agent = play.Find<PlayerSystem>("/Level/Game").playerTarget;
        var camera = Camera.MainOf(play.Engine.Scene)!;
        var ahead = play.Creature.Transform.Position + Vector3.Transform(new Vector3(2f, 0f, 1f), MathUtil.Yaw(-120f));
        ahead.Y = 0f; // on the floor's top
        var screen = camera.WorldToScreenPoint(ahead);
        input.Mouse = new Vector2(screen.X, screen.Y);
        input.MousePressed = true;
        play.Runner.RunFrames(1);
        Assert.True(Vector2.Distance(new Vector2(agent.Destination.X, agent.Destination.Z), new Vector2(ahead.X, ahead.Z)) < 0.3f,
            $"the click sent the target to {agent.Destination}, not {ahead}");
    }

    [Fact]
    public void The_on_screen_joystick_shows_only_while_the_mouse_uses_it_or_on_a_touch_screen()
    {
        var (play, input) = Start(touchSteering: false);
        var joystick = play.Find<OnScreenJoystick>("/Level/Game/CreatureRig/JoyInputLayer/JoyCanvas/Area/Base");
        var look = joystick.Visual!;
        Assert.Equal(0f, look.Alpha);

        // The mouse presses where the joystick sits, hidden, and drags it up: it shows and steers.
        var rest = joystick.RestPosition;
        input.Mouse = rest;
        input.MouseHeld = true;
        play.Runner.RunFrames(1);
        input.Mouse = rest + new Vector2(0, 60);
        play.Runner.RunFrames(1);
        Assert.True(joystick.IsHeld);
        Assert.Equal(1f, look.Alpha);
        Assert.True(play.Engine.Input.Virtual.GetAxis("Vertical") > 0.5f);

        // Let go: it lingers a moment, then fades out.
        input.MouseHeld = false;
        play.Runner.RunSeconds(1);
        Assert.Equal(1f, look.Alpha);
        play.Runner.RunSeconds(1.5);
        Assert.Equal(0f, look.Alpha);
        Assert.Equal(0f, play.Engine.Input.Virtual.GetAxis("Vertical"));

        // A finger on the screen: this is a touch screen, and the joystick stays in view from now on.
        input.Touches.Add(new Touch(1, new Vector2(900, 500), TouchPhase.Began));
        play.Runner.RunFrames(1);
        input.Touches.Clear();
        play.Runner.RunSeconds(5);
        Assert.Equal(1f, look.Alpha);
    }

    [Fact]
    public void Choosing_touch_steering_while_the_joystick_is_held_lets_it_go()
    {
        var (play, input) = Start(touchSteering: false);
        var joystick = play.Find<OnScreenJoystick>("/Level/Game/CreatureRig/JoyInputLayer/JoyCanvas/Area/Base");
        input.Mouse = joystick.RestPosition;
        input.MouseHeld = true;
        play.Runner.RunFrames(1);
        input.Mouse += new Vector2(70, 0);
        play.Runner.RunFrames(1);
        Assert.True(play.Engine.Input.Virtual.GetAxis("Horizontal") > 0.5f);

        play.Find<UiMenu>("/MenuCanvas/MenuControl").touch.IsOn = true;
        play.Runner.RunFrames(2);
        Assert.Equal(0f, play.Engine.Input.Virtual.GetAxis("Horizontal"));
        Assert.False(joystick.IsHeld);
    }
}
