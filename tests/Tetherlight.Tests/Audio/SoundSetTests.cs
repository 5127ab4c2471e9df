/*
 * Holds the game's sounds to shared limits on format, length, peak, loudness and endings, and
 * checks loop seams and repeatability. Tests that fetch clips by name call SoundSet.RegisterAll
 * first, since ClipLibrary.Create throws for a name without a recipe.
 */
using Tetherlight.Platform;
using Tetherlight.Platform.Synth;
using Tetherlight.Sounds;

namespace Tetherlight.Tests.Audio;

/// <summary>The game's own sounds: every one is made, sounds, fits its use and is the same each run.</summary>
public class SoundSetTests
{
    /// <summary>
    /// Turns each name and seed in the catalogue into its own test case, so a new entry is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<string, int> Catalogue()
    {
        var d = new TheoryData<string, int>();
        foreach (var (name, seed) in SoundSet.Catalogue) d.Add(name, seed);
        return d;
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_sound_is_made_finite_and_audible(string name, int seed)
    {
        SoundSet.RegisterAll();
        var clip = ClipLibrary.Create(name, seed);
        // Membership in SoundSet.Music selects the expectations: stereo, its own sample rate and
        // 30 to 90 s, against mono and 0.1 to 6 s for the rest.
        bool music = Array.IndexOf(SoundSet.Music, name) >= 0;
        Assert.Equal(music ? (SoundSet.MusicSampleRate, 2) : (SoundSet.SampleRate, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, music ? 30f : 0.1f, music ? 90f : 6f);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        float peak = Signal.Peak(clip.Samples);
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.True(Signal.Rms(clip.Samples) > 0.02f);
        // Effects end in silence, so the last sample does not click.
        if (!music && Array.IndexOf(SoundSet.Loops, name) < 0) Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f);
    }

    [Theory]
    [InlineData(SoundSet.LidSlide)]
    [InlineData(SoundSet.PillarSlide)]
    [InlineData(SoundSet.DoorMove)]
    public void Loops_have_no_seam(string name)
    {
        SoundSet.RegisterAll();
        var s = ClipLibrary.Create(name, 1).Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the jump back to the start is no larger than any step inside");
        // Compares loudness over the last and first 4800 samples, as a loop can join smoothly and
        // still jump in level. A clip shorter than that would make AsSpan throw.
        int w = 4800;
        float end = Signal.Rms(s.AsSpan(s.Length - w)), start = Signal.Rms(s.AsSpan(0, w));
        Assert.InRange(end / start, 0.6f, 1.6f);
    }

    [Fact]
    public void Chain_clinks_differ_by_seed_and_repeat_by_seed()
    {
        // Calls the maker directly, because ClipLibrary would hand back the cached clip and the
        // comparison would prove nothing.
        var a = MetalSounds.ChainClink(1).Samples;
        Assert.Equal(a, MetalSounds.ChainClink(1).Samples);
        for (int seed = 2; seed <= 6; seed++) Assert.NotEqual(a, MetalSounds.ChainClink(seed).Samples);
    }

    [Fact]
    public void Clips_the_game_times_itself_by_have_the_lengths_it_leans_on()
    {
        // At half pitch a clip of length L lasts 2L, and 2L < L + 1 holds only while L is under
        // one second.
        SoundSet.RegisterAll();
        // The lid plays its end-of-slide clip at pitch 0.5 and silences its source one second after the clip's own length.
        Assert.True(ClipLibrary.Create(SoundSet.LidSlideEnd, 1).Length * 2f < ClipLibrary.Create(SoundSet.LidSlideEnd, 1).Length + 1f);
    }
}
