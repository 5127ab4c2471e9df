/*
 * Steps an audio source through game time and checks what game logic can read from it: position,
 * playing state and the number of running one-shots. A test takes a source from AudioTestKit,
 * gives it orders, advances the kit by a number of frames and compares the result with a value
 * worked out by hand. The main clip, a delayed start and one-shots are tried alone and together,
 * then the effects of disabling, seeking, changing clips and choosing an output group.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

/// <summary>The playback model follows game time exactly: what the game's logic reads of a source.</summary>
public class AudioSourceTimingTests
{
    /// <summary>
    /// A frame of 1/64 s is a power of two, so adding up frames brings no rounding error of its
    /// own.
    /// </summary>
    private const float F = AudioTestKit.Frame;

    /// <summary>
    /// Position is frames / 64 * pitch. A looping clip wraps: 80 frames are 1.25 s, which leaves
    /// 0.25 in a 1 s clip. One that does not loop stops on the very frame that reaches its end and
    /// stays there, so 64 frames read 1, not 0.
    /// </summary>
    [Theory]
    // clip length, pitch, loop, frames of 1/64 s, still playing, position
    [InlineData(1f, 1f, false, 32, true, 0.5f)]
    [InlineData(1f, 1f, false, 63, true, 63f / 64f)]
    [InlineData(1f, 1f, false, 64, false, 1f)]
    [InlineData(1f, 2f, false, 16, true, 0.5f)]
    [InlineData(1f, 2f, false, 32, false, 1f)]
    [InlineData(1f, 0.5f, false, 64, true, 0.5f)]
    [InlineData(1f, 0.5f, false, 128, false, 1f)]
    [InlineData(1f, 1f, true, 80, true, 0.25f)]
    [InlineData(1f, 1.5f, true, 64, true, 0.5f)]
    [InlineData(0.25f, 1f, true, 64, true, 0f)]
    public void Position_and_playing_follow_game_time_and_pitch(float length, float pitch, bool loop, int frames, bool playing, float time)
    {
        var kit = new AudioTestKit();
        var clip = AudioTestKit.Level(length);
        var s = kit.Source(clip);
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();
        kit.Run(frames);
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.Time, 5);
        Assert.Same(clip, s.Clip);
    }

    /// <summary>
    /// Pitch does not shorten the wait, only the playing after it: 24 frames are 0.375 s, less 0.25
    /// s of delay leaves 0.125 s, and pitch 2 makes that 0.25. A delay may also end inside a frame:
    /// 8 frames less 0.1 s gives 0.025.
    /// </summary>
    [Theory]
    // delay, pitch, frames of 1/64 s, position (the source counts as playing while it waits)
    [InlineData(0.25f, 1f, 8, 0f)]
    [InlineData(0.25f, 1f, 16, 0f)]
    [InlineData(0.25f, 1f, 24, 0.125f)]
    [InlineData(0.25f, 2f, 24, 0.25f)]
    [InlineData(0.1f, 1f, 8, 0.025f)]
    public void A_delayed_start_waits_in_game_time_then_plays_at_its_pitch(float delay, float pitch, int frames, float time)
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.Pitch = pitch;
        s.PlayDelayed(delay);
        kit.Run(frames);
        Assert.True(s.IsPlaying);
        Assert.Equal(time, s.Time, 5);
    }

    [Fact]
    public void A_one_shot_overlaps_the_clip_without_touching_its_timing()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        kit.Run(8);
        s.PlayOneShot(AudioTestKit.Level(0.25f));
        s.PlayOneShot(AudioTestKit.Level(0.5f));
        kit.Run(7); // 7/64 s at pitch 2 = 0.219 s of the one-shots
        Assert.Equal(2, s.OneShotCount);
        kit.Run(1); // 0.25 s: the short one has ended
        Assert.Equal(1, s.OneShotCount);
        // Sixteen frames since the one-shots began are 0.25 s, or 0.5 s at pitch 2, so the longer
        // one has just ended too.
        kit.Run(8);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.75f, s.Time, 5); // 24 frames at pitch 2
    }

    [Fact]
    public void One_shots_keep_game_time_while_a_delayed_start_waits_and_begins()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        // The delay runs out between two frames, at 6.4 frames. That must not shift the one-shot,
        // which still counts at 15 frames (0.234 s) and ends at 16 (0.25 s).
        s.PlayDelayed(0.1f);
        s.PlayOneShot(AudioTestKit.Level(0.25f));
        kit.Run(15);
        Assert.Equal(1, s.OneShotCount);
        kit.Run(1);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(0.25f - 0.1f, s.Time, 5);
    }

    /// <summary>
    /// IsPlaying and Time describe the main clip only, so a running one-shot shows in OneShotCount
    /// and nowhere else.
    /// </summary>
    [Fact]
    public void One_shots_alone_do_not_make_a_source_playing()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.PlayOneShot(AudioTestKit.Level(0.5f));
        kit.Run(4);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, s.OneShotCount);
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// The two ways to turn a source off: its own Enabled flag, or the scene object that carries
    /// it.
    /// </summary>
    public enum Switch { Component, Object }

    [Theory]
    [InlineData(Switch.Component)]
    [InlineData(Switch.Object)]
    public void A_disabled_source_is_silent_stops_and_ignores_play(Switch how)
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.Play();
        s.PlayOneShot(AudioTestKit.Level(1f));
        kit.Run(8);
        SetOn(s, how, false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
        // Orders given while the source is off are dropped, not kept for later. Sixteen frames are
        // 0.25 s, long enough for the 0.1 s delay to have run out.
        s.Play();
        s.PlayDelayed(0.1f);
        s.PlayOneShot(AudioTestKit.Level(1f));
        kit.Run(16);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(0f, s.Time);
        Assert.All(kit.Render(256), v => Assert.Equal(0f, v));

        // Turning the source on does not resume the old clip; it takes a new Play, which starts
        // from 0.
        SetOn(s, how, true);
        Assert.False(s.IsPlaying);
        s.Play();
        kit.Run(4);
        Assert.Equal(4 * F, s.Time, 5);

        static void SetOn(AudioSource s, Switch how, bool on)
        {
            if (how == Switch.Component) s.Enabled = on;
            else s.SceneObject.SetActive(on);
        }
    }

    [Fact]
    public void Play_starts_from_the_start_or_from_a_position_just_given()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.Play();
        kit.Run(16);
        s.Play(); // restart while playing
        Assert.Equal(0f, s.Time);

        s.Stop();
        Assert.Equal(0f, s.Time);
        s.Time = 0.5f; // while stopped: the next start begins here
        // Time does not advance while stopped, so the given 0.5 is still there for Play, and 8
        // frames later it reads 0.625.
        kit.Run(4);
        Assert.False(s.IsPlaying);
        s.Play();
        kit.Run(8);
        Assert.Equal(0.625f, s.Time, 5);

        s.Time = 0.25f; // a jump while playing, then Play in the same frame: plays from the jump
        s.Play();
        kit.Run(8);
        Assert.Equal(0.375f, s.Time, 5);

        // A given position serves one start only; after that, Play goes back to 0.
        s.Play(); // a later Play starts from the start again
        Assert.Equal(0f, s.Time);

        kit.Run(80); // to the end: not playing, the clip stays
        Assert.False(s.IsPlaying);
        // The position rests at the end of the clip here. Play must rewind it, so that one frame
        // later it reads F.
        s.Play();
        kit.Run(1);
        Assert.Equal(F, s.Time, 5);
    }

    /// <summary>
    /// Assigning the clip already in use keeps its position, here 8 frames or 0.125 s. A different
    /// clip object stops the source, even one of the same length.
    /// </summary>
    [Fact]
    public void Another_clip_stops_the_old_one_and_the_same_clip_changes_nothing()
    {
        var kit = new AudioTestKit();
        var a = AudioTestKit.Level(1f);
        var s = kit.Source(a);
        s.Play();
        kit.Run(8);
        s.Clip = a;
        Assert.True(s.IsPlaying);
        Assert.Equal(0.125f, s.Time, 5);

        s.Clip = AudioTestKit.Level(1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.PlayDelayed(0.5f);
        s.Clip = a;
        // 64 frames are 1 s, well past the 0.5 s delay, so a start that was still pending would
        // show.
        kit.Run(64);
        Assert.False(s.IsPlaying); // the pending start went with the old clip
    }

    /// <summary>
    /// Positions are held between 0 and the clip's length, and NaN becomes 0. Without a clip the
    /// position stays 0 and Play starts nothing.
    /// </summary>
    [Fact]
    public void Positions_given_from_outside_are_kept_inside_the_clip()
    {
        var kit = new AudioTestKit();
        var s = kit.Source(AudioTestKit.Level(1f));
        s.Time = 5f;
        Assert.Equal(1f, s.Time);
        s.Time = -1f;
        Assert.Equal(0f, s.Time);
        s.Time = float.NaN;
        Assert.Equal(0f, s.Time);
        s.Clip = null;
        s.Time = 0.5f;
        Assert.Equal(0f, s.Time);
        s.Play();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Group names match without regard to case, and the property returns the group's own spelling.
    /// An unknown name throws when it is set, not later during playback.
    /// </summary>
    [Fact]
    public void An_unknown_output_group_is_refused()
    {
        var kit = new AudioTestKit();
        var s = kit.Source();
        Assert.Throws<ArgumentException>(() => s.OutputGroup = "Voices");
        s.OutputGroup = "music";
        Assert.Equal("Music", s.OutputGroup);
    }
}
