using System.Runtime.CompilerServices;

namespace Tetherlight.Platform.Synth;

/// <summary>
/// A stereo chorus: the input read back through two short delays that drift slowly and out of step,
/// one per side. It turns one voice into a soft ensemble and widens it. Delay and depth in seconds,
/// rate in hertz.
/// </summary>
public sealed class Chorus
{
    private readonly float[] line;
    private readonly int sampleRate;
    private readonly float delay, depth, rate;
    private int head;
    private double lfo;

    public Chorus(int sampleRate, float delay = 0.016f, float depth = 0.004f, float rate = 0.23f)
    {
        this.sampleRate = sampleRate;
        this.delay = delay;
        this.depth = Math.Min(depth, delay * 0.9f);
        this.rate = rate;
        line = new float[(int)((delay + this.depth) * sampleRate) + 4];
    }

    /// <summary>Adds the two drifting copies of input, at level wet, to left and right; the spans are of one length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right, float wet)
    {
        if (left.Length != input.Length || right.Length != input.Length) throw new ArgumentException("Input and outputs must be of one length.");
        const int block = 32;
        int n = line.Length;
        var d = line;
        float centre = delay * sampleRate, swing = depth * sampleRate;
        double blockStep = (double)rate * block / sampleRate;
        // The delays move slowly: they are worked out per block and glide in between.
        float dl = centre + swing * Wobble(lfo), dr = centre + swing * Wobble(lfo + 0.25);
        for (int i0 = 0; i0 < input.Length; i0 += block)
        {
            int end = Math.Min(input.Length, i0 + block);
            lfo += blockStep;
            if (lfo >= 1.0) lfo -= 1.0;
            float nl = centre + swing * Wobble(lfo), nr = centre + swing * Wobble(lfo + 0.25);
            float sl = (nl - dl) / block, sr = (nr - dr) / block;
            for (int i = i0; i < end; i++)
            {
                d[head] = input[i];
                left[i] += Read(d, n, head - dl) * wet;
                right[i] += Read(d, n, head - dr) * wet;
                if (++head == n) head = 0;
                dl += sl;
                dr += sr;
            }
            dl = nl;
            dr = nr;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Read(float[] d, int n, float at)
    {
        if (at < 0f) at += n;
        int i0 = (int)at;
        float f = at - i0;
        if (i0 >= n) i0 -= n;
        int i1 = i0 + 1 == n ? 0 : i0 + 1;
        return d[i0] + (d[i1] - d[i0]) * f;
    }

    /// <summary>A smooth periodic wobble in -1..1 from a phase in cycles (a sine-like parabola pair).</summary>
    private static float Wobble(double phase)
    {
        float x = (float)(phase - Math.Floor(phase)) * 2f - 1f; // -1..1
        return 4f * x * (1f - MathF.Abs(x)) * 0.999f;
    }
}
