using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Slice;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Settings;

/// <summary>
/// The settings menu of the shipped slice pauses the game: played through the input layer, as a
/// player with a keyboard, a gamepad and a mouse would.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class PauseTests
{
    /// <summary>What must stand still while the menu is open.</summary>
    private readonly record struct World(Vector3 Creature, Vector3 Velocity, Vector3 Destination, Vector3 FirstLink,
        long Steps, float Time, float Unscaled, float Glow);

    private static World Snapshot(SlicePlay play)
    {
        var core = play.Find<PlayerSystem>("/Level/Game");
        var body = play.Creature.GetComponent<RigidBody>()!;
        var link = play.Creature.connectedRope!.firstChainLink!;
        var glow = play.Find<ActivePillar>("/Level/Puzzle/PillarWest").triggers[0].currentFireValue;
        var clock = play.Engine.Time;
        return new World(play.Creature.Transform.Position, body.Velocity, core.playerTarget.Destination, link.Transform.Position,
            clock.PhysicsStepCount, clock.TimeSinceStart, clock.UnscaledTime, glow);
    }

    [Fact]
    public void The_open_menu_stands_the_world_still_takes_no_steering_and_closing_resumes_it()
    {
        var play = new SlicePlay("", PreferenceStore.InMemory());
        var input = new FakeInput();
        play.Engine.Input.AddDevice(input);
        var menu = play.Find<UiMenu>("/MenuCanvas/MenuControl");
        var ui = play.Engine.Ui;

        // Walk up, take the first station's rope and drag it on.
        input.Keys.Add(Key.W);
        Assert.True(play.Runner.RunUntil(() => play.Creature.lastSwitch is not null && !play.Creature.isWaitingForChainSwitch, 20));
        play.Runner.RunSeconds(1.5);

        input.Pressed.Add(Key.Escape); // a quick tap, down and up between two frames
        play.Runner.RunFrames(1);
        Assert.True(menu.IsOpen);
        Assert.True(play.Engine.Paused);
        var before = Snapshot(play);

        // Everything a player might press while it is open: the keys stay held, the stick is pushed,
        // the arrows are tapped and the ground is clicked.
        input.Stick = new Vector2(1f, 0.5f);
        input.Mouse = new Vector2(900, 200);
        Component? firstFocus = null;
        for (int i = 0; i < 90; i++)
        {
            if (i % 10 == 0) input.Pressed.Add(i % 20 == 0 ? Key.Down : Key.Up);
            if (i % 15 == 0) input.MousePressed = true;
            play.Runner.RunFrames(1);
            firstFocus ??= ui.Focused;
            Assert.Equal(before, Snapshot(play));
        }
        // The arrows moved the menu's highlight, and nothing else.
        Assert.NotNull(firstFocus);
        Assert.NotNull(ui.Focused);

        input.Stick = Vector2.Zero;
        input.Pressed.Add(Key.Escape);
        play.Runner.RunFrames(1);
        Assert.False(menu.IsOpen);
        Assert.False(play.Engine.Paused);
        // The frame that closes it is still a paused one; the next goes on from where the world stood.
        Assert.Equal(before, Snapshot(play));
        play.Runner.RunFrames(1);
        var resumed = Snapshot(play);
        Assert.InRange(resumed.Steps - before.Steps, 0, 1);
        Assert.InRange(Vector3.Distance(resumed.Creature, before.Creature), 0f, 0.1f);
        Assert.Equal(before.Time + play.Runner.FrameDuration, resumed.Time, 5);

        play.Runner.RunSeconds(1);
        Assert.True(Vector3.Distance(Snapshot(play).Creature, before.Creature) > 0.5f, "the held key did not walk the creature on");
    }

    [Fact]
    public void The_worlds_menu_pauses_it_as_well()
    {
        var engine = TestAssets.Engine(PreferenceStore.InMemory());
        var input = new FakeInput();
        engine.Input.AddDevice(input);
        var scene = engine.LoadSceneNow("world");
        var runner = new HeadlessRunner(engine);
        var creature = scene.Find("Level/WorldPlay/Game/CreatureRig/Creature")!;
        var menu = scene.Find("Level/WorldPlay/MenuCanvas/MenuControl")!.GetComponent<UiMenu>()!;
        runner.RunSeconds(1);
        input.Keys.Add(Key.S);
        input.Stick = new Vector2(0.7f, 0.7f);
        runner.RunSeconds(1);

        input.Pressed.Add(Key.Escape);
        runner.RunFrames(1);
        Assert.True(menu.IsOpen && engine.Paused);
        var at = creature.Transform.Position;
        long steps = engine.Time.PhysicsStepCount;
        runner.RunSeconds(2);
        Assert.Equal(at, creature.Transform.Position);
        Assert.Equal(steps, engine.Time.PhysicsStepCount);
        Assert.NotNull(menu.musicVolume);

        input.Pressed.Add(Key.Escape);
        runner.RunSeconds(1);
        Assert.False(engine.Paused);
        Assert.True(engine.Time.PhysicsStepCount > steps);
    }

    [Fact]
    public void The_click_on_the_menus_resume_button_does_not_also_steer()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(StaticVault.InputTouchKey, 1);
        var play = new SlicePlay("", store);
        var input = new FakeInput();
        play.Engine.Input.AddDevice(input);
        var menu = play.Find<UiMenu>("/MenuCanvas/MenuControl");
        play.Runner.RunSeconds(1);
        var agent = play.Find<PlayerSystem>("/Level/Game").playerTarget;
        var destination = agent.Destination;

        input.Pressed.Add(Key.Escape);
        play.Runner.RunFrames(2);
        Assert.True(menu.IsOpen);
        var resume = play.Engine.Scene.Find("MenuCanvas/Panel/Resume")!.GetComponent<UiRect>()!;
        input.Mouse = resume.ScreenRect.Center;
        input.MousePressed = true;
        play.Runner.RunFrames(2);

        Assert.False(menu.IsOpen);
        Assert.Equal(destination, agent.Destination);
    }
}
