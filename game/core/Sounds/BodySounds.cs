using Tetherlight.Platform;
using Tetherlight.Platform.Synth;

namespace Tetherlight.Sounds;

/// <summary>
/// The creature's own body: its soft steps on stone and the rush of air as it falls. Mono at
/// 48 kHz, peaks at 0.9.
/// </summary>
internal static class BodySounds
{
    private const int Rate = SoundSet.SampleRate;

    /// <summary>
    /// A step: a small soft body setting down on stone, a muffled low thump (a felt-soft strike of a
    /// few low modes) with a brush of grit as it settles. The seed picks the foot's weight and the
    /// grit, so that a walk does not repeat one sound. 0.22 s.
    /// </summary>
    public static AudioClip Step(int seed)
    {
        var rng = new SynthRandom(seed * 7 + 3);
        var b = new float[Signal.Frames(0.22f, Rate)];
        float f = rng.Range(95f, 135f);
        Span<Mode> modes =
        [
            new(f, 1f, 0.035f * rng.Jitter(0.15f)),
            new(f * 1.9f * rng.Jitter(0.05f), 0.45f, 0.022f),
            new(f * 3.1f * rng.Jitter(0.06f), 0.2f, 0.012f),
        ];
        Resonator.Strike(b, 0, modes, Rate, 0.8f, attack: 0.006f);

        // The scuff of the pad on grit: band-passed noise, a quick swell and a short tail.
        var noise = new Noise(seed * 131 + 17);
        var band = Biquad.BandPass(rng.Range(1400f, 2300f), 0.8f, Rate);
        var low = Biquad.LowPass(3200f, 0.7f, Rate);
        int scuff = Signal.Frames(0.12f, Rate);
        float level = rng.Range(0.25f, 0.4f);
        for (int i = 0; i < scuff; i++)
        {
            float t = i / (float)Rate;
            b[i] += low.Process(band.Process(noise.White())) * Envelope.AttackDecay(t, 0.008f, 0.03f) * level;
        }
        return Finish(SoundSet.CreatureStep, seed, b, 0.04f);
    }

    /// <summary>
    /// Falling: wind rushing past, swelling over the first moment as the body gathers speed and then
    /// thinning and dying away into the dark below, its band sliding down as it goes. 3.2 s.
    /// </summary>
    public static AudioClip FallWhoosh(int seed)
    {
        var b = new float[Signal.Frames(3.2f, Rate)];
        var noise = new Noise(seed * 977 + 5);
        var gust = new RandomWalk(seed + 23, 3f, Rate, 0.6f, 1f);
        var band = Biquad.BandPass(900f, 0.7f, Rate);
        var body = Biquad.LowPass(400f, 0.7f, Rate);
        int retune = Signal.Frames(0.01f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The band glides from 900 Hz down to about 250 Hz: the sound drops away with the body.
            if (i % retune == 0)
            {
                var lower = Biquad.BandPass(250f + 650f * MathF.Exp(-t / 1.1f), 0.7f, Rate);
                lower.TakeStateFrom(band);
                band = lower;
            }
            float air = band.Process(noise.White()) * 1.6f + body.Process(noise.Pink()) * 0.5f;
            b[i] = air * gust.Next() * Envelope.Swell(t, 0.35f, 0.4f, 2.6f);
        }
        return Finish(SoundSet.FallWhoosh, seed, b, 0.6f);
    }

    private static AudioClip Finish(string name, int seed, float[] b, float fadeOut)
    {
        var dc = new DcBlocker(Rate);
        for (int i = 0; i < b.Length; i++) b[i] = dc.Process(b[i]);
        Signal.FadeOut(b, Signal.Frames(fadeOut, Rate));
        Signal.Normalize(b, 0.9f);
        return new AudioClip($"{name}#{seed}", b, Rate);
    }
}
