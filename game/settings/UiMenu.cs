using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The settings panel: steering mode, sound and music mutes and volumes, vibrations, effects,
/// quit. "Cancel" shows and hides the panel. Every choice goes to the preference store at once and
/// is restored when the scene starts; the toggles then hold the state and the store mirrors it.
///
/// The toggles notify their bound handlers on every change, also when Start sets them from the
/// store; a handler that runs then stores the value just read. The sound and music toggles are
/// mute switches: on means silent.
///
/// While the panel is open the game is paused: the world stands still and nothing steers the
/// creature (steering runs only in the world's frames); the keyboard and gamepad move the panel's
/// highlight. Closing it resumes exactly where the world stopped. The menu's own frame work goes on
/// while paused, or nothing could close it again.
/// </summary>
[RunWhilePaused]
public sealed class UiMenu : Component, IStart, IFrameUpdate
{
    /// <summary>Mixer value of a muted channel, decibels.</summary>
    private const float MutedDb = -80f;

    /// <summary>Mixer value of an audible channel, decibels.</summary>
    private const float AudibleDb = 0f;

    private const string EffectsFullText = "Effects: full";
    private const string EffectsReducedText = "Effects: reduced";

    /// <summary>The buzz that answers switching vibrations on, milliseconds: long enough to feel on any motor.</summary>
    private const long vibrationsOnBuzzMs = 100;

    /// <summary>On: touch steering. Only this toggle of the pair is read.</summary>
    [Required]
    public UiToggle touch = null!;

    /// <summary>On: joystick steering; kept the opposite of <see cref="touch"/>.</summary>
    [Required]
    public UiToggle joystick = null!;

    /// <summary>Active only while touch steering is chosen.</summary>
    [Required]
    public SceneObject touchInputLayer = null!;

    /// <summary>Active only while joystick steering is chosen.</summary>
    [Required]
    public SceneObject joyInputLayer = null!;

    /// <summary>On: vibrations wanted.</summary>
    [Required]
    public UiToggle vibrations = null!;

    /// <summary>On: sound effects muted.</summary>
    [Required]
    public UiToggle sounds = null!;

    /// <summary>On: music muted.</summary>
    [Required]
    public UiToggle music = null!;

    /// <summary>
    /// On: reduced effects (no bloom, no particles, no heart-beat flashes on the surroundings), for
    /// slower machines and for players who want less motion and flashing. A panel without it still
    /// applies the stored choice.
    /// </summary>
    public UiToggle? effects;

    /// <summary>The effects choice's label, which names the choice in force.</summary>
    public UiText? effectsLabel;

    /// <summary>The music's volume, 0 to 1 (under the mute toggle); optional.</summary>
    public UiSlider? musicVolume;

    /// <summary>The sound effects' volume, 0 to 1 (under the mute toggle); optional.</summary>
    public UiSlider? soundVolume;

    /// <summary>The panel that "Cancel" shows and hides; the menu itself must sit outside it, or it could not reopen it.</summary>
    [Required]
    public SceneObject menu = null!;

    private Vibrations? v;

    // A ladder of single buzzes for trying out the motor (durations in milliseconds, strengths
    // 0..255) and the step on it; nothing plays them yet, so the step stays at 0.
    private readonly long[] singlesTimings = [1, 10, 30, 50, 75, 100, 500];
    private readonly byte[] singlesAmplitudes = [1, 10, 50, 100, 150, 200, 250];
#pragma warning disable CS0169 // read by nothing yet, see above
    private readonly int index;
#pragma warning restore CS0169

    private bool started;
    private Action<bool>? touchChanged;
    private Action<bool>? joystickChanged;

    /// <summary>The mixer with the exposed parameters "Music" and "Sfx": the engine's one mixer.</summary>
    private AudioMixer mixer => Engine.Audio.Mixer;

    /// <summary>
    /// Restores every control from the store. Throws the vibration facade's error when it cannot
    /// be made; the controls, input layers and mixer then keep what the scene gave them.
    /// </summary>
    public void Start()
    {
        // The platform has no toggle groups: the pair keeps itself exclusive, whichever one the player presses.
        touchChanged = on => joystick.IsOn = !on;
        joystickChanged = on => touch.IsOn = !on;
        touch.OnValueChanged.AddListener(touchChanged);
        joystick.OnValueChanged.AddListener(joystickChanged);

        v = new Vibrations();
        var save = SaveSystem.Instance();
        touch.IsOn = save.IsSavedTouchInput();
        joystick.IsOn = !touch.IsOn;
        UpdateInputLayers();
        sounds.IsOn = !save.AreSoundsEnabled();
        music.IsOn = !save.IsMusicEnabled();
        musicVolume?.SetValueWithoutNotify(save.MusicVolume());
        soundVolume?.SetValueWithoutNotify(save.SoundVolume());
        UpdateSounds();
        UpdateMusic();
        vibrations.IsOn = save.AreVibrationsEnabled();
        bool reduced = save.AreEffectsReduced();
        if (effects is not null) effects.IsOn = reduced;
        UpdateEffects(reduced);
        started = true;
        Engine.Paused = menu.ActiveSelf;
    }

    public void Update()
    {
        var input = Engine.Input;
        if (input.GetButtonDown(StaticVault.CancelAction) || input.Virtual.GetButtonDown(StaticVault.CancelAction))
        {
            ShowMenu(!menu.ActiveSelf);
        }
    }

    /// <summary>True while the panel is open (and the game paused).</summary>
    public bool IsOpen => menu.ActiveSelf;

    /// <summary>Bound to changes of the input toggles.</summary>
    public void SetInput()
    {
        SaveSystem.Instance().SetInput(touch.IsOn);
        UpdateInputLayers();
        ManageToggleBackVisibility(touch);
    }

    /// <summary>Bound to changes of <see cref="sounds"/>.</summary>
    public void SetSounds()
    {
        SaveSystem.Instance().SetSounds(!sounds.IsOn);
        UpdateSounds();
        ManageToggleBackVisibility(sounds);
    }

    /// <summary>Bound to changes of <see cref="music"/>.</summary>
    public void SetMusic()
    {
        SaveSystem.Instance().SetMusic(!music.IsOn);
        UpdateMusic();
        ManageToggleBackVisibility(music);
    }

    /// <summary>Bound to changes of <see cref="musicVolume"/>.</summary>
    public void SetMusicVolume()
    {
        if (musicVolume is null) return;
        SaveSystem.Instance().SetMusicVolume(musicVolume.Value);
        UpdateMusic();
    }

    /// <summary>Bound to changes of <see cref="soundVolume"/>.</summary>
    public void SetSoundVolume()
    {
        if (soundVolume is null) return;
        SaveSystem.Instance().SetSoundVolume(soundVolume.Value);
        UpdateSounds();
    }

    /// <summary>
    /// Bound to changes of <see cref="vibrations"/>: stores the choice, so the toggle shows it on
    /// the next start, and answers the player's switching on with a short buzz. Restoring the
    /// stored state at start does not buzz.
    /// </summary>
    public void SetVibrations()
    {
        SaveSystem.Instance().SetVibrations(vibrations.IsOn);
        if (started && vibrations.IsOn) v?.Vibrate(Vibrations.Buzz(vibrationsOnBuzzMs));
    }

    /// <summary>Bound to changes of <see cref="effects"/>.</summary>
    public void SetEffects()
    {
        bool reduced = effects?.IsOn ?? false;
        SaveSystem.Instance().SetEffectsReduced(reduced);
        UpdateEffects(reduced);
    }

    /// <summary>Bound to the quit button.</summary>
    public void ExitApp() => Engine.Display.Quit();

    /// <summary>
    /// Bound to the panel's resume button: players with a mouse or a finger need a visible way back
    /// to the game besides "Cancel".
    /// </summary>
    public void CloseMenu() => ShowMenu(false);

    private void ShowMenu(bool open)
    {
        menu.SetActive(open);
        Engine.Paused = open;
    }

    protected override void OnDestroyed()
    {
        if (touchChanged is not null) touch.OnValueChanged.RemoveListener(touchChanged);
        if (joystickChanged is not null) joystick.OnValueChanged.RemoveListener(joystickChanged);
    }

    // The only switch between the steering modes: the old layer goes off before the new one comes on.
    private void UpdateInputLayers()
    {
        if (touch.IsOn)
        {
            joyInputLayer.SetActive(false);
            touchInputLayer.SetActive(true);
        }
        else
        {
            touchInputLayer.SetActive(false);
            joyInputLayer.SetActive(true);
        }
    }

    private void UpdateEffects(bool reduced)
    {
        Engine.Display.Effects = reduced ? EffectsLevel.Reduced : EffectsLevel.Full;
        if (effectsLabel is not null) effectsLabel.Text = reduced ? EffectsReducedText : EffectsFullText;
    }

    private void UpdateSounds() => mixer.SetFloat(StaticVault.MixerSfx, sounds.IsOn ? MutedDb : VolumeDb(soundVolume));

    private void UpdateMusic() => mixer.SetFloat(StaticVault.MixerMusic, music.IsOn ? MutedDb : VolumeDb(musicVolume));

    /// <summary>
    /// A slider's level in decibels: the amplitude follows the square of the slider, which the ear
    /// hears as an even slope (half-way is −12 dB); the bottom of the slider is silence, full is 0 dB.
    /// Without a slider the channel plays at full volume.
    /// </summary>
    internal static float VolumeDb(UiSlider? slider)
    {
        if (slider is null) return AudibleDb;
        float v = slider.Value;
        return v <= 0.01f ? MutedDb : MathF.Max(MutedDb, 40f * MathF.Log10(v));
    }

    // The background hides while the toggle is on.
    private static void ManageToggleBackVisibility(UiToggle t)
    {
        if (t.TargetGraphic is { } back) back.Color = new Color(1f, 1f, 1f, t.IsOn ? 0f : 1f);
    }
}
