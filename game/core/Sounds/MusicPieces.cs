using System.Runtime.CompilerServices;
using Tetherlight.Platform;
using Tetherlight.Platform.Synth;

namespace Tetherlight.Sounds;

/// <summary>
/// The game's music: calm, slow pieces of soft pads over a low bass, with a sparse bell melody and a
/// large reverb; the ambient piece adds wind. Each piece is a fixed chord progression; the seed
/// writes the melody (the same seed, the same tune). Stereo, 24 kHz, 55 to 65 s, peak 0.75, with a
/// gentle fade-in and a long fade-out so a piece ends in its own reverb.
/// </summary>
internal static class MusicPieces
{
    // Music is made at half the effects' rate: everything in it lies below 6 kHz (soft pads under a
    // low-pass, bells whose highest partial stays under 4.2 kHz, a dark reverb), so nothing is lost,
    // and making a minute of it costs half as much. The mixer resamples it like any clip.
    private const int Rate = SoundSet.MusicSampleRate;

    private readonly record struct Chord(int Bass, int[] Pad, float Length = 1f);

    private sealed class Piece
    {
        public required string Name;
        public required float ChordSeconds;
        public required Chord[] Chords;
        /// <summary>MIDI notes the melody may use, low to high.</summary>
        public required int[] Scale;
        public float NoteEvery = 1.6f;
        public float RestChance = 0.3f;
        public float MelodyLevel = 0.5f;
        public float BellDecay = 1f;
        public float PadLevel = 1f;
        public float PadCutoff = 1500f;
        public float PadAttack = 1.6f;
        public float PadRelease = 2.4f;
        public float BassLevel = 1f;
        public float Tail = 6f;
        public float ReverbDecay = 4.5f;
        public float ReverbWet = 0.55f;
        public float Wind;
        /// <summary>The melody's last note (MIDI), held to close the piece; 0 for none.</summary>
        public int FinalNote;
    }

    private static readonly Wavetable Warm = Wavetable.FromHarmonics([1f, 0.42f, 0.22f, 0.13f, 0.08f, 0.05f, 0.03f, 0.02f]);
    private static readonly Wavetable Round = Wavetable.FromHarmonics([1f, 0.18f, 0.05f]);

    // D major: I vi IV V, twice, then a turn through the relative minor and home.
    private static readonly Piece Calm = new()
    {
        Name = SoundSet.MusicCalm,
        ChordSeconds = 3.2f,
        Chords =
        [
            D, Bm, G, A, D, Bm, G, A,
            G, A, FSharpM, Bm, G, A, new(38, [57, 62, 66, 69], 2f),
        ],
        Scale = [62, 64, 66, 69, 71, 74, 76, 78, 81],
        NoteEvery = 0.8f,
        RestChance = 0.35f,
        FinalNote = 74,
    };

    // A minor, slower and darker: i VI III VII i VI v i iv i V i.
    private static readonly Piece Slow = new()
    {
        Name = SoundSet.MusicSlow,
        ChordSeconds = 4.5f,
        Chords =
        [
            Am, F, C, G, Am, F, Em, Am,
            Dm, Am, E, new(45, [57, 60, 64, 69], 1.6f),
        ],
        Scale = [64, 67, 69, 72, 74, 76, 79, 81],
        NoteEvery = 1.5f,
        RestChance = 0.4f,
        MelodyLevel = 0.42f,
        PadCutoff = 1100f,
        PadAttack = 2.2f,
        PadRelease = 3f,
        Tail = 7f,
        ReverbDecay = 5f,
        FinalNote = 69,
    };

    // E, almost still: long colours over a pedal, wind, a few high bells.
    private static readonly Piece Ambient = new()
    {
        Name = SoundSet.MusicAmbient,
        ChordSeconds = 7.5f,
        Chords =
        [
            new(40, [55, 59, 64, 66]), new(36, [52, 55, 59, 64]), new(38, [54, 57, 62, 66]), new(40, [55, 59, 64, 66]),
            new(36, [52, 55, 59, 64]), new(45, [57, 60, 64, 71]), new(40, [52, 59, 64, 66], 1.4f),
        ],
        Scale = [76, 79, 81, 83, 86, 88],
        NoteEvery = 2.6f,
        RestChance = 0.45f,
        MelodyLevel = 0.32f,
        BellDecay = 1.6f,
        PadCutoff = 1300f,
        PadAttack = 3.2f,
        PadRelease = 4f,
        BassLevel = 0.8f,
        Tail = 8f,
        ReverbDecay = 6f,
        ReverbWet = 0.7f,
        Wind = 1f,
    };

    // F major, warm and resolving: I iii IV V, I vi IV V, then a long home chord.
    private static readonly Piece Ending = new()
    {
        Name = SoundSet.MusicEnding,
        ChordSeconds = 4.6f,
        Chords =
        [
            F, new(45, [57, 60, 64, 69]), Bb, C, F, Dm, Bb, new(48, [55, 60, 65, 67], 0.5f), new(48, [55, 60, 64, 67], 0.5f),
            new(41, [57, 60, 65, 72], 2.4f),
        ],
        Scale = [65, 67, 69, 72, 74, 77, 79, 81],
        NoteEvery = 1.15f,
        RestChance = 0.25f,
        MelodyLevel = 0.55f,
        PadCutoff = 1700f,
        Tail = 8f,
        ReverbDecay = 5f,
        FinalNote = 77,
    };

    private static Chord D => new(38, [57, 62, 66, 69]);
    private static Chord Bm => new(47, [59, 62, 66, 69]);
    private static Chord G => new(43, [59, 62, 67, 71]);
    private static Chord A => new(45, [57, 61, 64, 69]);
    private static Chord FSharpM => new(42, [57, 61, 66, 69]);
    private static Chord Am => new(45, [57, 60, 64, 69]);
    private static Chord F => new(41, [57, 60, 65, 69]);
    private static Chord C => new(48, [55, 60, 64, 67]);
    private static Chord Em => new(40, [55, 59, 64, 67]);
    private static Chord Dm => new(38, [57, 62, 65, 69]);
    private static Chord E => new(40, [56, 59, 64, 68]);
    private static Chord Bb => new(46, [58, 62, 65, 70]);

    public static AudioClip CalmPiece(int seed) => Render(Calm, seed);
    public static AudioClip SlowPiece(int seed) => Render(Slow, seed);
    public static AudioClip AmbientPiece(int seed) => Render(Ambient, seed);
    public static AudioClip EndingPiece(int seed) => Render(Ending, seed);

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Render(Piece p, int seed)
    {
        var rng = new SynthRandom(seed);
        float music = 0f;
        foreach (var c in p.Chords) music += c.Length * p.ChordSeconds;
        int frames = Signal.Frames(music + p.Tail, Rate);
        var left = new float[frames];
        var right = new float[frames];
        var bellsLeft = new float[frames];
        var bellsRight = new float[frames];
        var pad = new float[frames];

        float t0 = 0.3f;
        var melodyRng = rng.Fork(1);
        int previous = p.Scale.Length / 2;
        bool bellSide = false;
        for (int ci = 0; ci < p.Chords.Length; ci++)
        {
            var chord = p.Chords[ci];
            float length = chord.Length * p.ChordSeconds;
            bool last = ci == p.Chords.Length - 1;
            float hold = last ? length + p.Tail * 0.25f : length;
            AddPadChord(pad, chord.Pad, t0, hold, p, ref rng);
            AddBass(left, right, Hz(chord.Bass), t0, hold, p);

            // The melody: a walk over the scale that leans on the chord's own notes.
            for (float t = t0 + 0.4f; t < t0 + length - 0.3f; t += p.NoteEvery * melodyRng.Range(0.85f, 1.25f))
            {
                if (last && p.FinalNote != 0) break;
                if (melodyRng.NextFloat() < p.RestChance) continue;
                int index = PickNote(p.Scale, chord, previous, ref melodyRng);
                previous = index;
                bellSide = !bellSide;
                AddBell(bellSide ? bellsLeft : bellsRight, Hz(p.Scale[index]), t, melodyRng.Range(0.6f, 1f) * p.MelodyLevel, p.BellDecay);
            }
            if (last && p.FinalNote != 0) AddBell(bellsLeft, Hz(p.FinalNote), t0 + 0.6f, p.MelodyLevel * 0.9f, p.BellDecay * 1.6f);
            t0 += length;
        }
        // The pad through a gentle low-pass with a slow breath in its level, then spread by a chorus.
        var lp = Biquad.LowPass(p.PadCutoff, 0.6f, Rate);
        var breathing = new TableOscillator(Wavetable.Sine, 0.11f, Rate);
        var send = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float v = lp.Process(pad[i]) * (0.9f + 0.1f * breathing.Next()) * p.PadLevel;
            pad[i] = v;
            float bl = bellsLeft[i], br = bellsRight[i];
            left[i] += v * 0.6f + bl * 0.8f + br * 0.35f;
            right[i] += v * 0.6f + br * 0.8f + bl * 0.35f;
            send[i] = v * 0.5f + (bl + br) * 0.5f;
        }
        new Chorus(Rate).Process(pad, left, right, 0.55f);
        if (p.Wind > 0f) AddWind(left, right, send, p.Wind, seed);

        new Reverb(Rate, p.ReverbDecay, damping: 4200f, size: 1.1f).Process(send, left, right, p.ReverbWet);
        var samples = Signal.Interleave(left, right);
        Signal.FadeIn(samples, Signal.Frames(1.2f, Rate), 2);
        Signal.FadeOut(samples, Signal.Frames(p.Tail, Rate), 2);
        Signal.Normalize(samples, 0.75f);
        return new AudioClip($"{p.Name}#{seed}", samples, Rate, 2);
    }

    private static int PickNote(int[] scale, Chord chord, int previous, ref SynthRandom rng)
    {
        int best = previous;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int step = rng.Range(-2, 3);
            int i = Math.Clamp(previous + step, 0, scale.Length - 1);
            best = i;
            if (InChord(scale[i], chord)) return i;
        }
        return best;
    }

    private static bool InChord(int note, Chord chord)
    {
        foreach (int n in chord.Pad)
        {
            if ((n - note) % 12 == 0) return true;
        }
        return (chord.Bass - note) % 12 == 0;
    }

    /// <summary>One chord of the pad, its notes swelling in and out together, summed in one pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPadChord(float[] pad, int[] notes, float start, float hold, Piece p, ref SynthRandom rng)
    {
        var osc = new TableOscillator[notes.Length];
        for (int n = 0; n < notes.Length; n++) osc[n] = new TableOscillator(Warm, Hz(notes[n]), Rate, rng.NextFloat());
        int from = Signal.Frames(start, Rate);
        int to = Math.Min(pad.Length, from + Signal.Frames(hold + p.PadRelease, Rate));
        const float level = 0.11f;
        // The envelope moves slowly: work it out every block and glide in between.
        const int block = 64;
        Span<float> sum = stackalloc float[block];
        float env = 0f;
        for (int i0 = from; i0 < to; i0 += block)
        {
            int end = Math.Min(to, i0 + block);
            float next = Envelope.Swell((end - from) / (float)Rate, p.PadAttack, hold, p.PadRelease) * level;
            float step = (next - env) / (end - i0);
            var part = sum[..(end - i0)];
            part.Clear();
            for (int k = 0; k < osc.Length; k++) osc[k].AddTo(part);
            for (int i = 0; i < part.Length; i++)
            {
                pad[i0 + i] += part[i] * env;
                env += step;
            }
            env = next;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBass(float[] left, float[] right, float hz, float start, float hold, Piece p)
    {
        var o = new TableOscillator(Round, hz, Rate);
        int from = Signal.Frames(start, Rate);
        float release = p.PadRelease * 0.7f;
        int to = Math.Min(left.Length, from + Signal.Frames(hold + release, Rate));
        float level = 0.2f * p.BassLevel;
        const int block = 64;
        float env = 0f;
        for (int i0 = from; i0 < to; i0 += block)
        {
            int end = Math.Min(to, i0 + block);
            float next = Envelope.Swell((end - from) / (float)Rate, 1.2f, hold, release) * level;
            float step = (next - env) / (end - i0);
            for (int i = i0; i < end; i++)
            {
                float v = o.Next() * env;
                left[i] += v;
                right[i] += v;
                env += step;
            }
            env = next;
        }
    }

    /// <summary>A soft bell, struck with a felt mallet: nearly harmonic partials, the upper ones fading first.</summary>
    private static void AddBell(float[] bus, float hz, float start, float level, float decay)
    {
        Span<Mode> modes =
        [
            new(hz, 1f, 1.7f * decay),
            new(hz * 2.0f, 0.22f, 0.8f * decay),
            new(hz * 3.01f, 0.08f, 0.45f * decay),
            new(hz * 4.16f, 0.04f, 0.25f * decay),
        ];
        Resonator.Strike(bus, Signal.Frames(start, Rate), modes, Rate, level * 0.32f, attack: 0.006f, floor: 1e-3f);
    }

    /// <summary>Wind: pink noise through a slowly wandering band, a little different in each ear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddWind(float[] left, float[] right, float[] send, float level, int seed)
    {
        var nl = new Noise(seed * 17 + 1);
        var nr = new Noise(seed * 17 + 2);
        var centre = new RandomWalk(seed + 5, 0.15f, Rate, 350f, 1400f);
        var gust = new RandomWalk(seed + 6, 0.25f, Rate, 0.3f, 1f);
        var bl = Biquad.BandPass(600f, 1.2f, Rate);
        var br = Biquad.BandPass(600f, 1.2f, Rate);
        for (int i = 0; i < left.Length; i++)
        {
            float c = centre.Next();
            if ((i & 255) == 0)
            {
                bl = Retune(bl, c * 0.94f);
                br = Retune(br, c * 1.06f);
            }
            float g = gust.Next() * 0.11f * level;
            float wl = bl.Process(nl.Pink()) * g, wr = br.Process(nr.Pink()) * g;
            left[i] += wl;
            right[i] += wr;
            send[i] += (wl + wr) * 0.3f;
        }

        static Biquad Retune(Biquad old, float hz)
        {
            var next = Biquad.BandPass(hz, 1.2f, Rate);
            next.TakeStateFrom(old);
            return next;
        }
    }
}
