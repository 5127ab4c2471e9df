using System.Runtime.CompilerServices;

namespace Tetherlight.Platform.Synth;

/// <summary>
/// A stereo reverberator: two diffusing all-pass stages feeding an eight-line feedback delay network
/// with a Householder mix and damping in each line. Decay is the time in seconds for the tail to
/// fall by 60 dB; damping is the cutoff in hertz above which the tail darkens; size scales the
/// line lengths (1 is a large hall-like space, 0.3 a small room).
/// </summary>
public sealed class Reverb
{
    private const int Lines = 8;
    private static readonly float[] LineMs = [29.7f, 37.1f, 41.1f, 43.7f, 47.9f, 53.3f, 59.1f, 67.3f];
    private static readonly float[] DiffuserMs = [4.7f, 11.3f];

    // All eight lines live in one buffer, line i from offsets[i] for lengths[i] samples.
    private readonly float[] memory;
    private readonly int[] offsets = new int[Lines];
    private readonly int[] lengths = new int[Lines];
    private readonly int[] heads = new int[Lines];
    private readonly float[] feedback = new float[Lines];
    private readonly float[] damp = new float[Lines];
    private readonly float dampCoefficient;
    private readonly float[] diffuserA, diffuserB;
    private int headA, headB;

    public Reverb(int sampleRate, float decay, float damping = 5000f, float size = 1f)
    {
        size = Math.Clamp(size, 0.05f, 3f);
        decay = MathF.Max(decay, 0.05f);
        int total = 0;
        for (int i = 0; i < Lines; i++)
        {
            int n = Math.Max(8, (int)(LineMs[i] * size * sampleRate / 1000f));
            offsets[i] = total;
            lengths[i] = n;
            total += n;
            feedback[i] = MathF.Pow(10f, -3f * n / (decay * sampleRate));
        }
        memory = new float[total];
        diffuserA = new float[Math.Max(4, (int)(DiffuserMs[0] * sampleRate / 1000f))];
        diffuserB = new float[Math.Max(4, (int)(DiffuserMs[1] * sampleRate / 1000f))];
        dampCoefficient = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(damping, 100f, sampleRate * 0.45f) / sampleRate);
    }

    /// <summary>
    /// Feeds input (mono) through the reverberator and adds wet × its output to left and right, which
    /// hold the dry signal already. All three spans must be of one length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right, float wet)
    {
        if (left.Length != input.Length || right.Length != input.Length) throw new ArgumentException("Input and outputs must be of one length.");
        const float g = 0.6f;
        const float inject = 0.35f;
        const float householder = 2f / Lines;
        float k = dampCoefficient;
        // The eight lines are unrolled into locals: this loop is most of the cost of a piece of music.
        int h0 = heads[0], n0 = lengths[0];
        float s0 = damp[0], f0 = feedback[0];
        int h1 = heads[1], n1 = lengths[1];
        float s1 = damp[1], f1 = feedback[1];
        int h2 = heads[2], n2 = lengths[2];
        float s2 = damp[2], f2 = feedback[2];
        int h3 = heads[3], n3 = lengths[3];
        float s3 = damp[3], f3 = feedback[3];
        int h4 = heads[4], n4 = lengths[4];
        float s4 = damp[4], f4 = feedback[4];
        int h5 = heads[5], n5 = lengths[5];
        float s5 = damp[5], f5 = feedback[5];
        int h6 = heads[6], n6 = lengths[6];
        float s6 = damp[6], f6 = feedback[6];
        int h7 = heads[7], n7 = lengths[7];
        float s7 = damp[7], f7 = feedback[7];
        fixed (float* mem = memory)
        fixed (float* da = diffuserA)
        fixed (float* db = diffuserB)
        fixed (float* inp = input)
        fixed (float* outL = left)
        fixed (float* outR = right)
        {
            float* m0 = mem + offsets[0];
            float* m1 = mem + offsets[1];
            float* m2 = mem + offsets[2];
            float* m3 = mem + offsets[3];
            float* m4 = mem + offsets[4];
            float* m5 = mem + offsets[5];
            float* m6 = mem + offsets[6];
            float* m7 = mem + offsets[7];
            int ha = headA, hb = headB, la = diffuserA.Length, lb = diffuserB.Length;
            for (int n = 0; n < input.Length; n++)
            {
                // Two all-pass diffusers smear the attack before it enters the network.
                float d = da[ha];
                float w = inp[n] + g * d;
                da[ha] = w;
                if (++ha == la) ha = 0;
                float x = d - g * w;
                d = db[hb];
                w = x + g * d;
                db[hb] = w;
                if (++hb == lb) hb = 0;
                x = (d - g * w) * inject;
                s0 += k * (m0[h0] - s0);
                float v0 = s0 * f0;
                s1 += k * (m1[h1] - s1);
                float v1 = s1 * f1;
                s2 += k * (m2[h2] - s2);
                float v2 = s2 * f2;
                s3 += k * (m3[h3] - s3);
                float v3 = s3 * f3;
                s4 += k * (m4[h4] - s4);
                float v4 = s4 * f4;
                s5 += k * (m5[h5] - s5);
                float v5 = s5 * f5;
                s6 += k * (m6[h6] - s6);
                float v6 = s6 * f6;
                s7 += k * (m7[h7] - s7);
                float v7 = s7 * f7;
                float mix = (v0 + v1 + v2 + v3 + v4 + v5 + v6 + v7) * householder;
                m0[h0] = v0 - mix + x;
                if (++h0 == n0) h0 = 0;
                m1[h1] = v1 - mix - x;
                if (++h1 == n1) h1 = 0;
                m2[h2] = v2 - mix + x;
                if (++h2 == n2) h2 = 0;
                m3[h3] = v3 - mix - x;
                if (++h3 == n3) h3 = 0;
                m4[h4] = v4 - mix + x;
                if (++h4 == n4) h4 = 0;
                m5[h5] = v5 - mix - x;
                if (++h5 == n5) h5 = 0;
                m6[h6] = v6 - mix + x;
                if (++h6 == n6) h6 = 0;
                m7[h7] = v7 - mix - x;
                if (++h7 == n7) h7 = 0;
                outL[n] += (v0 - v2 + v4 - v6) * wet;
                outR[n] += (v1 - v3 + v5 - v7) * wet;
            }
            headA = ha;
            headB = hb;
        }
        heads[0] = h0;
        damp[0] = s0;
        heads[1] = h1;
        damp[1] = s1;
        heads[2] = h2;
        damp[2] = s2;
        heads[3] = h3;
        damp[3] = s3;
        heads[4] = h4;
        damp[4] = s4;
        heads[5] = h5;
        damp[5] = s5;
        heads[6] = h6;
        damp[6] = s6;
        heads[7] = h7;
        damp[7] = s7;
    }
}
