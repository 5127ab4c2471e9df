namespace Tetherlight.Platform;

/// <summary>
/// Runs an engine without a window: every frame has the same duration, so a run is deterministic
/// and takes no longer than the CPU needs. Tests and the command line use it. With a frame source
/// (a recording's frames), the frames take their durations and real times from it while it has
/// any, and the fixed duration after that.
/// </summary>
public sealed class HeadlessRunner(Engine engine, float frameDuration = 1f / 60f, IFrameSource? frames = null)
{
    public Engine Engine { get; } = engine;
    public float FrameDuration { get; } = frameDuration > 0f && float.IsFinite(frameDuration)
        ? frameDuration
        : throw new ArgumentOutOfRangeException(nameof(frameDuration), "A frame lasts a positive, finite time.");

    public long Frames { get; private set; }

    /// <summary>Simulated seconds run so far.</summary>
    public double Seconds => frames is null ? Frames * (double)FrameDuration : seconds;

    private double seconds;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs for the given simulated time (rounded up to whole frames).</summary>
    public void RunSeconds(double seconds)
    {
        if (frames is null)
        {
            long count = (long)Math.Ceiling(seconds / FrameDuration - 1e-9);
            for (long i = 0; i < count; i++) Step();
            return;
        }
        double end = Seconds + seconds - 1e-9;
        while (Seconds < end) Step();
    }

    /// <summary>Runs the frame source's frames to its end.</summary>
    public void RunRecordedFrames()
    {
        while (frames is { HasFrames: true }) Step();
    }

    /// <summary>Runs until the condition holds (checked after each frame) or the time cap is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        if (frames is null)
        {
            long count = (long)Math.Ceiling(maxSeconds / FrameDuration);
            for (long i = 0; i < count; i++)
            {
                Step();
                if (condition()) return true;
            }
            return false;
        }
        double end = Seconds + maxSeconds - 1e-9;
        while (Seconds < end)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    private void Step()
    {
        if (frames is not null && frames.TryNextFrame(out float duration, out double real))
        {
            Engine.RunFrame(duration, real);
            seconds += duration;
        }
        else
        {
            Engine.RunFrame(FrameDuration);
            seconds += FrameDuration;
        }
        Frames++;
    }
}
