using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Storage;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Settings;

/// <summary>
/// The developer layer exists only with the developer mode: without it a player holding the space
/// bar never loses the saved game; with it, the shipped game's scene carries the station tool, the
/// rope line and the buttons, which call the coordinator's warps and resolution operations.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class DeveloperModeTests
{
    private static (Platform.Engine Engine, FakeInput Input) Run(bool developerMode, PreferenceStore store)
    {
        var engine = GameHost.CreateEngine(TestAssets.Loader(), headless: true, store, developerMode);
        var input = new FakeInput();
        engine.Input.AddDevice(input);
        engine.LoadSceneNow("slice");
        engine.RunFrame(1f / 60f);
        return (engine, input);
    }

    private static List<T> All<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        scene.FindComponents(list);
        return list;
    }

    [Fact]
    public void Without_the_developer_mode_there_is_no_tool_and_holding_space_keeps_the_saved_game()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("position", "0;0;9.5");
        var (engine, input) = Run(developerMode: false, store);

        Assert.Empty(All<TestMode>(engine.Scene));
        Assert.Empty(All<DeveloperTools>(engine.Scene));
        Assert.Empty(All<DebugPanel>(engine.Scene));
        Assert.Null(engine.Scene.Find(GameHost.DeveloperTemplate));

        input.Keys.Add(Key.Space);
        for (int i = 0; i < 90; i++) engine.RunFrame(1f / 60f);
        Assert.Equal("0;0;9.5", store.GetString("position"));
    }

    [Fact]
    public void With_it_the_stations_get_the_tool_and_the_buttons_and_keys_reach_the_coordinator()
    {
        var store = PreferenceStore.InMemory();
        var (engine, input) = Run(developerMode: true, store);
        var scene = engine.Scene;

        var tool = Assert.Single(All<TestMode>(scene));
        Assert.Equal("Level/Stations", tool.SceneObject.Path);
        Assert.Equal(["Station1", "Station2", "Station3", "LastStation"], tool.switches.Select(s => s.SceneObject.Name));
        var line = scene.Find("DeveloperLayer/DebugLine")!.GetComponent<UiText>()!;
        // The count is the process's (other tests' scenes may still hold ropes).
        Assert.Equal(DebugPanel.ropesCount + " 1280x720", line.Text);
        var buttons = All<UiButton>(scene).FindAll(b => b.SceneObject.Transform.Parent?.SceneObject == scene.Find("DeveloperLayer/Panel"));
        Assert.Equal(13, buttons.Count);
        Assert.All(buttons, b => Assert.False(b.Navigable));

        // F5: the first warp of a fresh tool goes to the second station.
        input.Keys.Add(Key.F5);
        engine.RunFrame(1f / 60f);
        input.Keys.Clear();
        var creature = scene.Find("Level/Game/CreatureRig/Creature")!;
        var station2 = scene.Find("Level/Stations/Station2")!.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(station2 + new System.Numerics.Vector3(0f, 0.5f, 0f), creature.Transform.Position) < 0.1f);

        // A resolution button turns the screen, the line follows in the same frame; Default goes back.
        Click(scene, "Res480");
        engine.RunFrame(1f / 60f);
        Assert.Equal((853, 480), (engine.Display.Width, engine.Display.Height));
        Assert.Equal(DebugPanel.ropesCount + " 853x480", line.Text);
        Click(scene, "ResDefault");
        Assert.Equal((1280, 720), (engine.Display.Width, engine.Display.Height));

        // A warp button stores its place and restarts the scene, which carries the layer again.
        Click(scene, "Doors");
        Assert.Equal("610;0;430", store.GetString("position"));
        engine.RunFrame(1f / 60f);
        Assert.NotSame(scene, engine.Scene);
        engine.RunFrame(1f / 60f);
        Assert.Single(All<TestMode>(engine.Scene));
        // Today's slice is smaller than the world the warps were made for: that place is off it, and
        // the creature starts where the scene puts it.
        var core = Assert.Single(All<PlayerSystem>(engine.Scene));
        Assert.True(core.Transform.Position.Length() < 60f);
        Assert.Single(All<DeveloperTools>(engine.Scene));
    }

    private static void Click(Scene scene, string button) => scene.Find("DeveloperLayer/Panel/" + button)!.GetComponent<UiButton>()!.Click();

    [Fact]
    public void Quitting_waits_for_the_save_still_being_written()
    {
        var disk = new FakeStoreFileSystem("/saves");
        var store = PreferenceStore.OpenDirectory("/saves", disk);
        var engine = new Platform.Engine(new EngineOptions { Preferences = store });
        var hold = new ManualResetEventSlim();
        disk.HoldWrite = hold;
        store.SetString("position", "1;2;3");
        store.Save();
        Assert.True(disk.WriterInside.Wait(TimeSpan.FromSeconds(10)));
        var release = new Thread(() =>
        {
            Thread.Sleep(200);
            hold.Set();
        });
        release.Start();

        Assert.True(GameHost.Quit(engine));
        Assert.Contains("position = string \"1;2;3\"", disk.Text("/saves/" + PreferenceStore.FileName));
        release.Join();
    }
}
