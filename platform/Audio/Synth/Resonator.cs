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
    /// <summary>Level at which a mode is considered gone (-80 dB).</summary>
    private const double Floor = 1e-4;

    /// <summary>
    /// Adds a strike of the modes into buffer (mono) from sample start on, scaled by gain. Modes above
    /// the Nyquist limit are skipped; each mode rings until it has decayed by 80 dB or the buffer ends.
    /// </summary>
    public static void Strike(Span<float> buffer, int start, ReadOnlySpan<Mode> modes, int sampleRate, float gain = 1f)
    {
        if ((uint)start >= (uint)buffer.Length) return;
        foreach (var m in modes)
        {
            if (m.Frequency <= 0f || m.Frequency >= sampleRate * 0.48f || m.Decay <= 0f || m.Amplitude == 0f) continue;
            double w = 2.0 * Math.PI * m.Frequency / sampleRate;
            double r = Math.Exp(-1.0 / (m.Decay * sampleRate));
            double c = Math.Cos(w) * r, s = Math.Sin(w) * r;
            int length = (int)Math.Min(buffer.Length - start, -Math.Log(Floor) * m.Decay * sampleRate);
            double re = 1.0, im = 0.0;
            float a = m.Amplitude * gain;
            var span = buffer.Slice(start, length);
            for (int i = 0; i < span.Length; i++)
            {
                span[i] += (float)im * a;
                double nre = re * c - im * s;
                im = re * s + im * c;
                re = nre;
            }
        }
    }
}
