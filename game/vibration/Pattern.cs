using System.Globalization;
using System.Text;

namespace Tetherlight;

/// <summary>
/// A sequence of vibes, turned once, when it is made, into the waveform the Android vibrator takes:
/// timings alternate pause and buzz lengths (milliseconds), amplitudes give 0 for each pause and
/// the buzz strength or -1 (the device default) for each buzz. Later changes to the vibes show in
/// the text form but not in the arrays.
/// </summary>
public sealed class Pattern
{
    private readonly Vibe[] vibes;
    private readonly long[] timings;
    private readonly int[]? amplitudes;
    private int? repeatIndex;

    /// <summary>An empty pattern: no elements, no timings, no amplitudes.</summary>
    public Pattern() : this([])
    {
    }

    /// <summary>Keeps the very array given (not a copy); its elements must not be null.</summary>
    public Pattern(Vibe[] vibes)
    {
        ArgumentNullException.ThrowIfNull(vibes);
        this.vibes = vibes;
        timings = new long[2 * vibes.Length];
        var amps = new int[2 * vibes.Length];
        int withAmplitude = 0;
        for (int i = 0; i < vibes.Length; i++)
        {
            var vibe = vibes[i] ?? throw new ArgumentException($"Element {i} of the vibe array is missing.", nameof(vibes));
            timings[2 * i] = vibe.GetDelay();
            timings[2 * i + 1] = vibe.GetDuration();
            amps[2 * i] = 0;
            if (vibe.GetAmplitude() is { } a)
            {
                amps[2 * i + 1] = a;
                withAmplitude++;
            }
            else
            {
                amps[2 * i + 1] = -1;
            }
        }
        amplitudes = withAmplitude == 0 ? null : amps;
    }

    /// <summary>
    /// Sets the index handed to the device as the waveform's repeat position, and returns this
    /// pattern. The device counts entries of the timings, so index i repeats from entry i there,
    /// while the text form marks element i.
    /// </summary>
    public Pattern LoopAt(int repeatIndex)
    {
        this.repeatIndex = repeatIndex;
        return this;
    }

    public long[] GetTimings() => timings;

    /// <summary>Absent when no element has an amplitude.</summary>
    public int[]? GetAmplitudes() => amplitudes;

    /// <summary>Absent: play once.</summary>
    public int? GetRepeatIndex() => repeatIndex;

    /// <summary>"Pattern of n Elements: " and one numbered line per element, each line ending in "\n".</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Pattern of ").Append(vibes.Length.ToString(CultureInfo.InvariantCulture)).Append(" Elements: \n");
        for (int i = 0; i < vibes.Length; i++)
        {
            text.Append(i.ToString(CultureInfo.InvariantCulture)).Append(". ").Append(vibes[i].ToString());
            if (repeatIndex == i) text.Append(" <Looped here");
            text.Append('\n');
        }
        return text.ToString();
    }
}
