using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The names that several parts of the game use to talk to the platform. Set once when the class is
/// first used (the two ids are asked of the renderer's property table then) and constant afterwards.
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

    /// <summary>One character long: writers join with the whole string, readers split on its first character.</summary>
    public static readonly string Separator = ";";

    public static readonly string AutoDoorsKey = "autoDoors";
    public static readonly string PuzzlesKey = "puzzles";
    public static readonly string MusicKey = "music";
    public static readonly string InputTouchKey = "inputTouch";

    /// <summary>Holds 1 while sounds are on, despite the name.</summary>
    public static readonly string SoundsKey = "soundsOff";

    /// <summary>Holds 1 while music is on, despite the name.</summary>
    public static readonly string MusicOffKey = "musicOff";

    public static readonly string VibrationsKey = "vibrationsOn";
}
