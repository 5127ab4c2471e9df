using Tetherlight.Platform;
using Tetherlight.Platform.Synth;

namespace Tetherlight.Sounds;

/// <summary>Sounds of the heavy iron chain.</summary>
internal static class MetalSounds
{
    private const int Rate = SoundSet.SampleRate;

    /// <summary>
    /// Iron links knocking together: one to three quick knocks of inharmonic ringing partials (a
    /// small thick ring of iron rings at no harmonic series) over a short bright tick. The seed picks
    /// the link's size (its pitch), the partials' spread and how many knocks follow. 0.32 s; peak 0.9.
    /// </summary>
    public static AudioClip ChainClink(int seed)
    {
        var rng = new SynthRandom(seed);
        var buffer = new float[Signal.Frames(0.32f, Rate)];
        float basePitch = rng.Range(1300f, 2500f);
        int knocks = 1 + rng.Range(0, 3);
        float time = 0f, level = 1f;
        Span<Mode> modes = stackalloc Mode[6];
        ReadOnlySpan<float> ratios = [1f, 1.47f, 2.09f, 2.56f, 3.39f, 4.21f];
        var noise = new Noise(seed * 31 + 7);
        for (int k = 0; k < knocks; k++)
        {
            // Each knock is a neighbouring link: slightly another size, struck elsewhere.
            float f0 = basePitch * rng.Jitter(0.06f);
            for (int m = 0; m < modes.Length; m++)
            {
                float f = f0 * ratios[m] * rng.Jitter(0.025f);
                float amplitude = rng.Range(0.5f, 1f) / (1f + 0.55f * m);
                float decay = 0.07f / (1f + 0.5f * m) * rng.Jitter(0.2f);
                modes[m] = new Mode(f, amplitude, decay);
            }
            int start = Signal.Frames(time, Rate);
            Resonator.Strike(buffer, start, modes, Rate, level * 0.35f);
            // The tick of contact: a couple of milliseconds of bright noise.
            var hp = Biquad.HighPass(3500f, 0.7f, Rate);
            int tick = Signal.Frames(0.004f, Rate);
            for (int i = 0; i < tick && start + i < buffer.Length; i++)
            {
                float env = 1f - (float)i / tick;
                buffer[start + i] += hp.Process(noise.White()) * env * env * 0.5f * level;
            }
            time += rng.Range(0.018f, 0.06f);
            level *= rng.Range(0.45f, 0.75f);
        }
        Signal.FadeOut(buffer, Signal.Frames(0.03f, Rate));
        Signal.Normalize(buffer, 0.9f);
        return new AudioClip($"{SoundSet.ChainClink}#{seed}", buffer, Rate);
    }
}
