namespace Tetherlight.Platform.Synth;

/// <summary>
/// A small seeded generator for sound recipes (splitmix64). The same seed gives the same sequence
/// on every machine and run, so a clip made from (recipe, seed) is always the same clip.
/// A struct: copy it to fork a sequence; pass it by reference to share one.
/// </summary>
public struct SynthRandom
{
    private ulong state;

    public SynthRandom(int seed)
    {
        state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        NextULong();
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => min + (int)((NextULong() >> 33) % (ulong)Math.Max(1, maxExclusive - min));

    /// <summary>A factor around 1: 1 ± spread, uniform.</summary>
    public float Jitter(float spread) => 1f + spread * NextSigned();

    /// <summary>A generator for a sub-part of a recipe, so that adding draws in one part leaves the others alone.</summary>
    public SynthRandom Fork(int salt) => new((int)(NextULong() >> 32) ^ salt * 0x27D4EB2D);
}
