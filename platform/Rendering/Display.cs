namespace Tetherlight.Platform;

/// <summary>How much the picture is dressed up: full, or reduced for slower machines and for players who want less motion and flashing.</summary>
public enum EffectsLevel
{
    /// <summary>Bloom, particles and lights that flash with what drives them.</summary>
    Full,
    /// <summary>No bloom and no particles; lights that follow a flashing renderer ease instead (see <see cref="Light.SteadyTime"/>).</summary>
    Reduced,
}

/// <summary>
/// The display as the game sees it: the window's size in pixels is the screen resolution. Headless,
/// the size is whatever was last asked for (1280 × 720 at first). In the window, a request is
/// applied at the start of the next frame: windowed, the window takes the asked size; full screen
/// is a borderless window over the monitor, whose size is then the monitor's, reported from that
/// frame on. The player toggles full screen with F11 or Alt+Enter.
/// </summary>
public sealed class Display
{
    private readonly Engine engine;

    internal Display(Engine engine)
    {
        this.engine = engine;
    }

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }

    /// <summary>This game runs on desktops: never a mobile platform.</summary>
    public bool IsMobilePlatform => false;

    public bool QuitRequested { get; private set; }

    /// <summary>How much the picture is dressed up; the game sets it from the player's settings.</summary>
    public EffectsLevel Effects { get; set; } = EffectsLevel.Full;

    /// <summary>The window back-end applies resolution requests (width, height, full screen).</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Asks for a resolution; sizes that are not positive are ignored.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>The window reports its real size here each frame.</summary>
    public void ReportSize(int width, int height, bool fullScreen)
    {
        _ = engine;
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    /// <summary>
    /// Asked when the player closes the window (its close button, the system's close keys): true keeps
    /// it open for this time. A tool with unsaved work asks its own question instead of losing it; the
    /// game itself leaves it unset and closes at once.
    /// </summary>
    public Func<bool>? KeepOpenOnClose { get; set; }

    /// <summary>The window's close was asked for: whether the window really closes.</summary>
    public bool CloseAsked() => KeepOpenOnClose is not { } keep || !keep();

    /// <summary>Closes the window at the end of the frame (headless runs may read the flag).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Takes a quit request back before the frame ends: a tool that hosts a scene (the maze editor
    /// walking a baked labyrinth) turns the scene's own "quit" into a way back to itself.
    /// </summary>
    public void CancelQuit() => QuitRequested = false;
}
