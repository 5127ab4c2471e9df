namespace Tetherlight.Platform.Synth;

/// <summary>Amplitude shapes as pure functions of time in seconds; 0..1.</summary>
public static class Envelope
{
    /// <summary>Exponential decay: 1 at t = 0, 1/e after tau seconds; 0 before the start.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>A linear attack over attack seconds, then an exponential decay with time constant tau.</summary>
    public static float AttackDecay(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// A note held for hold seconds: a smooth (raised-cosine) attack, full level, then a smooth release.
    /// The attack and release overlap gracefully when the note is shorter than both.
    /// </summary>
    public static float Swell(float t, float attack, float hold, float release)
    {
        if (t < 0f || t > hold + release) return 0f;
        float up = attack > 0f ? Smooth(t / attack) : 1f;
        float down = t <= hold ? 1f : 1f - Smooth((t - hold) / release);
        return MathF.Min(up, 1f) * down;
    }

    /// <summary>Raised cosine from 0 at x = 0 to 1 at x = 1, clamped outside.</summary>
    public static float Smooth(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return 0.5f - 0.5f * MathF.Cos(x * MathF.PI);
    }
}
