using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Our own mixer: renders every active source of a scene into one 48 kHz stereo stream
/// (interleaved float, left then right). It reads positions, delays and one-shots from the sources'
/// playback model and never moves them: the model is the truth, the mixer only hears it. What it
/// applies, per source: volume (× a one-shot's scale), the group's gain from the
/// <see cref="AudioMixer"/>, pitch by resampling (linear interpolation), looping, delayed starts to
/// the sample, and, for placed sources, distance attenuation and left/right panning from the
/// listener, which is the main camera (<see cref="Camera.MainOf"/>); with no camera every source
/// plays centred at full level. Gain changes glide over one block instead of clicking. The sum goes
/// through a soft limiter above 0.8 so that many loud sources bend rather than wrap.
///
/// Main thread only, between frames; no allocation per block.
/// </summary>
public sealed class SoftwareMixer
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;

    /// <summary>How far to the side a source fully to the listener's right (or left) is panned; 1 would be one ear only.</summary>
    private const float PanWidth = 0.8f;

    private const float LimiterKnee = 0.8f;

    private const double FixedOne = 4294967296.0;
    private const float FractionScale = 1f / (1 << 24);

    private readonly AudioMixer parameters;

    public SoftwareMixer(AudioMixer parameters)
    {
        this.parameters = parameters;
    }

    /// <summary>
    /// Overwrites output (interleaved stereo, output.Length / 2 frames) with the scene's sources as
    /// they sound from offsetSeconds after their current model state on. Only the gain-glide state
    /// of the sources changes. Sources of the groups in heldGroups (a bit per group index) are held:
    /// their gain glides to silence over the block and stays there until they are rendered normally
    /// again, when it glides back up.
    /// </summary>
    public void Render(Scene scene, Span<float> output, double offsetSeconds = 0, int heldGroups = 0)
    {
        output.Clear();
        int frames = output.Length / OutputChannels;
        if (frames == 0) return;

        var camera = Camera.MainOf(scene);
        bool hasListener = camera is not null;
        Vector3 listener = default, right = Vector3.UnitX;
        if (camera is not null)
        {
            listener = camera.Transform.Position;
            right = camera.Transform.Right;
        }

        var sources = scene.Registry<AudioSource>();
        for (int k = 0; k < sources.Count; k++)
        {
            var s = sources[k];
            var shots = s.OneShots;
            var fading = s.Fading;
            bool main = s.Clip is not null && (s.IsPlayingClip || s.IsWaitingToStart);
            if (!main && shots.Count == 0 && fading.Count == 0) continue;

            float gain = (heldGroups & (1 << s.GroupIndex)) != 0 ? 0f : parameters.GroupGain(s.GroupIndex) * s.Volume;
            float left = gain, rightGain = gain;
            if (hasListener) Place(s, listener, right, ref left, ref rightGain);
            float pitch = s.Pitch;

            double blockEnd = offsetSeconds + (double)frames / OutputRate;
            if (main)
            {
                float fadeIn = s.MainFadeGain(blockEnd);
                RenderMain(s, output, frames, offsetSeconds, pitch, left * fadeIn, rightGain * fadeIn);
            }

            for (int i = 0; i < fading.Count; i++)
            {
                var v = fading[i];
                double pos = v.Position + offsetSeconds * pitch;
                double length = v.Clip.LengthSeconds;
                if (v.Loop && length > 0) pos %= length;
                float fade = v.FadeGain(blockEnd);
                float l = left * fade, r = rightGain * fade;
                if (pos < length && pitch > 0f)
                {
                    float l0 = v.HasGain ? v.GainLeft : l, r0 = v.HasGain ? v.GainRight : r;
                    RenderVoice(output, 0, frames, v.Clip, pos, pitch, v.Loop, l0, r0, l, r);
                }
                v.GainLeft = l;
                v.GainRight = r;
                v.HasGain = true;
                fading[i] = v;
            }

            for (int i = 0; i < shots.Count; i++)
            {
                var v = shots[i];
                double pos = v.Position + offsetSeconds * pitch;
                float l = left * v.VolumeScale, r = rightGain * v.VolumeScale;
                if (pos < v.Clip.LengthSeconds && pitch > 0f)
                {
                    float l0 = v.HasGain ? v.GainLeft : l, r0 = v.HasGain ? v.GainRight : r;
                    RenderVoice(output, 0, frames, v.Clip, pos, pitch, false, l0, r0, l, r);
                }
                v.GainLeft = l;
                v.GainRight = r;
                v.HasGain = true;
                shots[i] = v;
            }
        }

        Limit(output);
    }

    private static void RenderMain(AudioSource s, Span<float> output, int frames, double offset, float pitch, float left, float right)
    {
        var clip = s.Clip!;
        double length = clip.LengthSeconds;
        int start = 0;
        double pos;
        if (s.IsPlayingClip)
        {
            pos = s.PositionExact + offset * pitch;
        }
        else
        {
            double wait = s.DelayRemaining - offset;
            if (wait > 0)
            {
                start = (int)Math.Round(wait * OutputRate);
                if (start >= frames) return;
                pos = s.StartPosition;
            }
            else
            {
                pos = s.StartPosition - wait * pitch;
            }
        }
        if (pos >= length)
        {
            if (!s.Loop || length <= 0) return;
            pos %= length;
        }
        float l0 = s.HasMainGain ? s.MainGainLeft : left, r0 = s.HasMainGain ? s.MainGainRight : right;
        if (pitch > 0f) RenderVoice(output, start, frames, clip, pos, pitch, s.Loop, l0, r0, left, right);
        s.MainGainLeft = left;
        s.MainGainRight = right;
        s.HasMainGain = true;
    }

    /// <summary>
    /// Distance attenuation: full within MinDistance, then falling as MinDistance / distance and
    /// tapering linearly to silence at MaxDistance. Pan: the side the source lies on along the
    /// listener's right axis. A source in the middle gets 1 on both channels; SpatialBlend mixes
    /// between plain (0) and placed (1).
    /// </summary>
    private static void Place(AudioSource s, Vector3 listener, Vector3 right, ref float left, ref float rightGain)
    {
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0f) return;
        Vector3 d = s.WorldPosition - listener;
        float distance = d.Length();
        float min = MathF.Max(s.MinDistance, 0.01f);
        float max = MathF.Max(s.MaxDistance, min + 0.01f);
        float attenuation = distance <= min ? 1f
            : distance >= max ? 0f
            : min / distance * (max - distance) / (max - min);
        float pan = distance > 1e-4f ? Vector3.Dot(d, right) / distance * PanWidth * blend : 0f;
        float level = 1f + blend * (attenuation - 1f);
        left *= level * (1f - MathF.Max(0f, pan));
        rightGain *= level * (1f + MathF.Min(0f, pan));
    }

    /// <summary>
    /// Adds one voice into output from frame start on: clip read from pos seconds at pitch, gains
    /// gliding linearly from (l0, r0) to (l1, r1) over the block. Stops at the clip's end unless it loops.
    /// </summary>
    internal static unsafe void RenderVoice(Span<float> output, int start, int frames, AudioClip clip, double pos, float pitch,
        bool loop, float l0, float r0, float l1, float r1)
    {
        int count = clip.FrameCount;
        if (count == 0 || start >= frames) return;
        if (l0 == 0f && r0 == 0f && l1 == 0f && r1 == 0f) return;
        double step = pitch * (double)clip.SampleRate / OutputRate;
        if (step < 1e-6) return;
        double p = pos * clip.SampleRate;
        long fixedStep = (long)(step * FixedOne);
        int n = frames - start;
        float dl = (l1 - l0) / n, dr = (r1 - r0) / n;
        float gl = l0, gr = r0;
        bool stereo = clip.Channels == 2;

        fixed (float* outBase = output)
        fixed (float* src = clip.Samples)
        {
            float* o = outBase + start * 2;
            int i = 0;
            while (i < n)
            {
                if (p >= count)
                {
                    if (!loop) return;
                    p -= count * Math.Floor(p / count);
                    if (p >= count) p = 0;
                }
                // A run in which every read and its right-hand neighbour lie inside the clip.
                int run = (int)Math.Min(n - i, (count - 1 - p) / step);
                if (run > 0)
                {
                    // Within a run the read position steps in 32.32 fixed point: one integer add per frame.
                    double p0 = p;
                    long q = (long)(p0 * FixedOne);
                    if (!stereo)
                    {
                        for (int j = 0; j < run; j++)
                        {
                            int idx = (int)(q >> 32);
                            float f = (int)((uint)q >> 8) * FractionScale;
                            float a = src[idx];
                            float v = a + (src[idx + 1] - a) * f;
                            o[0] += v * gl;
                            o[1] += v * gr;
                            o += 2;
                            gl += dl;
                            gr += dr;
                            q += fixedStep;
                        }
                    }
                    else
                    {
                        for (int j = 0; j < run; j++)
                        {
                            int idx = (int)(q >> 32);
                            float f = (int)((uint)q >> 8) * FractionScale;
                            q += fixedStep;
                            float* s = src + idx * 2;
                            float a = s[0], b = s[1];
                            o[0] += (a + (s[2] - a) * f) * gl;
                            o[1] += (b + (s[3] - b) * f) * gr;
                            o += 2;
                            gl += dl;
                            gr += dr;
                        }
                    }
                    i += run;
                    p = p0 + run * step;
                    continue;
                }
                // Near the clip's end: the neighbour of the last frame is the first frame when looping, silence otherwise.
                {
                    int idx = Math.Min((int)p, count - 1);
                    int next = idx + 1;
                    float f = (float)(p - idx);
                    if (!stereo)
                    {
                        float a = src[idx], b = next < count ? src[next] : loop ? src[0] : 0f;
                        float v = a + (b - a) * f;
                        o[0] += v * gl;
                        o[1] += v * gr;
                    }
                    else
                    {
                        float a = src[idx * 2], b = src[idx * 2 + 1];
                        float na = next < count ? src[next * 2] : loop ? src[0] : 0f;
                        float nb = next < count ? src[next * 2 + 1] : loop ? src[1] : 0f;
                        o[0] += (a + (na - a) * f) * gl;
                        o[1] += (b + (nb - b) * f) * gr;
                    }
                    o += 2;
                    gl += dl;
                    gr += dr;
                    i++;
                    p += step;
                }
            }
        }
    }

    /// <summary>Leaves samples up to 0.8 alone and bends louder ones smoothly towards ±1.</summary>
    private static void Limit(Span<float> output)
    {
        const float room = 1f - LimiterKnee;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a <= LimiterKnee) continue;
            float bent = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
            output[i] = x < 0f ? -bent : bent;
        }
    }
}
