/*
 * Checks the light and lock triggers of a pillar: how they count rope, fade or slide, and change
 * material. A rope notice changes the trigger's state and wakes the component; the frames that
 * follow move the glow or the indicator, and the component disables itself when the movement ends.
 * Many tests therefore run frames until Enabled is false and only then check the final look.
 * Notices are mostly made by calling OnTriggerEnter and OnTriggerExit directly, while the test of
 * destroyed links leaves them to physics.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Puzzles;

[Collection(PuzzleCollection.Name)]
public sealed class ActivePillarTriggerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colliders_off_the_rope_layers_change_nothing(bool inverted)
    {
        var rig = new PuzzleRig();
        var t = rig.LightTrigger(inverted: inverted);
        // Lets the trigger start and go to sleep, so that a wrong reaction below would show as
        // Enabled turning true.
        rig.Frames(80);
        Assert.False(t.Enabled);
        // Remembered rather than written out, because an empty inverted trigger is lit and an
        // empty plain one is dark.
        bool lit = t.IsActivatedByRope();
        float fire = t.currentFireValue;

        var stranger = rig.Link(PuzzleRig.OtherLayer);
        t.OnTriggerEnter(stranger);
        Assert.False(t.Enabled);
        Assert.Equal(lit, t.IsActivatedByRope());
        t.OnTriggerExit(stranger);
        Assert.False(t.Enabled);
        Assert.Equal(lit, t.IsActivatedByRope());
        Assert.Equal(fire, t.currentFireValue);
    }

    [Fact]
    public void Rope_colliders_are_counted_as_a_set()
    {
        var rig = new PuzzleRig();
        var t = rig.LightTrigger();
        rig.Frame();
        var a = rig.Link();
        var b = rig.Link();

        t.OnTriggerEnter(a);
        t.OnTriggerEnter(b);
        t.OnTriggerExit(a);
        // One link has left but the other still lies inside, so the trigger stays activated.
        Assert.True(t.IsActivatedByRope());
        t.OnTriggerExit(b);
        Assert.False(t.IsActivatedByRope());

        // The same link reported twice is one link: one leave empties the set.
        t.OnTriggerEnter(a);
        t.OnTriggerEnter(a);
        t.OnTriggerExit(a);
        Assert.False(t.IsActivatedByRope());

        // Leaving without having entered is harmless.
        t.OnTriggerExit(b);
        Assert.False(t.IsActivatedByRope());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_destroyed_while_it_lies_in_the_trigger_leaves_the_count(bool inverted)
    {
        // Real physics: two links lie in the volume; a station's removal destroys them one by one.
        var rig = new PuzzleRig();
        var t = rig.LightTrigger(inverted: inverted);
        var a = PhysicalLink(rig);
        var b = PhysicalLink(rig);
        // Gives physics time to report both links. Rope activates a plain trigger and deactivates
        // an inverted one, hence the negation below.
        rig.Frames(3);
        Assert.Equal(!inverted, t.IsActivatedByRope());

        rig.Scene.Destroy(a.SceneObject);
        rig.Frames(3);
        Assert.Equal(!inverted, t.IsActivatedByRope());

        rig.Scene.Destroy(b.SceneObject);
        rig.Frames(3);
        Assert.Equal(inverted, t.IsActivatedByRope());
        // It fades to its new state and goes back to sleep, as after a leave notice.
        rig.Frames(250);
        Assert.False(t.Enabled);
        Assert.Equal(inverted ? 1f : 0f, t.currentFireValue);
    }

    private static Collider PhysicalLink(PuzzleRig rig)
    {
        var link = rig.Link();
        // Without gravity the link stays in the volume instead of dropping out, which would empty
        // the trigger before the links are destroyed.
        link.SceneObject.AddComponent<RigidBody>().UseGravity = false;
        return link;
    }

    [Fact]
    public void Inverted_trigger_starts_fully_lit_and_goes_dark_when_rope_arrives()
    {
        var rig = new PuzzleRig();
        var t = rig.LightTrigger(inverted: true);
        // The first frame gives an inverted trigger its lit state; no rope notice is involved.
        rig.Frame();
        Assert.True(t.IsActivatedByRopeAndFullyLit());
        Assert.Same(ActivePillarTrigger.defaultFullLitMaterial, t.indicatorMesh.SharedMaterial);
        Assert.True(t.indicatorMesh.Enabled);

        t.OnTriggerEnter(rig.Link());
        Assert.False(t.IsActivatedByRope());
        Assert.True(t.Enabled);
        // Fading from 1 takes 200 frames at 0.005 each, so the cap leaves room.
        rig.RunUntil(() => !t.Enabled, cap: 250);
        Assert.Equal(0f, t.currentFireValue);
        Assert.False(t.indicatorMesh.Enabled);
    }

    /// <summary>
    /// In the first row a frame adds 0.015. From 0.96, two steps give 0.99, so only one is taken,
    /// to 0.975; from there two steps give 1.005, so the glow goes straight to 1. Falling takes
    /// 0.005 a frame: 0.012 goes to 0.007, and then to 0.
    /// </summary>
    [Theory]
    // dt, starting glow, target lit, the glow expected after each frame; the last lands and sleeps.
    [InlineData(0.02f, 0.96f, true, new[] { 0.975f, 1f })]
    [InlineData(0.02f, 0.012f, false, new[] { 0.007f, 0f })]
    [InlineData(0.1f, 0.5f, true, new[] { 0.575f, 0.65f, 0.725f, 0.8f, 0.875f, 1f })]
    public void Glow_lands_exactly_once_the_step_after_next_would_reach_it(float dt, float from, bool lit, float[] expected)
    {
        var rig = new PuzzleRig();
        var t = rig.LightTrigger();
        // Start-up must be over before the glow is set by hand, or it could overwrite the value.
        rig.Frame(dt);
        if (lit) t.OnTriggerEnter(rig.Link());
        t.currentFireValue = from;
        // The falling row gets no rope notice, so nothing else would wake the trigger.
        t.Enabled = true;

        for (int i = 0; i < expected.Length; i++)
        {
            rig.Frame(dt);
            Assert.Equal(expected[i], t.currentFireValue, 5);
            Assert.Equal(i < expected.Length - 1, t.Enabled);
        }
        // Compared without tolerance, because a pillar accepts only a glow of exactly 1; even
        // 0.99999 leaves it inactive.
        Assert.Equal(lit ? 1f : 0f, t.currentFireValue);
    }

    [Fact]
    public void Glow_drives_the_indicator_through_the_shared_materials()
    {
        var rig = new PuzzleRig();
        var t = rig.LightTrigger();
        var r = t.indicatorMesh;
        rig.Frame();
        Assert.False(r.Enabled);

        var link = rig.Link();
        t.OnTriggerEnter(link);
        var frames = 0;
        while (t.Enabled)
        {
            rig.Frame();
            frames++;
            Assert.Equal(t.currentFireValue, r.EffectiveFloat(StaticVault.fireRangeId));
            Assert.True(r.Enabled);
            // The full-lit material comes in on the very frame the glow lands on 1, not one frame
            // later.
            var expected = t.currentFireValue == 1f ? ActivePillarTrigger.defaultFullLitMaterial : ActivePillarTrigger.currentLightMaterial;
            Assert.Same(expected, r.SharedMaterial);
        }
        // 0.75 per second at 0.02 s a frame: 1 / 0.015 = 66.7 steps, landing when one step or less is left.
        Assert.Equal(66, frames);
        var full = ActivePillarTrigger.defaultFullLitMaterial!;
        Assert.Equal(3000, full.RenderQueue);
        Assert.False(full.EnableInstancing);
        Assert.NotSame(ActivePillarTrigger.currentLightMaterial, full);

        // Falling is a third as fast and ends with the indicator switched off.
        t.OnTriggerExit(link);
        frames = rig.RunUntil(() => !t.Enabled, cap: 300);
        // A frame takes off 0.25 × 0.02 = 0.005, and 1 / 0.005 = 200.
        Assert.Equal(200, frames);
        Assert.Equal(0f, t.currentFireValue);
        Assert.False(r.Enabled);
    }

    [Fact]
    public void A_second_trigger_uses_the_same_two_materials()
    {
        var rig = new PuzzleRig();
        var first = rig.LightTrigger(inverted: true);
        rig.Frame();
        var otherLook = new Material("other glow", "glow");
        var second = rig.LightTrigger(inverted: true);
        // Set before the second trigger's first frame, which must replace it with the material the
        // first trigger uses.
        second.indicatorMesh.SharedMaterial = otherLook;
        rig.Frame();
        Assert.Same(first.indicatorMesh.SharedMaterial, second.indicatorMesh.SharedMaterial);

        second.OnTriggerEnter(rig.Link());
        // One frame into the fade the glow is below 1, so the material for changing light is in
        // use.
        rig.Frame();
        Assert.Same(ActivePillarTrigger.currentLightMaterial, second.indicatorMesh.SharedMaterial);
        Assert.NotSame(otherLook, second.indicatorMesh.SharedMaterial);
    }

    [Fact]
    public void Lock_takes_its_lit_material_at_once_and_slides_to_just_short_of_a_quarter_unit()
    {
        var rig = new PuzzleRig();
        var t = rig.LockTrigger();
        var indicator = t.GetIndicatorTransform();
        // Y and Z differ from zero so that the check below can tell a slide along X alone from one
        // that resets the position.
        indicator.LocalPosition = new Vector3(0, 0.3f, 0.7f);
        rig.Frame();
        rig.Frame();
        Assert.False(t.Enabled);
        Assert.Same(rig.LockOff, t.indicatorMesh.SharedMaterial);

        t.OnTriggerEnter(rig.Link());
        // No frame has run since the notice, so the notice itself must have changed the material.
        Assert.Same(rig.LockOn, t.indicatorMesh.SharedMaterial);
        rig.RunUntil(() => !t.Enabled, cap: 100);

        // The distance covered in one frame at 0.25 units per second. At 0.02 s a frame it is
        // 0.005, so the indicator rests with X between about -0.245 and -0.24.
        const float step = PuzzleRig.Dt * 0.25f;
        float shortBy = indicator.LocalPosition.X - -0.25f;
        // More than one and at most two steps short (float sums may land a hair either side).
        Assert.InRange(shortBy, step - 1e-6f, 2 * step + 1e-6f);
        Assert.Equal(new Vector2(0.3f, 0.7f), new Vector2(indicator.LocalPosition.Y, indicator.LocalPosition.Z));
        Assert.Same(rig.LockOn, t.indicatorMesh.SharedMaterial);

        // Going dark shows only when the slide back has ended.
        t.OnTriggerExit(rig.Link());
        Assert.Same(rig.LockOn, t.indicatorMesh.SharedMaterial);
    }

    [Fact]
    public void Lock_slides_back_and_takes_its_default_material_at_the_end()
    {
        var rig = new PuzzleRig();
        var t = rig.LockTrigger();
        // Kept for the leave notice below, because only a link that was counted can empty the set.
        var link = rig.Link();
        rig.Frame();
        t.OnTriggerEnter(link);
        rig.RunUntil(() => !t.Enabled, cap: 100);

        t.OnTriggerExit(link);
        Assert.Same(rig.LockOn, t.indicatorMesh.SharedMaterial);
        rig.Frame();
        // Still the lit material after a frame of sliding; the default one waits until the trigger
        // sleeps.
        Assert.Same(rig.LockOn, t.indicatorMesh.SharedMaterial);
        rig.RunUntil(() => !t.Enabled, cap: 100);
        Assert.Same(rig.LockOff, t.indicatorMesh.SharedMaterial);
        // The way back also ends one to two steps short, here on the negative side of 0: between
        // about -0.01 and -0.005.
        Assert.InRange(t.GetIndicatorTransform().LocalPosition.X, -2 * PuzzleRig.Dt * 0.25f - 1e-6f, -PuzzleRig.Dt * 0.25f + 1e-6f);
    }

    [Fact]
    public void Forced_states_hold_until_the_next_rope_notice()
    {
        var rig = new PuzzleRig();
        var t = rig.LightTrigger();
        rig.Frame();

        // Lights the trigger with no link counted, so the state does not come from the set.
        t.ActivateLight();
        Assert.True(t.IsActivatedByRope());
        rig.RunUntil(t.IsActivatedByRopeAndFullyLit, cap: 100);

        var link = rig.Link();
        t.OnTriggerEnter(link);
        // Darkens the trigger although a link is counted. The full fade takes about 200 frames,
        // below the cap of 300.
        t.FadeAllLight();
        Assert.False(t.IsActivatedByRope());
        rig.RunUntil(() => !t.Enabled, cap: 300);
        Assert.False(t.indicatorMesh.Enabled);

        // The link is still counted: it lights the trigger again at its next notice.
        t.OnTriggerEnter(link);
        Assert.True(t.IsActivatedByRope());
    }
}
