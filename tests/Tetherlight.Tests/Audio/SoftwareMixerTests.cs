/*
 * Checks the numbers the software mixer produces from the state of sources, mixer groups and
 * camera. Most tests set up a source, call Play and then Render, which mixes the present state
 * directly into an interleaved stereo buffer where frame f sits at 2f (left) and 2f + 1 (right).
 * The cross-fade test needs time to pass, so it runs engine frames and collects the output through
 * a sink instead. Constant-level clips make the expected values simple products of gains.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

/// <summary>What the software mixer makes of the model: levels, groups, placement, resampling, timing to the sample.</summary>
public class SoftwareMixerTests
{
    /// <summary>
    /// A gain is 10^(dB/20): -6.0206 dB halves 0.5 to 0.25, and -20 dB takes it to 0.05. From -80
    /// dB down a group is expected to be silent.
    /// </summary>
    [Theory]
    // source group, "Sfx" dB, "Music" dB, expected level of a 0.5 source
    [InlineData("Sfx", 0f, 0f, 0.5f)]
    [InlineData("Sfx", -80f, 0f, 0f)]
    [InlineData("Sfx", -200f, 0f, 0f)]
    [InlineData("Sfx", -6.0206f, 0f, 0.25f)]
    [InlineData("Sfx", 0f, -80f, 0.5f)]
    [InlineData("Music", 0f, -80f, 0f)]
    [InlineData("Music", -80f, 0f, 0.5f)]
    [InlineData("Music", 0f, -20f, 0.05f)]
    public void Group_parameters_set_the_level_of_their_group_only(string group, float sfxDb, float musicDb, float expected)
    {
        var kit = new AudioTestKit();
        Assert.True(kit.Engine.Audio.Mixer.SetFloat("Sfx", sfxDb));
        Assert.True(kit.Engine.Audio.Mixer.SetFloat("Music", musicDb));
        var s = kit.Source(AudioTestKit.Level(1f), group: group);
        s.Play();
        var b = kit.Render(512);
        for (int c = 0; c < 2; c++)
        {
            // Peak starts at frame 0, so a level set before the first render must apply at once,
            // with no glide from the default. The next line looks at frame 500, close to the end.
            Assert.Equal(expected, AudioTestKit.Peak(b, c), 4);
            Assert.Equal(expected, MathF.Abs(b[1000 + c]), 4);
        }
    }

    [Fact]
    public void A_parameter_change_glides_over_one_block_instead_of_jumping()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.Play();
        // This block plays at the old gain, which gives the next one a level to glide from.
        kit.Render(256);
        kit.Engine.Audio.Mixer.SetFloat("Sfx", -80f);
        var b = kit.Render(256);
        Assert.Equal(0.5f, b[0], 2);
        // Index 256 is the left sample of frame 128, half-way through the block, where the gain
        // has fallen to about a half: 0.5 × 0.5 = 0.25.
        Assert.True(b[256] is > 0.2f and < 0.3f);
        Assert.Equal(0f, kit.Render(256).Max());
    }

    [Theory]
    [InlineData("Loud", 1f, false)]
    [InlineData("Music", float.NaN, false)]
    [InlineData("Music", -10f, true)]
    [InlineData("Master", -3f, true)]
    public void Only_known_parameters_take_finite_values(string name, float value, bool taken)
    {
        var mixer = new AudioMixer();
        Assert.Equal(taken, mixer.SetFloat(name, value));
        // A refused name or value must make this false too; NaN does so by itself, as it equals
        // nothing.
        Assert.Equal(taken, mixer.GetFloat(name, out float read) && read == value);
    }

    [Theory]
    // source position (listener at the origin facing +z, right is +x), louder channel (0 left, 1 right, -1 equal)
    [InlineData(10f, 0f, 0f, 1)]
    [InlineData(-10f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 10f, -1)]
    [InlineData(0f, 0f, -10f, -1)]
    [InlineData(3f, 5f, 8f, 1)]
    public void Placed_sources_pan_to_their_side_of_the_listener(float x, float y, float z, int louder)
    {
        var kit = new AudioTestKit();
        kit.Listener();
        var s = kit.Source(AudioTestKit.Level(1f), new Vector3(x, y, z), spatialBlend: 1f);
        s.Play();
        var b = kit.Render(64);
        float l = b[0], r = b[1];
        // Two silent channels would pass as equal below, so some sound is required first.
        Assert.True(l > 0f || r > 0f);
        if (louder < 0) Assert.Equal(l, r, 5);
        else Assert.True(louder == 1 ? r > l * 1.1f : l > r * 1.1f, $"left {l}, right {r}");
    }

    [Fact]
    public void The_listener_turns_with_the_main_camera()
    {
        var kit = new AudioTestKit();
        kit.Listener(rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)); // facing -z: +x is now on its left
        var s = kit.Source(AudioTestKit.Level(1f), new Vector3(10f, 0f, 0f), spatialBlend: 1f);
        s.Play();
        var b = kit.Render(64);
        Assert.True(b[0] > b[1] * 2f);
    }

    /// <summary>
    /// The expected values fit 0.5 × (2 / d) × (60 - d) / 58 between the two distances. At 4 that
    /// is 0.25 × 56 / 58 = 0.2414, and at 31 it is 0.0323 × 29 / 58 = 0.0161. Nearer than 2 the
    /// level stays full, and from 60 on it is zero.
    /// </summary>
    [Theory]
    // distance, expected level of a 0.5 source (MinDistance 2, MaxDistance 60)
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(4f, 0.2414f)]
    [InlineData(31f, 0.0161f)]
    [InlineData(60f, 0f)]
    [InlineData(500f, 0f)]
    public void Placed_sources_fade_with_distance_to_silence(float distance, float expected)
    {
        var kit = new AudioTestKit();
        kit.Listener();
        var s = kit.Source(AudioTestKit.Level(1f), new Vector3(0f, 0f, distance), spatialBlend: 1f);
        s.Play();
        var b = kit.Render(64);
        Assert.Equal(expected, b[0], 3);
        Assert.Equal(expected, b[1], 3);
    }

    [Fact]
    public void Without_a_camera_every_source_plays_centred_at_full_level()
    {
        var kit = new AudioTestKit();
        // At 500 this source would be silent if a camera were there to measure the distance from.
        var s = kit.Source(AudioTestKit.Level(1f), new Vector3(500f, 0f, 0f), spatialBlend: 1f);
        s.Play();
        var b = kit.Render(64);
        Assert.Equal(0.5f, b[0], 5);
        Assert.Equal(0.5f, b[1], 5);
    }

    [Theory]
    // clip rate, pitch: output frame j reads the ramp at j × pitch × clipRate / 48000
    [InlineData(48000, 1f)]
    [InlineData(48000, 0.5f)]
    [InlineData(48000, 1.5f)]
    [InlineData(24000, 1f)]
    [InlineData(44100, 1f)]
    [InlineData(24000, 0.75f)]
    public void Pitch_and_clip_rate_resample_the_clip(int rate, float pitch)
    {
        var kit = new AudioTestKit();
        var ramp = new float[4000];
        // Sample i holds i / 8000, so an output value times 8000 tells the clip position it was
        // read from. A straight ramp also makes linear interpolation between samples exact.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 8000f;
        var s = kit.Source(new AudioClip("ramp", ramp, rate));
        s.Pitch = pitch;
        s.Play();
        var b = kit.Render(1000);
        // For rate 24000 and pitch 0.75 the step is 0.375, so output frame 37 reads position
        // 13.875, between two samples.
        double step = pitch * (double)rate / 48000;
        for (int j = 0; j < 1000 && j * step < ramp.Length - 1; j += 37) Assert.Equal((float)(j * step / 8000), b[2 * j], 5);
    }

    [Fact]
    public void A_looping_clip_plays_on_across_its_ends_without_gaps()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(100f / 48000f));
        s.Loop = true;
        // The clip has 100 samples, so at this pitch some reads fall between its last sample and
        // its first. Frame 307 reads 399.1, which is 99.1 within the clip, and has to blend with
        // sample 0 rather than with silence.
        s.Pitch = 1.3f;
        s.Play();
        var b = kit.Render(2048);
        Assert.All(b, v => Assert.Equal(0.5f, v, 5));
    }

    /// <summary>
    /// The first frame is delay × 48000: 0.01 s gives 480. Half a second gives 24000, past the 1024
    /// rendered frames, so nothing is found and first stays -1.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 480)]
    [InlineData(0.0125f, 600)]
    [InlineData(0.5f, -1)]
    public void A_delayed_start_begins_on_its_sample(float delay, int firstFrame)
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.PlayDelayed(delay);
        var b = kit.Render(1024);
        int first = -1;
        for (int f = 0; f < 1024; f++)
        {
            if (b[2 * f] != 0f) { first = f; break; }
        }
        Assert.Equal(firstFrame, first);
    }

    [Fact]
    public void One_shots_add_to_the_clip_at_the_source_volume()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f, 0.25f));
        s.Volume = 0.5f;
        s.Play();
        // The source volume scales the one-shot as well as its own factor: 0.5 × 0.5 × 0.5 =
        // 0.125, on top of the clip's 0.25 × 0.5 = 0.125.
        s.PlayOneShot(AudioTestKit.Level(0.001f, 0.5f), 0.5f);
        var b = kit.Render(100);
        Assert.Equal(0.125f + 0.125f, b[0], 5);
        Assert.Equal(0.125f, b[2 * 80], 5); // the one-shot lasted 48 frames
    }

    [Fact]
    public void Many_loud_sources_bend_below_full_scale_instead_of_wrapping()
    {
        var kit = new AudioTestKit();
        // Eight sources add up to 7.2, far over full scale, yet every sample must land between
        // 0.95 and 1.
        for (int i = 0; i < 8; i++) kit.Source(AudioTestKit.Level(1f, 0.9f)).Play();
        var b = kit.Render(64);
        Assert.All(b, v => Assert.InRange(v, 0.95f, 1f));
        Assert.All(b, v => Assert.True(v <= 1f));
    }

    /// <summary>
    /// Keeps the left channel of all blocks the engine sends, so a fade can be checked sample by
    /// sample. The values are copied out because a span cannot be stored in the object.
    /// </summary>
    private sealed class Recording : IAudioSink
    {
        public readonly List<float> Left = new();

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (int i = 0; i < interleavedStereo.Length; i += 2) Left.Add(interleavedStereo[i]);
        }
    }

    [Fact]
    public void A_cross_fade_hands_one_clip_to_the_next_without_a_gap()
    {
        var kit = new AudioTestKit();
        var first = AudioTestKit.Level(10f, 0.5f);
        var second = AudioTestKit.Level(10f, 0.5f);
        var source = kit.Source(first, group: "Music");
        source.Play();
        var sink = new Recording();
        kit.Engine.Audio.AddSink(sink);
        kit.Run(32);

        // The source switches to the new clip at once, so Clip and Time describe the second clip
        // while the first lives on in Fading.
        source.CrossFade(second, 1f);
        Assert.Same(second, source.Clip);
        Assert.True(source.IsPlaying);
        kit.Run(32); // half-way
        Assert.Equal(0.5f, source.Time, 3);
        // That makes 72 frames, or 1.125 s, since the fade began, which is past its 1 s length.
        kit.Run(40);

        // Never quieter than either clip alone, and the first is gone once the fade is over.
        int from = 32 * 48000 / 64;
        // The level may rise during the fade: two equal 0.5 levels crossed at equal power reach
        // 0.707 half-way, hence the upper bound of 0.72.
        Assert.All(sink.Left.Skip(from), v => Assert.InRange(v, 0.499f, 0.72f));
        Assert.Equal(0.5f, sink.Left[^1], 4);
        Assert.Empty(source.Fading);

        // A stop silences the fading clip with the rest.
        source.CrossFade(first, 2f);
        // Eight frames are 0.125 s of a 2 s fade, so Stop arrives while the first clip's successor
        // is still fading out.
        kit.Run(8);
        source.Stop();
        Assert.Empty(source.Fading);
    }
}
