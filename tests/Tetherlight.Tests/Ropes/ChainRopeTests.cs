/*
 * Checks how a chain rope changes length, what its last segment takes on, and how its links are
 * slowed. MakeRope hangs a rope from a kinematic tether and runs one step, and SetBlockerHeight
 * then makes it grow or shrink by at most one segment per step. The last test leaves the blocker
 * alone and moves the tether out of a well and back, so the length follows from the motion itself.
 * Several tests also count the rope's entries in its group, which must change together with the
 * segments. Two tests run on both the rope built in code and the one from the game's data.
 */
using System.Numerics;
using Tetherlight.Platform;
using static Tetherlight.Tests.Ropes.TestRopes;

namespace Tetherlight.Tests.Ropes;

using Engine = Tetherlight.Platform.Engine;

public sealed class ChainRopeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Step = GameClock.FixedStep;
    private static readonly Template CodeRope = Rope(Segment());
    /// <summary>
    /// Lazy, so the scene data is read only when a data case first asks for it, and then once for
    /// the whole class.
    /// </summary>
    private static readonly Lazy<Template> DataRope = new(() => new SceneLoader(SceneLoader.DefaultAssetsDirectory).LoadTemplate("templates/rope.json", "Rope"));

    /// <summary>The rope built in code, or the game's own rope template from its scene data.</summary>
    private static Template RopeTemplate(bool data) => data ? DataRope.Value : CodeRope;

    /// <summary>A rope in a well at the origin, its start held by a kinematic tether at the rope root.</summary>
    private static ChainSpawner MakeRope(int segments, out Engine engine, out int group, bool data = false)
    {
        engine = new Engine();
        var scene = engine.NewScene("rope");
        SetLayers(scene);
        var tether = Tether(scene, new Vector3(0, -5, 0));
        var rope = Hand(scene, RopeTemplate(data), new Vector3(0, -5, 0), segments, tether, out group);
        // The rope gets its first segment in this step, so callers start with one spawned, or none
        // when zero segments were asked for.
        engine.RunFrame(Step);
        return rope;
    }

    /// <summary>
    /// Stands in for pulling on the rope: a blocker far below lets it grow and one far above makes
    /// it shrink. The heights of ±1000 used by the tests leave no doubt about the side. X and Z
    /// stay as they are.
    /// </summary>
    private static void SetBlockerHeight(ChainSpawner rope, float y)
    {
        var p = rope.ChainBlocker.Transform.Position;
        rope.ChainBlocker.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rope_grows_and_shrinks_one_segment_per_step_and_keeps_the_map_in_step(bool dataTemplates)
    {
        var rope = MakeRope(5, out var engine, out int group, dataTemplates);
        Assert.Equal(1, rope.totalSpawned);
        // One entry is there whatever the length, and each segment adds its four links: 5 for one
        // segment, 21 for five.
        Assert.Equal(1 + 4, EntriesOf(group));
        Assert.Same(rope.segments[0].firstLink.SceneObject, rope.firstChainLink);
        Assert.True(rope.start.SceneObject.ActiveSelf);

        SetBlockerHeight(rope, -1000f);
        for (int n = 2; n <= 5; n++)
        {
            engine.RunFrame(Step);
            Assert.Equal(n, rope.totalSpawned);
            Assert.Equal(1 + 4 * n, EntriesOf(group));
            Assert.Same(rope.segments[n - 1], rope.lastOneSpawned);
            Assert.Same(rope.segments[n - 1].firstLink, rope.segments[n - 2].nextSegmentLink);
        }
        // A step at full length must add nothing, though the blocker still asks for growth.
        engine.RunFrame(Step);
        Assert.Equal(5, rope.totalSpawned);

        var final = rope.segments[4];
        Assert.True(final.isLastOne);
        Assert.Equal(EndLayer, final.lastLink.SceneObject.Layer);
        Assert.True(final.lastLink.GetComponent<Collider>()!.Enabled);
        Assert.Equal(10f, final.lastLink.Mass);
        // The tail is the rope's weight: ten times as heavy as the other last links, and free to
        // move only up and down. These traits belong to whichever segment is last, so they must
        // pass on when the length changes.
        Assert.Equal(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ, final.lastLink.Constraints);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(1f, rope.segments[i].lastLink.Mass);
            Assert.Equal(RigidBodyConstraints.None, rope.segments[i].lastLink.Constraints);
            Assert.False(rope.segments[i].lastLink.GetComponent<Collider>()!.Enabled);
            Assert.True(rope.segments[i].next!.IsHolding);
        }

        SetBlockerHeight(rope, 1000f);
        for (int n = 4; n >= 1; n--)
        {
            // Fetched before the step, because the step destroys this segment and makes the one
            // before it the tail.
            var removed = rope.segments[n];
            engine.RunFrame(Step);
            Assert.Equal(n, rope.totalSpawned);
            Assert.Equal(1 + 4 * n, EntriesOf(group));
            Assert.True(removed.SceneObject.IsDestroyed);
            var tail = rope.segments[n - 1];
            Assert.Same(tail, rope.lastOneSpawned);
            Assert.Equal(10f, tail.lastLink.Mass);
            Assert.Equal(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ, tail.lastLink.Constraints);
            Assert.Null(tail.next);
        }
        engine.RunFrame(Step);
        Assert.Equal(1, rope.totalSpawned);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Short_ropes_never_change_length(int segments)
    {
        var rope = MakeRope(segments, out var engine, out int group);
        SetBlockerHeight(rope, -1000f);
        for (int i = 0; i < 5; i++) engine.RunFrame(Step);
        SetBlockerHeight(rope, 1000f);
        for (int i = 0; i < 5; i++) engine.RunFrame(Step);

        Assert.Equal(segments, rope.totalSpawned);
        Assert.Equal(1 + 4 * segments, EntriesOf(group));
        // With no segments the start is switched off and there is no first link, so the checks on
        // segment 0 below cannot run.
        if (segments == 0)
        {
            Assert.False(rope.start.SceneObject.ActiveSelf);
            Assert.Null(rope.firstChainLink);
            return;
        }
        var only = rope.segments[0];
        Assert.True(only.isLastOne);
        Assert.Equal(EndLayer, only.lastLink.SceneObject.Layer);
        Assert.True(only.lastLink.GetComponent<Collider>()!.Enabled);
        Assert.Equal(10f, only.lastLink.Mass);
    }

    /// <summary>
    /// Above 10 the velocity is scaled to length 10 and then 1 is added to Y. In the third case
    /// (7.2, 0, 9.6) has length 12, so it becomes (6, 0, 8) and then (6, 1, 8). Exactly 10 is not
    /// too fast and gets no lift either, as the second case shows.
    /// </summary>
    [Theory]
    [InlineData(0f, -12f, 0f, 0f, -9f, 0f)]
    [InlineData(0f, -10f, 0f, 0f, -10f, 0f)]
    [InlineData(7.2f, 0f, 9.6f, 6f, 1f, 8f)]
    public void Fast_links_are_set_to_ten_units_per_second_lifted_by_one(float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var rope = MakeRope(1, out _, out _);
        var segment = rope.segments[0];
        segment.secondLink.Velocity = new Vector3(vx, vy, vz);
        // Called directly, not through a frame, so that gravity and the joints cannot change the
        // velocity before it is read.
        segment.FixedUpdate();
        var v = segment.secondLink.Velocity;
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
        Assert.Equal(ez, v.Z, 4);
    }

    [Fact]
    public void Drag_modes_touch_the_second_and_last_links_and_deactivation_makes_the_weight_heavier()
    {
        var rope = MakeRope(3, out var engine, out _);
        SetBlockerHeight(rope, -1000f);
        for (int i = 0; i < 3; i++) engine.RunFrame(Step);
        Assert.Equal(3, rope.totalSpawned);
        // A value that neither mode sets, so any write to the first or third link would show.
        foreach (var s in rope.segments) { s.firstLink.Drag = 0.3f; s.thirdLink.Drag = 0.3f; }

        rope.SetZeroDrag();
        foreach (var s in rope.segments)
        {
            Assert.Equal((0f, 0f, 0.3f, 0.3f), (s.secondLink.Drag, s.lastLink.Drag, s.firstLink.Drag, s.thirdLink.Drag));
            Assert.False(s.Enabled);
        }
        rope.SetDefaultDrag();
        foreach (var s in rope.segments)
        {
            Assert.Equal((1f, 1f, 0.3f, 0.3f), (s.secondLink.Drag, s.lastLink.Drag, s.firstLink.Drag, s.thirdLink.Drag));
            Assert.True(s.Enabled);
        }

        rope.SetDeactivatedState();
        foreach (var s in rope.segments)
        {
            Assert.False(s.Enabled);
            // Every segment is told the heavier mass, not just the tail, so that one which becomes
            // the tail later takes 20 as well.
            Assert.Equal(20f, s.lastNodeMass);
            Assert.Equal(0f, s.firstLink.Drag + s.secondLink.Drag + s.thirdLink.Drag);
        }
        var final = rope.segments[2];
        Assert.Equal((20f, 0.5f), (final.lastLink.Mass, final.lastLink.Drag));
        Assert.Equal(0f, rope.segments[0].lastLink.Drag);

        // Sinking back after deactivation: the new tail weighs 20, not 10.
        SetBlockerHeight(rope, 1000f);
        engine.RunFrame(Step);
        Assert.Equal(2, rope.totalSpawned);
        Assert.Equal(20f, rope.segments[1].lastLink.Mass);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rope_pulled_out_of_its_well_grows_to_full_length_and_sinks_back_to_one_segment(bool dataTemplates)
    {
        var engine = new Engine();
        var scene = engine.NewScene("well");
        SetLayers(scene);
        // Ground beside the well; the well column at x = 0 has no floor.
        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector3(31f, -0.5f, 0f);
        // The box reaches from x = 1 to x = 61 with its top at y = 0.
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 20f);
        var tether = Tether(scene, new Vector3(0, -4.5f, 0));
        var rope = Hand(scene, RopeTemplate(dataTemplates), new Vector3(0, -5, 0), 5, tether, out int group);
        int steps = 0, count = 1;
        float fastest = 0f;
        var target = tether.Position;

        // Moves the tether evenly from its last target in fixed steps and checks the rope after
        // each one. The target is kept between calls, so each walk starts where the previous one
        // ended.
        void Walk(Vector3 to, float seconds)
        {
            var from = target;
            int n = (int)(seconds / Step);
            for (int i = 1; i <= n; i++)
            {
                target = Vector3.Lerp(from, to, i / (float)n);
                tether.MovePosition(target);
                engine.RunFrame(Step);
                steps++;
                Assert.InRange(rope.totalSpawned, 1, 5);
                // Even under real motion the length may change by only one segment in a step.
                Assert.InRange(rope.totalSpawned - count, -1, 1);
                count = rope.totalSpawned;
                for (int k = 0; k < rope.totalSpawned; k++)
                {
                    Assert.True(rope.segments[k].lastLink.Position.IsFinite());
                    fastest = MathF.Max(fastest, rope.segments[k].firstLink.Velocity.Length());
                    // The tail has no next joint, so its gap counts as 0.
                    Assert.InRange(rope.segments[k].next?.Gap ?? 0f, 0f, 0.3f);
                }
            }
        }

        Walk(new Vector3(0, 0.5f, 0), 4f);                // up out of the well at walking speed
        int previous = rope.totalSpawned;
        // Walks on one unit at a time until the rope is fully out, and gives up after x = 8.
        for (float x = 1f; x <= 8f && rope.totalSpawned < 5; x += 1f)
        {
            Walk(new Vector3(x, 0.5f, 0), 0.7f);             // across the ground
            Assert.True(rope.totalSpawned >= previous);
            previous = rope.totalSpawned;
        }
        Assert.Equal(5, rope.totalSpawned);
        Assert.Equal(1 + 20, EntriesOf(group));
        Assert.Equal(EndLayer, rope.segments[4].lastLink.SceneObject.Layer);

        Walk(new Vector3(0, 0.5f, 0), 6f);                 // back over the well
        Walk(new Vector3(0, -4.5f, 0), 4f);                // and down into it
        // Start and goal are the same, so the tether rests for 2 s while the rope finishes
        // sinking.
        Walk(new Vector3(0, -4.5f, 0), 2f);
        Assert.Equal(1, rope.totalSpawned);
        Assert.Equal(1 + 4, EntriesOf(group));
        Assert.InRange(rope.segments[0].firstLink.Position.Y, -6f, -4f);
        Assert.InRange(fastest, 0f, 20f);
        output.WriteLine($"fastest link {fastest:F2} units/s over {steps} steps");
    }
}
