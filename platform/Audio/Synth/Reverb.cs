namespace Tetherlight.Platform.Synth;

/// <summary>
/// A stereo reverberator: two diffusing all-pass stages feeding an eight-line feedback delay network
/// with a Householder mix and damping in each line. Decay is the time in seconds for the tail to
/// fall by 60 dB; damping is the cutoff in hertz above which the tail darkens; size scales the
/// line lengths (1 is a large hall-like space, 0.3 a small room).
/// </summary>
public sealed class Reverb
{
    private static readonly float[] LineMs = [29.7f, 37.1f, 41.1f, 43.7f, 47.9f, 53.3f, 59.1f, 67.3f];
    private static readonly float[] DiffuserMs = [4.7f, 11.3f];

    private readonly float[][] lines = new float[8][];
    private readonly int[] heads = new int[8];
    private readonly float[] feedback = new float[8];
    private readonly float[] damp = new float[8];
    private readonly float dampCoefficient;
    private readonly float[][] diffusers = new float[2][];
    private readonly int[] diffuserHeads = new int[2];
    private readonly float[] values = new float[8];

    public Reverb(int sampleRate, float decay, float damping = 5000f, float size = 1f)
    {
        size = Math.Clamp(size, 0.05f, 3f);
        decay = MathF.Max(decay, 0.05f);
        for (int i = 0; i < 8; i++)
        {
            int n = Math.Max(8, (int)(LineMs[i] * size * sampleRate / 1000f));
            lines[i] = new float[n];
            feedback[i] = MathF.Pow(10f, -3f * n / (decay * sampleRate));
        }
        for (int i = 0; i < 2; i++) diffusers[i] = new float[Math.Max(4, (int)(DiffuserMs[i] * sampleRate / 1000f))];
        dampCoefficient = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(damping, 100f, sampleRate * 0.45f) / sampleRate);
    }

    /// <summary>
    /// Feeds input (mono) through the reverberator and adds wet × its output to left and right, which
    /// hold the dry signal already. All three spans must be of one length.
    /// </summary>
    public void Process(ReadOnlySpan<float> input, Span<float> left, Span<float> right, float wet)
    {
        if (left.Length != input.Length || right.Length != input.Length) throw new ArgumentException("Input and outputs must be of one length.");
        for (int n = 0; n < input.Length; n++)
        {
            float x = Diffuse(Diffuse(input[n], 0), 1);
            float sum = 0f;
            for (int i = 0; i < 8; i++)
            {
                var line = lines[i];
                float v = line[heads[i]];
                damp[i] += dampCoefficient * (v - damp[i]);
                values[i] = damp[i] * feedback[i];
                sum += values[i];
            }
            float mix = sum * 0.25f;
            float l = 0f, r = 0f;
            for (int i = 0; i < 8; i++)
            {
                var line = lines[i];
                float signIn = (i & 1) == 0 ? 1f : -1f;
                line[heads[i]] = values[i] - mix + x * signIn * 0.35f;
                if (++heads[i] == line.Length) heads[i] = 0;
                if ((i & 1) == 0) l += values[i] * ((i & 2) == 0 ? 1f : -1f);
                else r += values[i] * ((i & 2) == 0 ? 1f : -1f);
            }
            left[n] += l * wet;
            right[n] += r * wet;
        }
    }

    private float Diffuse(float x, int k)
    {
        const float g = 0.6f;
        var d = diffusers[k];
        int h = diffuserHeads[k];
        float delayed = d[h];
        float v = x + g * delayed;
        d[h] = v;
        if (++diffuserHeads[k] == d.Length) diffuserHeads[k] = 0;
        return delayed - g * v;
    }
}
