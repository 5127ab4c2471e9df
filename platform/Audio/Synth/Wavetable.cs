using System.Runtime.CompilerServices;

namespace Tetherlight.Platform.Synth;

/// <summary>
/// One cycle of a waveform built from harmonic amplitudes, read with linear interpolation. Cheap
/// oscillators for pads and drones; the caller keeps the highest harmonic under the Nyquist limit
/// (harmonic count × note frequency below half the sample rate).
/// </summary>
public sealed class Wavetable
{
    private readonly float[] table;
    private readonly int size;

    private Wavetable(float[] table, int size)
    {
        this.table = table;
        this.size = size;
    }

    /// <summary>The cycle plus one guard sample (a copy of the first) for interpolation.</summary>
    internal float[] Table => table;



    /// <summary>amplitudes[k] is the level of harmonic k + 1; the table is normalised to a peak of 1.</summary>
    public static Wavetable FromHarmonics(ReadOnlySpan<float> amplitudes, int size = 4096)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "16 samples or more.");
        var t = new float[size + 1];
        for (int k = 0; k < amplitudes.Length; k++)
        {
            if (amplitudes[k] == 0f) continue;
            double w = 2.0 * Math.PI * (k + 1) / size;
            for (int i = 0; i < size; i++) t[i] += amplitudes[k] * (float)Math.Sin(w * i);
        }
        float peak = 0f;
        for (int i = 0; i < size; i++) peak = MathF.Max(peak, MathF.Abs(t[i]));
        if (peak > 0f)
        {
            for (int i = 0; i < size; i++) t[i] /= peak;
        }
        t[size] = t[0];
        return new Wavetable(t, size);
    }

    public static readonly Wavetable Sine = FromHarmonics([1f]);

    /// <summary>The waveform at a phase in cycles (any value; only the fraction counts).</summary>
    public float Sample(double phase)
    {
        double p = (phase - Math.Floor(phase)) * size;
        int i = (int)p;
        float f = (float)(p - i);
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }
}

/// <summary>A running oscillator over a wavetable: frequency in hertz; the phase is kept in table samples.</summary>
public struct TableOscillator
{
    private readonly float[] table;
    private readonly double size;
    private readonly double increment;
    private double phase;

    public TableOscillator(Wavetable table, float frequency, int sampleRate, double phase = 0)
    {
        this.table = table.Table;
        size = table.Table.Length - 1;
        increment = Math.Clamp(frequency / (double)sampleRate, 0.0, 0.5) * size;
        this.phase = (phase - Math.Floor(phase)) * size;
    }

    /// <summary>Adds the next dst.Length samples into dst (a tight loop for rendering many voices by blocks).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(Span<float> dst)
    {
        var t = table;
        double p = phase, inc = increment, n = size;
        for (int k = 0; k < dst.Length; k++)
        {
            int i = (int)p;
            float f = (float)(p - i);
            p += inc;
            if (p >= n) p -= n;
            float a = t[i];
            dst[k] += a + (t[i + 1] - a) * f;
        }
        phase = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int i = (int)phase;
        float f = (float)(phase - i);
        phase += increment;
        if (phase >= size) phase -= size;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }
}
