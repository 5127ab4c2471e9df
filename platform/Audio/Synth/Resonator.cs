using System.Runtime.CompilerServices;

namespace Tetherlight.Platform.Synth;

/// <summary>One vibration mode of a struck body: frequency in hertz, peak amplitude, decay time constant in seconds.</summary>
public readonly record struct Mode(float Frequency, float Amplitude, float Decay);

/// <summary>
/// Struck bodies as sums of exponentially decaying sine modes (modal synthesis): metal links, stone
/// knocks, bells. Each mode runs as a rotating, shrinking phasor, so a strike costs a few multiplies
/// per mode and sample and no trigonometry per sample.
/// </summary>
public static class Resonator
{
    /// <summary>
    /// Adds a strike of the modes into buffer (mono) from sample start on, scaled by gain. Modes above
    /// the Nyquist limit are skipped; each mode rings until it has decayed to floor (default -80 dB)
    /// or the buffer ends. attack (seconds) softens the onset with a linear ramp: a felt mallet
    /// rather than a hard one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Strike(Span<float> buffer, int start, ReadOnlySpan<Mode> modes, int sampleRate, float gain = 1f,
        float attack = 0f, float floor = 1e-4f)
    {
        if ((uint)start >= (uint)buffer.Length) return;
        for (int first = 0; first < modes.Length; first += MaxBatch) StrikeBatch(buffer, start, modes.Slice(first, Math.Min(MaxBatch, modes.Length - first)), sampleRate, gain, attack, floor);
    }

    private const int MaxBatch = 16;

    /// <summary>
    /// All modes of a batch in one pass over the buffer: the longest-ringing first, so that the set of
    /// modes still sounding only shrinks as time goes on and each mode costs only its own length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StrikeBatch(Span<float> buffer, int start, ReadOnlySpan<Mode> modes, int sampleRate, float gain, float attack, float floor)
    {
        Span<double> re = stackalloc double[MaxBatch], im = stackalloc double[MaxBatch];
        Span<double> cr = stackalloc double[MaxBatch], ci = stackalloc double[MaxBatch];
        Span<double> amp = stackalloc double[MaxBatch];
        Span<int> ends = stackalloc int[MaxBatch];
        double ln = -Math.Log(Math.Clamp(floor, 1e-7f, 0.5f));
        int count = 0;
        foreach (var m in modes)
        {
            if (m.Frequency <= 0f || m.Frequency >= sampleRate * 0.48f || m.Decay <= 0f || m.Amplitude == 0f) continue;
            int length = (int)Math.Min(buffer.Length - start, ln * m.Decay * sampleRate);
            // Insert in order of length, longest first.
            int at = count;
            while (at > 0 && ends[at - 1] < length)
            {
                re[at] = re[at - 1]; im[at] = im[at - 1]; cr[at] = cr[at - 1]; ci[at] = ci[at - 1]; amp[at] = amp[at - 1]; ends[at] = ends[at - 1];
                at--;
            }
            double w = 2.0 * Math.PI * m.Frequency / sampleRate;
            double r = Math.Exp(-1.0 / (m.Decay * sampleRate));
            re[at] = 1.0;
            im[at] = 0.0;
            cr[at] = Math.Cos(w) * r;
            ci[at] = Math.Sin(w) * r;
            amp[at] = m.Amplitude * gain;
            ends[at] = length;
            count++;
        }
        if (count == 0) return;
        var span = buffer[start..];
        int attackFrames = (int)(Math.Max(0f, attack) * sampleRate);
        int active = count;
        for (int i = 0; i < ends[0]; i++)
        {
            while (active > 0 && ends[active - 1] <= i) active--;
            double sum = 0;
            for (int k = 0; k < active; k++)
            {
                double x = re[k], y = im[k];
                sum += y * amp[k];
                re[k] = x * cr[k] - y * ci[k];
                im[k] = x * ci[k] + y * cr[k];
            }
            span[i] += i < attackFrames ? (float)(sum * i / attackFrames) : (float)sum;
        }
    }
}
