using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Every name that more than one part of the game uses to talk to the platform. Values are set once,
/// when the class is first used, and never change; nothing else spells these strings.
/// </summary>
public static class StaticVault
{
    public static readonly int fireRangeId = ShaderProperty.ToId("_FireRange");
    public static readonly int colorId = ShaderProperty.ToId("_Color");
    public static readonly string PlayerTag = "Player";
    public static readonly string HorizontalAxis = "Horizontal";
    public static readonly string VerticalAxis = "Vertical";
    public static readonly string Jump = "Jump";
    public static readonly string CancelAction = "Cancel";
    public static readonly string MixerMusic = "Music";
    public static readonly string MixerSfx = "Sfx";
    public static readonly string PositionKey = "position";
    public static readonly string Separator = ";";
    public static readonly string AutoDoorsKey = "autoDoors";
    public static readonly string PuzzlesKey = "puzzles";
    public static readonly string MusicKey = "music";
    public static readonly string InputTouchKey = "inputTouch";
    public static readonly string SoundsKey = "soundsOff";
    public static readonly string MusicOffKey = "musicOff";
    public static readonly string VibrationsKey = "vibrationsOn";
    public static readonly string EffectsReducedKey = "effectsReduced";

    // The menu's volume sliders, in percent; keys of this game's own, beside the settings above.
    public static readonly string MusicVolumeKey = "musicVolume";
    public static readonly string SoundVolumeKey = "soundVolume";
}
