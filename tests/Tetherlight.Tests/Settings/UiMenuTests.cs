/*
 * Loads a small settings scene from JSON text, runs it headless and checks what UiMenu does to its
 * toggles, sliders, input layers, mixer channels, display and preference store. A test fills a
 * PreferenceStore, builds a Rig on it and runs a first Frame, in which the menu starts and
 * restores the stored choices. It then sets IsOn or Value, or holds the Cancel input down, as a
 * player would. Setting a control calls the menu's handler at once, so those results are read
 * without another frame, while key presses need a Frame to be seen. The store is what two rigs can
 * share, which is how a restart is played.
 */
using Tetherlight.Platform;
using Tetherlight.Tests.Vibration;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Settings;

/// <summary>Holds keys down while it is told to; the engine reads it at the start of each frame.</summary>
internal sealed class HeldKeys : IInputDevice
{
    /// <summary>
    /// Keys the test wants down. A key put in here stays held over as many frames as pass until the
    /// test takes it out again.
    /// </summary>
    public readonly HashSet<Key> Keys = new();

    /// <summary>
    /// Adds the whole set to the frame's held keys on each poll and reports no press or release of
    /// its own. Telling a new press from a held key is left to the engine.
    /// </summary>
    public void Poll(InputFrame frame, GameClock clock)
    {
        foreach (var k in Keys) frame.KeysHeld.Add(k);
    }
}

/// <summary>Journals its object's activation changes, to check the order the layers switch in.</summary>
public sealed class ActivationProbe : Component
{
    /// <summary>
    /// Null until the rig hands over its list. Switches before that are dropped by the null check
    /// in the two methods below.
    /// </summary>
    public List<string>? journal;
    public string label = "";

    protected internal override void OnEnabled() => journal?.Add(label + " on");
    protected internal override void OnDisabled() => journal?.Add(label + " off");
}

// The facade logs on this build, and one test sets the process-wide Android bridge.
[Collection(LogSinkCollection.Name)]
public class UiMenuTests
{
    /// <summary>
    /// The colour that Toggle writes into the scene text, so the two must stay equal. A background
    /// that still has it was not repainted by the menu.
    /// </summary>
    private static readonly Color SceneGrey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Builds the JSON of one toggle whose background is the UiImage on the same object (the ref
    /// "."). The handler is bound by name to the UiMenu on /Menu, so a renamed menu method breaks
    /// this text and not the compile. With two dollar signs in front of the string, single braces
    /// are JSON and double ones insert a value.
    /// </summary>
    private static string Toggle(string name, string handler) => $$"""
        { "name": "{{name}}", "components": [
            { "type": "UiImage", "color": [0.5, 0.5, 0.5, 1] },
            { "type": "UiToggle", "targetGraphic": { "ref": ".", "component": "UiImage" },
              "onValueChanged": [ { "target": { "ref": "/Menu", "component": "UiMenu" }, "method": "{{handler}}" } ] } ] }
        """;

    /// <summary>
    /// Builds the JSON of one slider, bound to the menu by method name like the toggles. It gives
    /// no start value, so the position seen after the first frame is not set here.
    /// </summary>
    private static string Slider(string name, string handler) => $$"""
        { "name": "{{name}}", "components": [
            { "type": "UiSlider", "onValueChanged": [ { "target": { "ref": "/Menu", "component": "UiMenu" }, "method": "{{handler}}" } ] } ] }
        """;

    /// <summary>
    /// The menu sits beside the panel it opens, not inside it, because the panel starts inactive.
    /// Both input layers start active, so restoring the steering has to switch one of them off.
    /// Touch and Joystick share the handler SetInput, while the other controls have one each.
    /// </summary>
    private static readonly string SceneJson = $$"""
        {
          "objects": [
            { "name": "Menu", "components": [ { "type": "UiMenu",
                "touch": { "ref": "/Panel/Touch", "component": "UiToggle" },
                "joystick": { "ref": "/Panel/Joystick", "component": "UiToggle" },
                "vibrations": { "ref": "/Panel/Vibrations", "component": "UiToggle" },
                "sounds": { "ref": "/Panel/Sounds", "component": "UiToggle" },
                "music": { "ref": "/Panel/Music", "component": "UiToggle" },
                "effects": { "ref": "/Panel/Effects", "component": "UiToggle" },
                "effectsLabel": { "ref": "/Panel/EffectsLabel", "component": "UiText" },
                "touchInputLayer": { "ref": "/TouchLayer" },
                "joyInputLayer": { "ref": "/JoyLayer" },
                "musicVolume": { "ref": "/Panel/MusicVolume", "component": "UiSlider" },
                "soundVolume": { "ref": "/Panel/SoundVolume", "component": "UiSlider" },
                "menu": { "ref": "/Panel" } } ] },
            { "name": "Panel", "active": false, "children": [
                {{Toggle("Touch", "SetInput")}},
                {{Toggle("Joystick", "SetInput")}},
                {{Toggle("Vibrations", "SetVibrations")}},
                {{Toggle("Sounds", "SetSounds")}},
                {{Toggle("Music", "SetMusic")}},
                {{Toggle("Effects", "SetEffects")}},
                { "name": "EffectsLabel", "components": [ { "type": "UiText", "text": "Effects: full" } ] },
                {{Slider("MusicVolume", "SetMusicVolume")}},
                {{Slider("SoundVolume", "SetSoundVolume")}},
                { "name": "Quit", "components": [ { "type": "UiButton",
                    "onClick": [ { "target": { "ref": "/Menu", "component": "UiMenu" }, "method": "ExitApp" } ] } ] } ] },
            { "name": "TouchLayer" },
            { "name": "JoyLayer" }
          ]
        }
        """;

    /// <summary>
    /// One engine with one loaded scene. Two rigs on the same store have nothing else of the menu
    /// in common, so the second one acts as the next start of the game.
    /// </summary>
    private sealed class Rig
    {
        public readonly PlatformEngine Engine;
        public readonly Scene Scene;
        public readonly List<string> Layers = new();

        /// <summary>
        /// The assembly with UiMenu is registered before the load, because the scene text names its
        /// component types as strings. The probes come last, as they need the loaded objects. No
        /// frame is run here, so a test can still change the engine before the menu starts.
        /// </summary>
        public Rig(PreferenceStore store)
        {
            Engine = new PlatformEngine(new EngineOptions { Preferences = store });
            SceneLoader.RegisterAssembly(typeof(UiMenu).Assembly);
            Scene = new SceneLoader(Path.GetTempPath()).LoadText(Engine, "menu", SceneJson, "menu.json");
            Probe("TouchLayer", "touch");
            Probe("JoyLayer", "joy");
        }

        /// <summary>
        /// The journal is assigned after the component is added, so an enabling caused by the
        /// adding itself is not recorded.
        /// </summary>
        private void Probe(string path, string label)
        {
            var p = Scene.Find(path)!.AddComponent<ActivationProbe>();
            p.label = label;
            p.journal = Layers;
        }

        /// <summary>
        /// Looks a toggle up by its name under Panel, which works while the panel is inactive too.
        /// Setting IsOn on the result stands for the player's press.
        /// </summary>
        public UiToggle this[string name] => Scene.Find("Panel/" + name)!.GetComponent<UiToggle>()!;
        public UiSlider Slider(string name) => Scene.Find("Panel/" + name)!.GetComponent<UiSlider>()!;
        public SceneObject Obj(string path) => Scene.Find(path)!;
        public Color Back(string name) => this[name].TargetGraphic!.Color;

        /// <summary>
        /// Reads a mixer level in decibels. The assertion makes an unknown parameter name fail
        /// here, rather than pass for a level of 0, which is full volume in these tests.
        /// </summary>
        public float Mixer(string parameter)
        {
            Assert.True(Engine.Audio.Mixer.GetFloat(parameter, out var db));
            return db;
        }

        public void Frame() => Engine.RunFrame(GameClock.FixedStep);
    }

    /// <summary>
    /// Fills a fresh in-memory store with the flags a test needs. The keys "soundsOff" and
    /// "musicOff" hold 1 while the channel is audible and 0 while it is muted, so Store(1, 0, 0, 1)
    /// means touch steering, both channels muted and vibrations on.
    /// </summary>
    private static PreferenceStore Store(int inputTouch, int soundsOn, int musicOn, int vibrationsOn)
    {
        var store = PreferenceStore.InMemory();
        // -1: the key was never written.
        if (inputTouch >= 0) store.SetInt("inputTouch", inputTouch);
        if (soundsOn >= 0) store.SetInt("soundsOff", soundsOn);
        if (musicOn >= 0) store.SetInt("musicOff", musicOn);
        if (vibrationsOn >= 0) store.SetInt("vibrationsOn", vibrationsOn);
        return store;
    }

    /// <summary>
    /// The first row shows the defaults of an empty store: joystick steering, both channels
    /// audible, vibrations off. The last row shows that a stored 2 does not count as on for
    /// steering or vibrations, for which 1 is the value that switches on. A channel is muted by a
    /// stored 0, while 1 and a missing key leave it audible.
    /// </summary>
    [Theory]
    // stored inputTouch, soundsOff, musicOff, vibrationsOn → touch, sounds muted, music muted, vibrations
    [InlineData(-1, -1, -1, -1, false, false, false, false)]
    [InlineData(1, 0, 0, 1, true, true, true, true)]
    [InlineData(1, 1, 0, 0, true, false, true, false)]
    [InlineData(2, 0, 1, 2, false, true, false, false)]
    public void Start_restores_every_control_from_the_store(
        int inputTouch, int soundsOn, int musicOn, int vibrationsOn, bool touch, bool soundsMuted, bool musicMuted, bool vibrations)
    {
        using var log = new LogCapture();
        var rig = new Rig(Store(inputTouch, soundsOn, musicOn, vibrationsOn));
        // Empties the journal before the menu starts, so that what it holds after the frame was
        // done by the menu.
        rig.Layers.Clear();

        rig.Frame();

        Assert.Equal(touch, rig["Touch"].IsOn);
        Assert.Equal(!touch, rig["Joystick"].IsOn);
        Assert.Equal(touch, rig.Obj("TouchLayer").ActiveSelf);
        Assert.Equal(!touch, rig.Obj("JoyLayer").ActiveSelf);
        // A single entry is expected, because both layers start active: the unchosen one goes off
        // and the chosen one is left alone, with no "on" of its own.
        Assert.Equal(touch ? ["joy off"] : ["touch off"], rig.Layers);
        Assert.Equal(soundsMuted, rig["Sounds"].IsOn);
        Assert.Equal(musicMuted, rig["Music"].IsOn);
        // A muted channel is set to -80 dB. An audible one is at 0 dB here, since no volume is
        // stored and the slider stands at full.
        Assert.Equal(soundsMuted ? -80f : 0f, rig.Mixer("Sfx"));
        Assert.Equal(musicMuted ? -80f : 0f, rig.Mixer("Music"));
        Assert.Equal(vibrations, rig["Vibrations"].IsOn);
        // The scene starts with every toggle off: only the ones that changed refresh their backgrounds.
        Assert.Equal(soundsMuted ? new Color(1, 1, 1, 0) : SceneGrey, rig.Back("Sounds"));
        Assert.Equal(musicMuted ? new Color(1, 1, 1, 0) : SceneGrey, rig.Back("Music"));
        // The steering toggle is repainted even when it stays off: it turns white, where the two
        // mute toggles above keep the scene's grey.
        Assert.Equal(touch ? new Color(1, 1, 1, 0) : Color.White, rig.Back("Touch"));
        // Restoring the stored choice is not the player's switching on: no buzz.
        Assert.Empty(log.InfoLines());
    }

    /// <summary>
    /// Each row presses a toggle on and then off again. For Sounds that stores 0 with Sfx at -80
    /// dB, then 1 with Sfx back at 0 dB.
    /// </summary>
    [Theory]
    // toggle, new state → key, stored value, mixer parameter (or none), its value, background alpha
    [InlineData("Sounds", true, "soundsOff", 0, "Sfx", -80f, 0f)]
    [InlineData("Music", true, "musicOff", 0, "Music", -80f, 0f)]
    [InlineData("Touch", true, "inputTouch", 1, null, 0f, 0f)]
    [InlineData("Vibrations", true, "vibrationsOn", 1, null, 0f, 1f)]
    public void Each_handler_stores_its_choice_at_once_and_sets_the_mixer(
        string toggle, bool on, string key, int stored, string? parameter, float db, float alpha)
    {
        using var log = new LogCapture();
        var store = PreferenceStore.InMemory();
        var rig = new Rig(store);
        rig.Frame();
        // The vibrations toggle leaves its background alone, so it is compared with the colour it
        // had before the press.
        var before = rig.Back(toggle);

        // No frame follows before the checks: the setter itself has to reach the handler, and the
        // handler has to write the store straight away.
        rig[toggle].IsOn = on;

        Assert.Equal(stored, store.GetInt(key, -1));
        if (parameter is not null) Assert.Equal(db, rig.Mixer(parameter));
        Assert.Equal(toggle == "Vibrations" ? before : new Color(1, 1, 1, alpha), rig.Back(toggle));

        // And back: the opposite value, the channel audible again, the background shown.
        rig[toggle].IsOn = !on;

        // The flags are 0 or 1, so the opposite choice is 1 - stored: a stored 0 turns into 1 and
        // a stored 1 into 0.
        Assert.Equal(1 - stored, store.GetInt(key, -1));
        if (parameter is not null) Assert.Equal(0f, rig.Mixer(parameter));
        Assert.Equal(toggle == "Vibrations" ? before : Color.White, rig.Back(toggle));
    }

    /// <summary>
    /// The level is 40 * log10(value) decibels: 50 percent gives 40 * log10(0.5) = -12.0412 and 10
    /// percent gives -40. Zero has no logarithm and gets the floor of -80. A stored 250 is held to
    /// a slider value of 1. In the last row the mute wins, so the channel is at -80 while its
    /// slider still shows 0.5.
    /// </summary>
    [Theory]
    // stored music and sound volume in percent (-1: never stored), music muted → slider values, mixer levels
    [InlineData(-1, -1, false, 1f, 1f, 0f, 0f)]
    [InlineData(50, 10, false, 0.5f, 0.1f, -12.0412f, -40f)]
    [InlineData(0, 100, false, 0f, 1f, -80f, 0f)]
    [InlineData(50, 250, true, 0.5f, 1f, -80f, 0f)]
    public void The_volume_sliders_start_from_the_store_and_set_their_mixer_level_under_the_mutes(
        int music, int sound, bool musicMuted, float musicValue, float soundValue, float musicDb, float sfxDb)
    {
        using var log = new LogCapture();
        // A stored 0 is what mutes the music. With -1 the key is left out and the channel starts
        // audible.
        var store = Store(-1, -1, musicMuted ? 0 : -1, -1);
        if (music >= 0) store.SetInt("musicVolume", music);
        if (sound >= 0) store.SetInt("soundVolume", sound);
        var rig = new Rig(store);
        rig.Frame();

        Assert.Equal(musicValue, rig.Slider("MusicVolume").Value, 4);
        Assert.Equal(soundValue, rig.Slider("SoundVolume").Value, 4);
        Assert.Equal(musicDb, rig.Mixer("Music"), 3);
        Assert.Equal(sfxDb, rig.Mixer("Sfx"), 3);
    }

    [Fact]
    public void Moving_a_volume_slider_stores_it_in_its_own_key_and_sets_its_channel()
    {
        using var log = new LogCapture();
        var store = PreferenceStore.InMemory();
        var rig = new Rig(store);
        rig.Frame();

        // The slider runs from 0 to 1 and the store keeps whole percent, so 0.25 becomes 25. The
        // level is 40 * log10(0.25) = -24.0824 dB.
        rig.Slider("SoundVolume").Value = 0.25f;
        Assert.Equal(25, store.GetInt("soundVolume", -1));
        Assert.Equal(-24.0824f, rig.Mixer("Sfx"), 3);
        // The music channel must not move when the sound slider does.
        Assert.Equal(0f, rig.Mixer("Music"));

        // Muted, the channel is silent whatever its slider says; unmuted, the slider's level is back.
        rig["Sounds"].IsOn = true;
        Assert.Equal(-80f, rig.Mixer("Sfx"));
        // Moved while muted: the channel stays silent, yet the new position has to be kept for the
        // unmuting below.
        rig.Slider("SoundVolume").Value = 0.5f;
        Assert.Equal(-80f, rig.Mixer("Sfx"));
        // Unmuting works the level out from the slider as it stands now, 0.5, and not from the
        // 0.25 it had when the mute was set.
        rig["Sounds"].IsOn = false;
        Assert.Equal(-12.0412f, rig.Mixer("Sfx"), 3);
        Assert.Equal(50, store.GetInt("soundVolume", -1));

        // Zero is stored as a value of its own, unlike a missing key, which would start the slider
        // at full.
        rig.Slider("MusicVolume").Value = 0f;
        Assert.Equal(0, store.GetInt("musicVolume", -1));
        Assert.Equal(-80f, rig.Mixer("Music"));
        // A slider never writes the mute flags: each setting keeps its own key.
        Assert.False(store.HasKey("musicOff"));
    }

    /// <summary>
    /// The last two rows switch off the toggle that is on. That may not leave the player without
    /// steering, so the other one has to come on: Touch off picks the joystick and Joystick off
    /// picks touch.
    /// </summary>
    [Theory]
    // stored inputTouch, the toggle the player presses, its new state → touch steering chosen
    [InlineData(0, "Touch", true, true)]
    [InlineData(1, "Joystick", true, false)]
    [InlineData(1, "Touch", false, false)]
    [InlineData(0, "Joystick", false, true)]
    public void The_steering_toggles_stay_an_exclusive_pair(int storedTouch, string pressed, bool on, bool touch)
    {
        using var log = new LogCapture();
        var store = Store(storedTouch, -1, -1, -1);
        var rig = new Rig(store);
        rig.Frame();
        // The first frame has already switched one layer off while restoring. Without this the
        // journal would hold that entry as well as the two from the press.
        rig.Layers.Clear();

        rig[pressed].IsOn = on;

        Assert.Equal(touch, rig["Touch"].IsOn);
        Assert.Equal(!touch, rig["Joystick"].IsOn);
        Assert.Equal(touch ? 1 : 0, store.GetInt("inputTouch", -1));
        Assert.Equal(touch, rig.Obj("TouchLayer").ActiveSelf);
        Assert.Equal(!touch, rig.Obj("JoyLayer").ActiveSelf);
        // The old layer goes off before the new one comes on, so the two steerings never run together.
        Assert.Equal(touch ? ["joy off", "touch on"] : ["touch off", "joy on"], rig.Layers);
    }

    /// <summary>
    /// Changes four settings and leaves the music alone, so the second start has to bring back
    /// changed values and a default side by side. Both rigs live in one process and share the
    /// in-memory store, so no file is read or written.
    /// </summary>
    [Fact]
    public void Every_choice_survives_a_restart()
    {
        using var log = new LogCapture();
        var store = PreferenceStore.InMemory();
        var first = new Rig(store);
        first.Frame();
        first["Touch"].IsOn = true;
        first["Sounds"].IsOn = true;
        first["Vibrations"].IsOn = true;
        first["Effects"].IsOn = true;

        var second = new Rig(store);
        second.Frame();

        Assert.True(second["Touch"].IsOn);
        Assert.True(second.Obj("TouchLayer").ActiveSelf);
        Assert.False(second.Obj("JoyLayer").ActiveSelf);
        Assert.True(second["Sounds"].IsOn);
        Assert.Equal(-80f, second.Mixer("Sfx"));
        Assert.False(second["Music"].IsOn);
        Assert.Equal(0f, second.Mixer("Music"));
        Assert.True(second["Vibrations"].IsOn);
        Assert.True(second["Effects"].IsOn);
    }

    /// <summary>
    /// A stored 1 is what reduces the effects. A missing key, 0 and 2 give full effects.
    /// </summary>
    [Theory]
    // stored effectsReduced (-1: never written) → reduced
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_effects_choice_is_restored_applied_to_the_display_and_named_on_its_label(int stored, bool reduced)
    {
        using var log = new LogCapture();
        var store = PreferenceStore.InMemory();
        if (stored >= 0) store.SetInt("effectsReduced", stored);
        var rig = new Rig(store);
        // Set to the opposite of the default, so that a Full after the frame must have been
        // written by the menu. It has to come before the frame in which the menu starts.
        rig.Engine.Display.Effects = EffectsLevel.Reduced;
        rig.Frame();

        Assert.Equal(reduced, rig["Effects"].IsOn);
        Assert.Equal(reduced ? EffectsLevel.Reduced : EffectsLevel.Full, rig.Engine.Display.Effects);
        Assert.Equal(reduced ? "Effects: reduced" : "Effects: full", Label(rig));

        // Pressing goes from the restored state to the other one, so a row tests both directions:
        // stored 1 restores reduced effects, and the press then stores 0 and shows full ones.
        rig["Effects"].IsOn = !reduced;

        Assert.Equal(reduced ? 0 : 1, store.GetInt("effectsReduced", -1));
        Assert.Equal(reduced ? EffectsLevel.Full : EffectsLevel.Reduced, rig.Engine.Display.Effects);
        Assert.Equal(reduced ? "Effects: full" : "Effects: reduced", Label(rig));

        static string Label(Rig r) => r.Obj("Panel/EffectsLabel").GetComponent<UiText>()!.Text;
    }

    /// <summary>
    /// The store is empty, so the toggle starts off and the first line below is a real change.
    /// Switching off must add no second line to the log.
    /// </summary>
    [Fact]
    public void Switching_vibrations_on_answers_with_a_short_buzz()
    {
        using var log = new LogCapture();
        var rig = new Rig(PreferenceStore.InMemory());
        rig.Frame();

        rig["Vibrations"].IsOn = true;
        rig["Vibrations"].IsOn = false;

        Assert.Equal(["Played single:{0>100:Default}"], log.InfoLines());
    }

    /// <summary>
    /// In the last row the key and the virtual button go down in the same frame, which must count
    /// as one press. Two flips would leave the panel closed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Cancel_flips_the_panel_once_per_press(bool escapeKey, bool virtualButton)
    {
        using var log = new LogCapture();
        var rig = new Rig(PreferenceStore.InMemory());
        var keys = new HeldKeys();
        rig.Engine.Input.AddDevice(keys);
        var panel = rig.Obj("Panel");
        rig.Frame();
        Assert.False(panel.ActiveSelf);

        // Puts the chosen inputs down or lets them go. They take effect in the next frame and stay
        // as they are until the next call.
        void Press(bool down)
        {
            if (escapeKey && down) keys.Keys.Add(Key.Escape);
            if (escapeKey && !down) keys.Keys.Remove(Key.Escape);
            if (virtualButton && down) rig.Engine.Input.Virtual.PressButton("Cancel");
            if (virtualButton && !down) rig.Engine.Input.Virtual.ReleaseButton("Cancel");
        }

        Press(true);
        // Input held over three frames flips the panel in the first and must leave it alone in the
        // other two.
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
            Assert.True(panel.ActiveSelf);
        }
        // Letting go must not flip the panel. The frame after it also lets the engine see the
        // input up, without which the next press would be the old one still held.
        Press(false);
        rig.Frame();
        Assert.True(panel.ActiveSelf);

        Press(true);
        rig.Frame();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_quit_button_asks_the_platform_to_quit()
    {
        using var log = new LogCapture();
        var rig = new Rig(PreferenceStore.InMemory());
        rig.Frame();

        // The click works though the panel is still closed here. The request is just a flag on the
        // display, so the test process goes on.
        rig.Obj("Panel/Quit").GetComponent<UiButton>()!.Click();

        Assert.True(rig.Engine.Display.QuitRequested);
    }

    [Fact]
    public void Resume_closes_the_panel_and_Cancel_opens_it_again()
    {
        using var log = new LogCapture();
        var rig = new Rig(PreferenceStore.InMemory());
        var keys = new HeldKeys();
        rig.Engine.Input.AddDevice(keys);
        var panel = rig.Obj("Panel");
        rig.Frame();
        keys.Keys.Add(Key.Escape);
        rig.Frame();
        keys.Keys.Remove(Key.Escape);
        // The frame with Escape up is needed so that the key added further down counts as a new
        // press.
        rig.Frame();
        Assert.True(panel.ActiveSelf);

        // Closes the panel by a direct call, not by Cancel. The next press must open it, which
        // would fail if the menu went on taking the panel for open.
        rig.Obj("Menu").GetComponent<UiMenu>()!.CloseMenu();
        Assert.False(panel.ActiveSelf);

        keys.Keys.Add(Key.Escape);
        rig.Frame();
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// The stored choices all differ from the scene's own state, so any control restored before the
    /// failure would show up in the checks at the end.
    /// </summary>
    [Fact]
    public void A_failed_vibration_facade_stops_the_start_and_leaves_the_scene_as_it_was()
    {
        using var log = new LogCapture();
        var rig = new Rig(Store(1, 0, 0, 1));
        // The bridge is shared by the whole process, so the old one is kept and put back in the
        // finally block even if the frame throws. Otherwise later tests would run with an activity
        // that is not running.
        var before = AndroidBridge.Current;
        AndroidBridge.Current = new RecordingAndroidBridge { ActivityRunning = false };
        try
        {
            // The facade's error stops the menu alone; the frame goes on and the error is logged.
            rig.Frame();
        }
        finally
        {
            AndroidBridge.Current = before;
        }
        // Picks the errors out by level. Exactly one is expected, and it has to name both the
        // facade's complaint and the component and object it stopped.
        var errors = ((MemoryLogSink)Log.Sink).Lines.Where(l => l.Level == LogLevel.Error).ToArray();
        Assert.Contains("Vibrations constructor must be called after the Player is initialized", Assert.Single(errors).Line);
        Assert.Contains("UiMenu on 'Menu'", errors[0].Line);

        // Both toggles off and both layers on is a state that a finished start does not leave,
        // since it chooses one steering.
        Assert.False(rig["Touch"].IsOn);
        Assert.False(rig["Joystick"].IsOn);
        Assert.True(rig.Obj("TouchLayer").ActiveSelf);
        Assert.True(rig.Obj("JoyLayer").ActiveSelf);
        Assert.False(rig["Sounds"].IsOn);
        Assert.Equal(0f, rig.Mixer("Sfx"));
        Assert.False(rig["Vibrations"].IsOn);
        Assert.Equal(SceneGrey, rig.Back("Touch"));
    }
}
