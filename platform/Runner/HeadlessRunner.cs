namespace Tetherlight.Platform;

/// <summary>
/// Runs an engine without a window: every frame has the same duration, so a run is deterministic
/// and takes no longer than the CPU needs. Tests and the command line use it.
/// </summary>
public sealed class HeadlessRunner(Engine engine, float frameDuration = 1f / 60f)
{
    public Engine Engine { get; } = engine;
    public float FrameDuration { get; } = frameDuration > 0f && float.IsFinite(frameDuration)
        ? frameDuration
        : throw new ArgumentOutOfRangeException(nameof(frameDuration), "A frame lasts a positive, finite time.");

    public long Frames { get; private set; }

    /// <summary>Simulated seconds run so far.</summary>
    public double Seconds => Frames * (double)FrameDuration;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs for the given simulated time (rounded up to whole frames).</summary>
    public void RunSeconds(double seconds)
    {
        long frames = (long)Math.Ceiling(seconds / FrameDuration - 1e-9);
        for (long i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs until the condition holds (checked after each frame) or the time cap is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        long frames = (long)Math.Ceiling(maxSeconds / FrameDuration);
        for (long i = 0; i < frames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    private void Step()
    {
        Engine.RunFrame(FrameDuration);
        Frames++;
    }
}
