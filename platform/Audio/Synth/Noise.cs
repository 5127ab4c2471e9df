namespace Tetherlight.Platform.Synth;

/// <summary>
/// Noise sources. White is flat; pink falls 3 dB per octave (a sum of three first-order filters,
/// accurate to about half a decibel over the audible band); brown falls 6 dB per octave (leaky
/// integration). All return roughly -1..1.
/// </summary>
public struct Noise
{
    private SynthRandom random;
    private float p0, p1, p2, brown;

    public Noise(int seed)
    {
        random = new SynthRandom(seed);
        p0 = p1 = p2 = brown = 0f;
    }

    public float White() => random.NextSigned();

    public float Pink()
    {
        float w = random.NextSigned();
        p0 = 0.99765f * p0 + w * 0.0990460f;
        p1 = 0.96300f * p1 + w * 0.2965164f;
        p2 = 0.57000f * p2 + w * 1.0526913f;
        return (p0 + p1 + p2 + w * 0.1848f) * 0.22f;
    }

    public float Brown()
    {
        brown = brown * 0.996f + random.NextSigned() * 0.06f;
        return brown * 2.2f;
    }
}

/// <summary>
/// A random control signal: a new random target every 1/rate seconds, glided to smoothly
/// (smoothstep interpolation). For grit, wobble and slowly wandering levels. Output in [min, max].
/// </summary>
public struct RandomWalk
{
    private SynthRandom random;
    private readonly float min, max;
    private readonly int period;
    private int counter;
    private float from, to;

    public RandomWalk(int seed, float rate, int sampleRate, float min = 0f, float max = 1f)
    {
        random = new SynthRandom(seed);
        this.min = min;
        this.max = max;
        period = Math.Max(1, (int)(sampleRate / Math.Max(rate, 0.01f)));
        counter = 0;
        from = random.Range(min, max);
        to = random.Range(min, max);
    }

    public float Next()
    {
        if (counter == period)
        {
            counter = 0;
            from = to;
            to = random.Range(min, max);
        }
        float t = (float)counter++ / period;
        return from + (to - from) * t * t * (3f - 2f * t);
    }
}
