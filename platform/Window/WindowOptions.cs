namespace Tetherlight.Platform;

/// <summary>How the window runs; the command line fills it.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tetherlight";

    /// <summary>Start in borderless full screen instead of a window.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Window size in pixels (ignored in full screen).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>
    /// The player's window, from the store: when given, the window opens with it (in place of
    /// <see cref="Width"/>, <see cref="Height"/> and <see cref="FullScreen"/>) and keeps it in the
    /// engine's preference store as the player resizes it and goes in and out of full screen.
    /// </summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// Take a picture after <see cref="ScreenshotSeconds"/> of game time, save it here as PNG and
    /// close. Frames then last 1/60 s of game time each, however long they really take, so the
    /// picture shows the same moment on any machine.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotSeconds { get; init; } = 3;

    /// <summary>
    /// Print frame times at exit: the median and 95th percentile of the work before the buffer
    /// swap and of the whole loop, beside an empty frame's, and the bytes allocated per frame.
    /// Runs without a frame-rate cap.
    /// </summary>
    public bool FrameReport { get; init; }

    /// <summary>Game time (seconds) before the frame report starts measuring; it always leaves out the first 60 frames.</summary>
    public double FrameReportFromSeconds { get; init; }

    /// <summary>Close by itself after this much game time (measuring runs); null runs until closed.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Stop advancing the game while the window is not focused (after it has had focus once).</summary>
    public bool PauseWhenUnfocused { get; init; } = true;

    /// <summary>The TrueType font the interface's text is drawn with; null (or a missing file): raylib's pixel font.</summary>
    public string? FontFile { get; init; }

    /// <summary>
    /// Frames to repeat (a recording's): while it has any, each frame takes its duration and real time
    /// from it instead of the clock, and the game does not pause without focus.
    /// </summary>
    public IFrameSource? FrameSource { get; init; }

    /// <summary>Frames per second to aim for when not measuring; 0 for no cap.</summary>
    public int TargetFps { get; init; } = 60;
}
