using System.Runtime.CompilerServices;
using Tetherlight.Platform;
using Tetherlight.Platform.Synth;

namespace Tetherlight.Sounds;

/// <summary>
/// Heavy stone: the well lids, the pillars and the doors grinding as they slide, knocking when they
/// start and stop, and piles of stones bursting. All mono at 48 kHz, peaks at 0.9 (loops 0.8, so
/// that a one-shot knock on top of a loop keeps its head room).
/// </summary>
internal static class StoneSounds
{
    private const int Rate = SoundSet.SampleRate;

    /// <summary>
    /// How a slab grinds: the scrape (band-passed noise, made grainy by a fast random level), the
    /// body (low rumble of the mass), the judder (stick-slip buzz at a low frequency) and crackles
    /// (grains breaking, tiny high knocks).
    /// </summary>
    private readonly record struct GrindStyle(
        float ScrapeHz, float ScrapeQ, float ScrapeLevel,
        float BodyHz, float BodyLevel,
        float JudderHz, float JudderLevel,
        float GritRate, float CracklesPerSecond, float CrackleLowHz, float CrackleHighHz);

    private static readonly GrindStyle Lid = new(900f, 0.9f, 0.55f, 220f, 0.5f, 70f, 0.22f, 24f, 14f, 1800f, 4500f);
    private static readonly GrindStyle Pillar = new(520f, 0.8f, 0.45f, 140f, 0.7f, 38f, 0.32f, 16f, 9f, 1200f, 3500f);
    private static readonly GrindStyle Door = new(380f, 0.7f, 0.4f, 110f, 0.8f, 28f, 0.4f, 12f, 7f, 900f, 3000f);

    private static readonly Wavetable Buzz = Wavetable.FromHarmonics([1f, 0.55f, 0.3f, 0.18f, 0.1f]);

    // ---- the well lid (played at pitch 0.5 by the lid: an octave lower and twice as long) ----

    /// <summary>The lid scraping over the well's rim: a 3 s seamless loop (6 s at the lid's pitch).</summary>
    public static AudioClip LidSlide(int seed) => GrindLoop(SoundSet.LidSlide, seed, 3f, Lid);

    /// <summary>The lid knocking into place: about 0.7 s (1.4 s at the lid's pitch, inside the lid's one-second grace).</summary>
    public static AudioClip LidSlideEnd(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(0.7f, Rate)];
        Thud(b, 0, ref rng, 150f, 1f, 1f);
        Pebbles(b, 0.03f, 0.35f, 3, ref rng, 0.25f, 1.2f);
        return Finish(SoundSet.LidSlideEnd, seed, b, 0.08f);
    }

    // ---- pillars ----

    /// <summary>A pillar coming loose: a clunk, then grinding that swells into the slide loop (1.8 s).</summary>
    public static AudioClip PillarStart(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(1.8f, Rate)];
        Thud(b, 0, ref rng, 95f, 1.2f, 1f);
        Pebbles(b, 0.02f, 0.5f, 4, ref rng, 0.3f, 1f);
        AddGrindSwell(b, seed, Pillar, 0.15f, 1.2f, 0.8f);
        return Finish(SoundSet.PillarStart, seed, b, 0.02f);
    }

    /// <summary>A pillar sinking: deep grinding, a 4 s seamless loop.</summary>
    public static AudioClip PillarSlide(int seed) => GrindLoop(SoundSet.PillarSlide, seed, 4f, Pillar);

    /// <summary>The pillar stopping: a thud with the last of the grinding (1 s).</summary>
    public static AudioClip PillarEnd(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(1f, Rate)];
        AddGrindFade(b, seed, Pillar, 0.3f, 0.5f);
        Thud(b, Signal.Frames(0.02f, Rate), ref rng, 80f, 1.3f, 1f);
        Pebbles(b, 0.05f, 0.6f, 4, ref rng, 0.25f, 0.9f);
        return Finish(SoundSet.PillarEnd, seed, b, 0.1f);
    }

    /// <summary>The pillar settling for good: a deep boom, falling grit and dust (2.2 s).</summary>
    public static AudioClip PillarFinal(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(2.2f, Rate)];
        Thud(b, 0, ref rng, 55f, 2.2f, 1f);
        Pebbles(b, 0.1f, 1.6f, 8, ref rng, 0.22f, 0.9f);
        Dust(b, 0.05f, 0.9f, seed, 0.12f, 600f);
        return Finish(SoundSet.PillarFinal, seed, b, 0.2f);
    }

    // ---- doors ----

    /// <summary>
    /// A door unlocking: a stone latch clacks, a heavy thunk, then the grinding swells up (2.4 s; the
    /// door begins to sink half-way through).
    /// </summary>
    public static AudioClip DoorStart(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(2.4f, Rate)];
        Thud(b, 0, ref rng, 240f, 0.6f, 0.7f);
        Thud(b, Signal.Frames(0.12f, Rate), ref rng, 110f, 1f, 1f);
        Pebbles(b, 0.1f, 0.9f, 5, ref rng, 0.25f, 1f);
        AddGrindSwell(b, seed, Door, 0.4f, 1.6f, 0.8f);
        return Finish(SoundSet.DoorStart, seed, b, 0.02f);
    }

    /// <summary>A door sinking: the heaviest grinding with a slow heave, a 5 s seamless loop.</summary>
    public static AudioClip DoorMove(int seed) => GrindLoop(SoundSet.DoorMove, seed, 5f, Door);

    /// <summary>The door arriving: a big thud (1.1 s).</summary>
    public static AudioClip DoorEnd(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(1.1f, Rate)];
        AddGrindFade(b, seed, Door, 0.25f, 0.5f);
        Thud(b, Signal.Frames(0.02f, Rate), ref rng, 65f, 1.5f, 1f);
        Pebbles(b, 0.05f, 0.7f, 5, ref rng, 0.22f, 0.85f);
        return Finish(SoundSet.DoorEnd, seed, b, 0.1f);
    }

    /// <summary>The door settling: a deep boom, grit and a cloud of dust (2.6 s).</summary>
    public static AudioClip DoorFinal(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(2.6f, Rate)];
        Thud(b, 0, ref rng, 48f, 2.5f, 1f);
        Pebbles(b, 0.1f, 2f, 10, ref rng, 0.2f, 0.85f);
        Dust(b, 0.05f, 1.2f, seed, 0.14f, 500f);
        return Finish(SoundSet.DoorFinal, seed, b, 0.25f);
    }

    // ---- a pile of stones ----

    /// <summary>A pile bursting apart: a crunch and a thump, then stones clattering down and rolling out (2 s).</summary>
    public static AudioClip StonesBurst(int seed)
    {
        var rng = new SynthRandom(seed);
        var b = new float[Signal.Frames(2f, Rate)];
        var noise = new Noise(seed ^ 0x5A17);
        var band = Biquad.BandPass(700f, 0.6f, Rate);
        int crunch = Signal.Frames(0.09f, Rate);
        for (int i = 0; i < crunch; i++) b[i] += band.Process(noise.White()) * Envelope.Decay(i / (float)Rate, 0.035f) * 1.6f;
        Thud(b, 0, ref rng, 120f, 0.7f, 0.8f);
        Pebbles(b, 0.02f, 1.8f, 28, ref rng, 0.55f, 1.1f);
        // Stones rolling: a low, wandering rustle that dies away.
        var lp = Biquad.LowPass(1500f, 0.7f, Rate);
        var wander = new RandomWalk(seed + 3, 9f, Rate, 0.2f, 1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] += lp.Process(noise.White()) * wander.Next() * Envelope.AttackDecay(t, 0.05f, 0.45f) * 0.18f;
        }
        return Finish(SoundSet.StonesBurst, seed, b, 0.15f);
    }

    // ---- building blocks ----

    private static AudioClip GrindLoop(string name, int seed, float seconds, in GrindStyle style)
    {
        int loop = Signal.Frames(seconds, Rate), fade = Signal.Frames(0.35f, Rate);
        var raw = Grind(loop + fade, seed, style);
        var clip = Signal.SeamlessLoop(raw, loop, fade);
        Signal.Normalize(clip, 0.8f);
        return new AudioClip($"{name}#{seed}", clip, Rate);
    }

    /// <summary>Stone grinding on stone, frames long, at a steady level (peak about 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Grind(int frames, int seed, in GrindStyle s)
    {
        var rng = new SynthRandom(seed * 7919 + 17);
        var b = new float[frames];
        // Grains breaking: scattered tiny knocks, placed first so the rest adds over them.
        int crackles = (int)(s.CracklesPerSecond * frames / Rate);
        Span<Mode> modes = stackalloc Mode[2];
        for (int k = 0; k < crackles; k++)
        {
            float f = rng.Range(s.CrackleLowHz, s.CrackleHighHz);
            modes[0] = new Mode(f, 1f, rng.Range(0.003f, 0.009f));
            modes[1] = new Mode(f * rng.Range(1.4f, 2.3f), 0.5f, rng.Range(0.002f, 0.006f));
            Resonator.Strike(b, rng.Range(0, frames), modes, Rate, rng.Range(0.03f, 0.12f));
        }

        var noise = new Noise(seed * 104729 + 3);
        var scrape = Biquad.BandPass(s.ScrapeHz, s.ScrapeQ, Rate);
        var scrapeLow = Biquad.LowPass(s.ScrapeHz * 2.5f, 0.7f, Rate);
        var body = Biquad.LowPass(s.BodyHz, 0.8f, Rate);
        var grit = new RandomWalk(seed + 11, s.GritRate, Rate, 0.25f, 1f);
        var swell = new RandomWalk(seed + 13, 0.8f, Rate, 0.65f, 1f);
        var judderLevel = new RandomWalk(seed + 17, 3f, Rate, 0.15f, 1f);
        var judderPitch = new RandomWalk(seed + 19, 1.3f, Rate, 0.92f, 1.08f);
        var judderTone = Biquad.LowPass(s.JudderHz * 3f, 0.7f, Rate);
        double phase = 0;
        var dc = new DcBlocker(Rate);
        for (int i = 0; i < frames; i++)
        {
            float sw = swell.Next();
            float x = scrapeLow.Process(scrape.Process(noise.White())) * grit.Next() * s.ScrapeLevel * 6f;
            x += body.Process(noise.Brown()) * s.BodyLevel * 0.9f;
            phase += s.JudderHz * judderPitch.Next() / Rate;
            if (phase >= 1.0) phase -= 1.0;
            x += judderTone.Process(Buzz.Sample(phase)) * judderLevel.Next() * s.JudderLevel;
            b[i] = dc.Process(b[i] + x * sw);
        }
        Signal.Normalize(b, 1f);
        return b;
    }

    /// <summary>Adds grinding that rises smoothly from from seconds over rise seconds to level and holds to the end.</summary>
    private static void AddGrindSwell(float[] b, int seed, in GrindStyle style, float from, float rise, float level)
    {
        int start = Signal.Frames(from, Rate);
        if (start >= b.Length) return;
        var g = Grind(b.Length - start, seed, style);
        for (int i = 0; i < g.Length; i++) b[start + i] += g[i] * Envelope.Smooth(i / (rise * Rate)) * level;
    }

    /// <summary>Adds grinding at level that fades out over fade seconds from the start of the buffer.</summary>
    private static void AddGrindFade(float[] b, int seed, in GrindStyle style, float fade, float level)
    {
        int n = Math.Min(b.Length, Signal.Frames(fade, Rate));
        var g = Grind(n, seed, style);
        for (int i = 0; i < n; i++) b[i] += g[i] * (1f - Envelope.Smooth(i / (float)n)) * level;
    }

    /// <summary>
    /// A heavy knock of stone on stone at frame start: low inharmonic modes of the slab, a short dull
    /// burst of noise and a boom that drops in pitch. frequency sets the size of the body (lower is
    /// bigger), size stretches every decay.
    /// </summary>
    private static void Thud(float[] b, int start, ref SynthRandom rng, float frequency, float size, float level)
    {
        Span<Mode> modes =
        [
            new(frequency * rng.Jitter(0.03f), 1f, 0.2f * size),
            new(frequency * 1.58f * rng.Jitter(0.04f), 0.55f, 0.11f * size),
            new(frequency * 2.37f * rng.Jitter(0.04f), 0.32f, 0.065f * size),
            new(frequency * 3.41f * rng.Jitter(0.05f), 0.2f, 0.04f * size),
            new(frequency * 5.1f * rng.Jitter(0.06f), 0.1f, 0.022f * size),
        ];
        Resonator.Strike(b, start, modes, Rate, level * 0.5f, attack: 0.002f);

        var noise = new Noise(rng.Range(0, int.MaxValue));
        var lp = Biquad.LowPass(900f, 0.7f, Rate);
        int burst = Math.Min(b.Length - start, Signal.Frames(0.12f * size, Rate));
        double phase = 0;
        int boom = Math.Min(b.Length - start, Signal.Frames(0.9f * size, Rate));
        for (int i = 0; i < Math.Max(burst, boom); i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            if (i < burst) v += lp.Process(noise.White()) * Envelope.Decay(t, 0.028f * size) * 0.7f;
            if (i < boom)
            {
                float f = frequency * (0.7f + 0.8f * MathF.Exp(-t / 0.05f));
                phase += f / Rate;
                v += MathF.Sin((float)(phase * 2 * Math.PI)) * Envelope.AttackDecay(t, 0.004f, 0.16f * size) * 0.8f;
            }
            b[start + i] += v * level;
        }
    }

    /// <summary>
    /// Count small stones knocking down between from and to seconds, denser at first and fading;
    /// brightness scales their pitch (smaller stones are higher).
    /// </summary>
    private static void Pebbles(float[] b, float from, float to, int count, ref SynthRandom rng, float level, float brightness)
    {
        Span<Mode> modes = stackalloc Mode[3];
        for (int k = 0; k < count; k++)
        {
            float u = rng.NextFloat();
            float t = from + (to - from) * u * u;
            float f = rng.Range(900f, 3800f) * brightness;
            modes[0] = new Mode(f, 1f, rng.Range(0.01f, 0.035f));
            modes[1] = new Mode(f * rng.Range(1.5f, 2.2f), 0.45f, rng.Range(0.006f, 0.02f));
            modes[2] = new Mode(f * rng.Range(2.6f, 3.6f), 0.25f, rng.Range(0.004f, 0.012f));
            float a = level * rng.Range(0.25f, 1f) * (1f - 0.6f * u);
            int at = Signal.Frames(t, Rate);
            Resonator.Strike(b, at, modes, Rate, a);
            // The crack of the contact itself: a millisecond or two of noise around the stone's pitch.
            var band = Biquad.BandPass(f, 0.9f, Rate);
            int click = Math.Min(b.Length - at, Signal.Frames(rng.Range(0.001f, 0.0025f), Rate));
            for (int i = 0; i < click; i++) b[at + i] += band.Process(rng.NextSigned()) * a * 1.5f * (1f - (float)i / click);
        }
    }

    /// <summary>Dust settling: soft low noise that rises over a moment and dies away over tau seconds.</summary>
    private static void Dust(float[] b, float from, float tau, int seed, float level, float cutoff)
    {
        var noise = new Noise(seed * 613 + 5);
        var lp = Biquad.LowPass(cutoff, 0.6f, Rate);
        int start = Signal.Frames(from, Rate);
        for (int i = start; i < b.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            b[i] += lp.Process(noise.Pink()) * Envelope.AttackDecay(t, 0.08f, tau) * level * 3f;
        }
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
