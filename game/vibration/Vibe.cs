using System.Globalization;

namespace Tetherlight;

/// <summary>
/// One element of a vibration: a pause, then a buzz of a length and an optional strength. Times
/// are milliseconds. The delay counts only inside a <see cref="Pattern"/>; a single vibe buzzes at once.
/// </summary>
public sealed class Vibe
{
    private long startDelayMs;
    private readonly long durationMs;
    private byte? amplitude;

    public Vibe()
    {
    }

    public Vibe(long durationMs)
    {
        this.durationMs = durationMs;
    }

    /// <summary>Sets the strength (0 … 255) and returns this vibe, so calls chain.</summary>
    public Vibe Amplitude(byte amplitude)
    {
        this.amplitude = amplitude;
        return this;
    }

    /// <summary>Sets the pause before the buzz, inside a pattern, and returns this vibe.</summary>
    public Vibe Delay(long delayInPatternMs)
    {
        startDelayMs = delayInPatternMs;
        return this;
    }

    public long GetDelay() => startDelayMs;

    public long GetDuration() => durationMs;

    /// <summary>Absent: the device's default strength.</summary>
    public byte? GetAmplitude() => amplitude;

    /// <summary>"{delay>duration:amplitude}", amplitude "Default" when absent; invariant digits, for the log.</summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{{{0}>{1}:{2}}}",
        startDelayMs,
        durationMs,
        amplitude.HasValue ? amplitude.Value.ToString(CultureInfo.InvariantCulture) : "Default");
}
