namespace Tetherlight.Platform.Synth;

/// <summary>Buffer operations for building clips: mixing, levels, fades and seamless loops.</summary>
public static class Signal
{
    /// <summary>Sample frames in a duration, rounded to the nearest frame.</summary>
    public static int Frames(float seconds, int sampleRate) => (int)MathF.Round(MathF.Max(0f, seconds) * sampleRate);

    /// <summary>Adds gain × src into dst from index offset on; whatever falls outside dst is dropped.</summary>
    public static void Add(Span<float> dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        int from = Math.Max(0, -offset);
        int to = Math.Min(src.Length, dst.Length - offset);
        for (int i = from; i < to; i++) dst[offset + i] += src[i] * gain;
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float p = 0f;
        for (int i = 0; i < buffer.Length; i++) p = MathF.Max(p, MathF.Abs(buffer[i]));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty) return 0f;
        double s = 0;
        for (int i = 0; i < buffer.Length; i++) s += (double)buffer[i] * buffer[i];
        return (float)Math.Sqrt(s / buffer.Length);
    }

    /// <summary>Scales the buffer so that its peak is the given level; a silent buffer stays silent.</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        float p = Peak(buffer);
        if (p > 0f) Scale(buffer, peak / p);
    }

    /// <summary>Raised-cosine fade-in over the first frames of an interleaved buffer.</summary>
    public static void FadeIn(Span<float> buffer, int frames, int channels = 1)
    {
        frames = Math.Min(frames, buffer.Length / channels);
        for (int f = 0; f < frames; f++)
        {
            float g = Envelope.Smooth((float)f / frames);
            for (int c = 0; c < channels; c++) buffer[f * channels + c] *= g;
        }
    }

    /// <summary>Raised-cosine fade-out over the last frames of an interleaved buffer, ending at 0.</summary>
    public static void FadeOut(Span<float> buffer, int frames, int channels = 1)
    {
        int total = buffer.Length / channels;
        frames = Math.Min(frames, total);
        for (int f = 0; f < frames; f++)
        {
            float g = Envelope.Smooth((float)(frames - 1 - f) / frames);
            int frame = total - frames + f;
            for (int c = 0; c < channels; c++) buffer[frame * channels + c] *= g;
        }
    }

    /// <summary>
    /// Makes a clip that loops without a seam from raw material at least loopFrames + crossfade frames
    /// long: the material after the loop's end is faded into its beginning (equal power), so the jump
    /// from the last frame back to the first continues the material exactly.
    /// </summary>
    public static float[] SeamlessLoop(ReadOnlySpan<float> raw, int loopFrames, int crossfadeFrames, int channels = 1)
    {
        if (loopFrames <= 0) throw new ArgumentOutOfRangeException(nameof(loopFrames));
        crossfadeFrames = Math.Clamp(crossfadeFrames, 0, loopFrames);
        if (raw.Length < (loopFrames + crossfadeFrames) * channels)
            throw new ArgumentException("The material must be at least the loop plus the crossfade long.", nameof(raw));
        var loop = raw[..(loopFrames * channels)].ToArray();
        for (int f = 0; f < crossfadeFrames; f++)
        {
            float t = (float)f / crossfadeFrames;
            float fadeIn = MathF.Sin(t * MathF.PI * 0.5f), fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            for (int c = 0; c < channels; c++)
            {
                int i = f * channels + c;
                loop[i] = raw[i] * fadeIn + raw[loopFrames * channels + i] * fadeOut;
            }
        }
        return loop;
    }

    /// <summary>Interleaves two channels into one stereo buffer.</summary>
    public static float[] Interleave(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        if (left.Length != right.Length) throw new ArgumentException("Both channels must be of one length.");
        var s = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            s[2 * i] = left[i];
            s[2 * i + 1] = right[i];
        }
        return s;
    }
}
