/*
 * Checks when a pillar counts as active, which triggers belong to it, and how its sliding sound
 * starts, loops and stops. The tests build pillars with PuzzleRig and run a frame so that the
 * pillar gathers its triggers, then report rope by calling OnTriggerEnter directly. The sound
 * tests call StartSound and StopSound and count frames, because whether a stop takes effect, and
 * when the source is switched off, depends on elapsed game time.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Puzzles;

[Collection(PuzzleCollection.Name)]
public sealed class ActivePillarTests
{
    [Theory]
    // Glow of each trigger with rope in it (all lit); a pillar is active only when every glow is exactly 1.
    [InlineData(new float[0], true)]
    [InlineData(new[] { 1f, 1f }, true)]
    [InlineData(new[] { 1f, 0.9f }, false)]
    [InlineData(new[] { 0.99999f }, false)]
    public void Active_only_while_every_trigger_is_fully_lit(float[] glows, bool active)
    {
        var rig = new PuzzleRig();
        // A new bool array is all false, so this gives one plain trigger per glow. With no glows
        // the pillar has no triggers and counts as active.
        var pillar = rig.Pillar(rig.Obj("Root").Transform, invertedTriggers: new bool[glows.Length]);
        rig.Frame();
        Assert.Equal(glows.Length, pillar.triggers.Length);
        for (int i = 0; i < glows.Length; i++)
        {
            pillar.triggers[i].OnTriggerEnter(rig.Link());
            // Set after the rope notice and read without another frame, so the trigger's own
            // fading cannot change the glow under test.
            pillar.triggers[i].currentFireValue = glows[i];
        }
        Assert.Equal(active, pillar.IsPillarActive());
    }

    [Fact]
    public void Active_with_an_inverted_trigger_left_empty_but_never_with_a_lock_trigger()
    {
        var rig = new PuzzleRig();
        var pillar = rig.Pillar(rig.Obj("Root").Transform, invertedTriggers: new[] { false, true });
        rig.Frame();
        // The empty inverted trigger is already lit; the plain one without rope holds the pillar
        // back.
        Assert.False(pillar.IsPillarActive());
        pillar.triggers[0].OnTriggerEnter(rig.Link());
        // A plain trigger gains 0.015 per frame of 0.02 s and is full after 66 frames, well inside
        // the cap.
        rig.RunUntil(pillar.IsPillarActive, cap: 100);

        var locked = rig.Pillar(rig.Obj("Root2").Transform);
        // Added before the frame in which the pillar gathers its triggers. Rope activates it, yet
        // the pillar stays inactive.
        var lockTrigger = rig.LockTrigger(locked.Transform);
        rig.Frame();
        lockTrigger.OnTriggerEnter(rig.Link());
        rig.Frames(100);
        Assert.True(lockTrigger.IsActivatedByRope());
        Assert.False(locked.IsPillarActive());
    }

    [Fact]
    public void The_puzzle_colour_reaches_every_trigger_glow_of_its_pillars()
    {
        var rig = new PuzzleRig();
        var colour = new Color(0.2f, 0.6f, 1f, 1f);
        var puzzle = rig.Puzzle(rig.Door("Gate"), root => rig.Pillar(root, invertedTriggers: new[] { false, false }));
        puzzle.PuzzleColor = colour;
        var triggers = new List<ActivePillarTrigger>();
        puzzle.SceneObject.GetComponentsInChildren(triggers);
        // Guards the last check, since Assert.All passes on an empty list.
        Assert.Equal(2, triggers.Count);
        rig.Frame();

        foreach (var t in triggers) t.OnTriggerEnter(rig.Link());
        rig.Frame();

        Assert.All(triggers, t => Assert.Equal(colour, t.indicatorMesh.EffectiveColor));
    }

    [Fact]
    public void Triggers_on_inactive_objects_are_not_part_of_the_pillar()
    {
        var rig = new PuzzleRig();
        var pillar = rig.Pillar(rig.Obj("Root").Transform, invertedTriggers: new[] { false, false });
        // A third trigger, switched off before the pillar gathers its own, so the count must stay
        // at 2.
        rig.LightTrigger(pillar.Transform).SceneObject.SetActive(false);
        rig.Frame();
        Assert.Equal(2, pillar.triggers.Length);
    }

    [Theory]
    // Seconds after the start with a 2 s start clip; the sound stops only after more than 3 s.
    [InlineData(0.5f, true)]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void StopSound_waits_for_the_start_clip_and_a_second(float after, bool stillStarted)
    {
        var rig = new PuzzleRig();
        var pillar = rig.Pillar(rig.Obj("Root").Transform, startClip: 2f);
        rig.Frame();
        pillar.StartSound();
        float startedAt = pillar.timeStarted;
        // Rounding matters because the cast truncates: a quotient a hair under 29 would lose a
        // frame. 2.9 s gives 29 frames, still within the 3 s; 3.1 s gives 31, past it.
        rig.Frames((int)MathF.Round(after / 0.1f), 0.1f);
        pillar.StopSound();
        Assert.Equal(stillStarted, pillar.started);
        // A stop leaves the start time alone, whether it takes effect or not.
        Assert.Equal(startedAt, pillar.timeStarted);
        if (!stillStarted)
        {
            var source = pillar.slideSoundSource;
            Assert.Same(pillar.finalStand, source.Clip);
            Assert.False(source.Loop);
            Assert.True(source.IsPlaying); // the final stand, after 0.15 s
        }
    }

    [Fact]
    public void Sound_starts_once_then_loops_until_stopped_and_switches_the_source_off_later()
    {
        var rig = new PuzzleRig();
        var pillar = rig.Pillar(rig.Obj("Root").Transform, startClip: 0.5f);
        var source = pillar.slideSoundSource;
        var slide = source.Clip;
        // Switched off beforehand to show that StartSound enables the source itself.
        source.Enabled = false;
        rig.Frame();

        pillar.StartSound();
        Assert.True(source.Enabled);
        float first = pillar.timeStarted;
        rig.Frames(5);
        // A start while already started must neither move the start time nor play the start clip
        // again.
        pillar.StartSound();
        Assert.Equal(first, pillar.timeStarted);
        Assert.Equal(1, source.OneShotCount);

        rig.Frames(75); // 1.6 s in: past the start clip (0.5 s) + 1 s
        Assert.Same(slide, source.Clip);
        Assert.True(source.IsPlaying);
        pillar.StopSound();
        Assert.False(pillar.started);
        Assert.Equal(1, source.OneShotCount); // the end clip

        // Switched off after the final stand (0.4 s) + 0.15 s + 1 s of game time.
        rig.Frames(75);
        // The switch-off is due 1.55 s after the stop: 75 frames make 1.5 s, and the 5 below bring
        // it to 1.6 s.
        Assert.True(source.Enabled);
        rig.Frames(5);
        Assert.False(source.Enabled);
    }

    [Fact]
    public void A_sound_started_again_after_a_stop_slides_with_its_loop_and_is_not_cut_off()
    {
        var rig = new PuzzleRig();
        var pillar = rig.Pillar(rig.Obj("Root").Transform, startClip: 0.5f);
        var source = pillar.slideSoundSource;
        var slide = source.Clip;
        rig.Frame();
        pillar.StartSound();
        // 1.6 s, past the start clip plus a second (1.5 s), so the stop below takes effect.
        rig.Frames(80);
        pillar.StopSound();
        // 0.2 s, longer than the 0.15 s after which the final stand replaces the loop; the new
        // start has to put the slide clip back.
        rig.Frames(10);

        pillar.StartSound();
        Assert.Same(slide, source.Clip);
        Assert.True(source.Loop);
        rig.Frames(150); // well past the earlier stop's switch-off time
        Assert.True(source.Enabled);
        Assert.True(source.IsPlaying);
        Assert.Same(slide, source.Clip);
    }

    [Fact]
    public void Fade_down_before_start_finds_the_triggers_and_darkens_them()
    {
        var rig = new PuzzleRig();
        var pillar = rig.Pillar(rig.Obj("Root").Transform, invertedTriggers: new[] { false, true });
        // No frame has run, so the pillar has not gathered its triggers yet and this call has to
        // do it.
        pillar.FadeDownAllLightsAndStopSounds();
        Assert.Equal(2, pillar.triggers.Length);
        // The triggers start up in these frames. An inverted one would normally start fully lit,
        // and that must not undo the fade.
        rig.Frames(5);
        foreach (var t in pillar.triggers)
        {
            Assert.False(t.IsActivatedByRope());
            Assert.Equal(0f, t.currentFireValue);
            Assert.False(t.indicatorMesh.Enabled);
        }
    }
}
