namespace Tetherlight.Platform.Synth;

/// <summary>
/// A second-order filter (direct form I), designed from a cutoff or centre frequency in hertz at a
/// sample rate. Coefficients follow the well-known bilinear-transform designs; state lives in the
/// struct, so keep one per signal path.
/// </summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = (float)(b0 / a0);
        this.b1 = (float)(b1 / a0);
        this.b2 = (float)(b2 / a0);
        this.a1 = (float)(a1 / a0);
        this.a2 = (float)(a2 / a0);
        x1 = x2 = y1 = y2 = 0f;
    }

    private static (double Cos, double Alpha) Prepare(float frequency, float q, int sampleRate)
    {
        double f = Math.Clamp(frequency, 1.0, sampleRate * 0.49);
        double w = 2.0 * Math.PI * f / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2.0 * Math.Max(q, 0.05f)));
    }

    public static Biquad LowPass(float frequency, float q, int sampleRate)
    {
        var (c, a) = Prepare(frequency, q, sampleRate);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(float frequency, float q, int sampleRate)
    {
        var (c, a) = Prepare(frequency, q, sampleRate);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB gain at the centre frequency.</summary>
    public static Biquad BandPass(float frequency, float q, int sampleRate)
    {
        var (c, a) = Prepare(frequency, q, sampleRate);
        return new Biquad(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Boost or cut of gainDb around the centre frequency.</summary>
    public static Biquad Peak(float frequency, float q, float gainDb, int sampleRate)
    {
        var (c, a) = Prepare(frequency, q, sampleRate);
        double g = Math.Pow(10, gainDb / 40.0);
        return new Biquad(1 + a * g, -2 * c, 1 - a * g, 1 + a / g, -2 * c, 1 - a / g);
    }

    /// <summary>Takes over another filter's signal memory: retune a running filter without a click.</summary>
    public void TakeStateFrom(in Biquad other)
    {
        x1 = other.x1;
        x2 = other.x2;
        y1 = other.y1;
        y2 = other.y2;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}

/// <summary>A one-pole low-pass (6 dB per octave); also the smoother for control signals.</summary>
public struct OnePole
{
    private readonly float a;
    private float y;

    public OnePole(float cutoff, int sampleRate, float initial = 0f)
    {
        a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 0.001f, sampleRate * 0.49f) / sampleRate);
        y = initial;
    }

    public float Value => y;

    public float Process(float x) => y += a * (x - y);
}

/// <summary>Removes a constant offset (a one-pole high-pass near 20 Hz).</summary>
public struct DcBlocker
{
    private readonly float r;
    private float x1, y1;

    public DcBlocker(int sampleRate, float cutoff = 20f)
    {
        r = 1f - 2f * MathF.PI * cutoff / sampleRate;
        x1 = y1 = 0f;
    }

    public float Process(float x)
    {
        float y = x - x1 + r * y1;
        x1 = x;
        y1 = y;
        return y;
    }
}
