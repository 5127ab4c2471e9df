namespace Tetherlight.Platform;

/// <summary>
/// The window as the player left it: its size and place on the desktop while windowed, and whether
/// it is full screen. The window keeps it up to date, so that leaving full screen puts the window
/// back where it was and at the size it had, and the next run opens it the same way.
///
/// Kept in the preference store under keys of the window's own (<see cref="WidthKey"/>,
/// <see cref="HeightKey"/>, <see cref="FullScreenKey"/>); the game's settings and progress keys are
/// never touched. Stored values out of range are ignored.
/// </summary>
public sealed class WindowPlacement
{
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullScreenKey = "windowFullScreen";

    /// <summary>The smallest and largest windowed size taken from the store or the command line, pixels.</summary>
    public const int MinSize = 64;
    public const int MaxSize = 16384;

    /// <summary>Windowed size, pixels (also while full screen: the size to go back to).</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Windowed position on the desktop, pixels from its top-left; unknown until the window has been seen windowed.</summary>
    public int X { get; private set; }
    public int Y { get; private set; }
    public bool HasPosition { get; private set; }

    public bool FullScreen { get; set; }

    /// <summary>
    /// The placement to open with: what the command line gives wins, else what the store holds,
    /// else a 1280 × 720 window.
    /// </summary>
    public static WindowPlacement Choose(PreferenceStore store, int? width, int? height, bool? fullScreen)
    {
        var p = new WindowPlacement();
        int storedWidth = store.GetInt(WidthKey, 0), storedHeight = store.GetInt(HeightKey, 0);
        if (InRange(storedWidth) && InRange(storedHeight))
        {
            p.Width = storedWidth;
            p.Height = storedHeight;
        }
        if (width is { } w && InRange(w)) p.Width = w;
        if (height is { } h && InRange(h)) p.Height = h;
        p.FullScreen = fullScreen ?? store.GetInt(FullScreenKey, 0) == 1;
        return p;
    }

    /// <summary>The window is windowed at this place and size now (the player may have moved or resized it).</summary>
    public void Windowed(int x, int y, int width, int height)
    {
        if (!InRange(width) || !InRange(height)) return;
        X = x;
        Y = y;
        HasPosition = true;
        Width = width;
        Height = height;
    }

    /// <summary>Writes the size and the full-screen choice, and saves the store if anything changed.</summary>
    public void Store(PreferenceStore store)
    {
        bool changed = Set(store, WidthKey, Width) | Set(store, HeightKey, Height) | Set(store, FullScreenKey, FullScreen ? 1 : 0);
        if (changed) store.Save();

        static bool Set(PreferenceStore s, string key, int value)
        {
            if (s.HasKey(key) && s.GetInt(key, value - 1) == value) return false;
            s.SetInt(key, value);
            return true;
        }
    }

    private static bool InRange(int size) => size >= MinSize && size <= MaxSize;
}
