namespace Tetherlight.Platform;

/// <summary>
/// Where a run's frames come from when they are to repeat those of another run: an input script
/// that recorded each frame's duration (and real time) hands them back in order. The headless and
/// window runners ask it before each frame and use their own clock once it has none left.
/// </summary>
public interface IFrameSource
{
    /// <summary>True while frames are left.</summary>
    bool HasFrames { get; }

    /// <summary>
    /// The next frame: its duration (seconds of game time) and the real time since start-up that it
    /// reads (seconds). False, and nothing taken, once none is left.
    /// </summary>
    bool TryNextFrame(out float duration, out double realTime);
}
