using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Steering;

/// <summary>
/// Steering in the shipped scenes as a desktop player meets it: the keyboard, the mouse on the
/// ground, the on-screen joystick. The game's world and the slice carry the same play furniture.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class DesktopSteeringTests
{
    public static TheoryData<string, string> Scenes => new()
    {
        { "world", "Level/WorldPlay/Game" },
        { "slice", "Level/Game" },
    };

    private sealed class Play
    {
        public readonly Platform.Engine Engine;
        public readonly HeadlessRunner Runner;
        public readonly FakeInput Input = new();
        public readonly string Game;

        public Play(string scene, string game, bool touchSteering)
        {
            var store = PreferenceStore.InMemory();
            store.SetInt(StaticVault.InputTouchKey, touchSteering ? 1 : 0);
            Engine = TestAssets.Engine(store);
            Engine.Input.AddDevice(Input);
            Engine.LoadSceneNow(scene);
            Runner = new HeadlessRunner(Engine);
            Game = game;
            Runner.RunSeconds(1); // the screen clears
        }

        public T Find<T>(string below) where T : class => Obj(below).GetComponent<T>()!;
        public SceneObject Obj(string below) => Engine.Scene.Find(below.Length == 0 ? Game : Game + "/" + below)!;
        public Vector3 Creature => Obj("CreatureRig/Creature").Transform.Position;
        public OnScreenJoystick Joystick => Find<OnScreenJoystick>("CreatureRig/JoyInputLayer/JoyCanvas/Area/Base");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Touch_steering_keeps_the_keyboard_and_adds_the_click_on_the_ground(string scene, string game)
    {
        var play = new Play(scene, game, touchSteering: true);
        Assert.False(play.Obj("CreatureRig/JoyInputLayer").ActiveSelf);

        // Whichever way is open from the start, one of the four keys walks the creature there.
        Vector3 from = play.Creature, moved = Vector3.Zero;
        foreach (var key in new[] { Key.W, Key.D, Key.S, Key.A })
        {
            play.Input.Keys.Add(key);
            play.Runner.RunSeconds(0.6);
            play.Input.Keys.Clear();
            play.Runner.RunSeconds(0.2);
            moved = play.Creature - from;
            if (Flat(moved).Length() > 0.5f) break;
        }
        Assert.True(Flat(moved).Length() > 0.5f, "no key steered with touch steering chosen");

        // A click on the ground a little further that way sends the creature's target there.
        var agent = play.Find<PlayerSystem>("").playerTarget;
        var ahead = play.Creature + Vector3.Normalize(moved with { Y = 0f }) * 1.5f;
        ahead.Y = 0f; // the floor's top
        var screen = Camera.MainOf(play.Engine.Scene)!.WorldToScreenPoint(ahead);
        play.Input.Mouse = new Vector2(screen.X, screen.Y);
        play.Input.MousePressed = true;
        play.Runner.RunFrames(1);
        Assert.True(Vector2.Distance(Flat(agent.Destination), Flat(ahead)) < 0.3f, $"the click sent the target to {agent.Destination}, not {ahead}");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_on_screen_joystick_shows_only_while_the_mouse_uses_it_or_on_a_touch_screen(string scene, string game)
    {
        var play = new Play(scene, game, touchSteering: false);
        var input = play.Input;
        var joystick = play.Joystick;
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
        var play = new Play("slice", "Level/Game", touchSteering: false);
        var joystick = play.Joystick;
        play.Input.Mouse = joystick.RestPosition;
        play.Input.MouseHeld = true;
        play.Runner.RunFrames(1);
        play.Input.Mouse += new Vector2(70, 0);
        play.Runner.RunFrames(1);
        Assert.True(play.Engine.Input.Virtual.GetAxis("Horizontal") > 0.5f);

        play.Engine.Scene.Find("MenuCanvas/MenuControl")!.GetComponent<UiMenu>()!.touch.IsOn = true;
        play.Runner.RunFrames(2);
        Assert.Equal(0f, play.Engine.Input.Virtual.GetAxis("Horizontal"));
        Assert.False(joystick.IsHeld);
    }
}
