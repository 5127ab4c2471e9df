/*
 * Checks rigid bodies, colliders, triggers, raycasts and ball joints by building a small scene,
 * stepping it for a set time and comparing the result with loose numeric ranges or exact notice
 * lists. The helpers of PhysicsFixture make the objects and drive the engine, and its probe
 * components, added to an object before the steps that matter, record what that object is told. A
 * frame lasts 0.02 s, so Run(engine, 0.5f) is 25 steps. Nothing moves or is reported between
 * frames, which is why a change made by a test is followed by another run before its effect is
 * asserted.
 */
using System.Numerics;
using Tetherlight.Platform;
using static Tetherlight.Tests.Physics.PhysicsFixture;

namespace Tetherlight.Tests.Physics;

public sealed class PhysicsBehaviourTests
{
    /// <summary>
    /// The ball has to end with its centre one radius, 0.25, above the ground's top face at 0,
    /// hence the range of 0.2 to 0.3. Each log holds a single entry although the ball goes on lying
    /// there for the rest of the 150 steps, so continued contact must not be reported again.
    /// </summary>
    [Fact]
    public void Body_falls_rests_on_static_ground_and_both_sides_hear_the_first_contact()
    {
        var scene = NewScene(out var engine);
        var ground = Ground(scene);
        var groundProbe = ground.SceneObject.AddComponent<NoticeProbe>();
        var ball = Ball(scene, new Vector3(0, 3, 0), radius: 0.25f);
        var ballProbe = ball.SceneObject.AddComponent<NoticeProbe>();

        Run(engine, 3f);

        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(new[] { "collision" }, ballProbe.Log);
        Assert.Equal(new[] { "collision" }, groundProbe.Log);
        var hit = ballProbe.Collisions[0];
        Assert.Same(ground, hit.Collider);
        // Dropped from 2.75 above the ground: about 7.3 units per second at impact, ground rising toward the ball.
        Assert.InRange(hit.RelativeVelocity.Y, 6.5f, 8f);
        // The normal points toward whoever receives the notice: up for the ball, down for the
        // ground. The two sides therefore get opposite signs for the same contact.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        Assert.True(groundProbe.Collisions[0].Normal.Y < -0.9f);
    }

    public enum Leaving { PassThrough, DisableCollider, DeactivateObject, Destroy }

    /// <summary>
    /// With the ball at 5 units per second and the trigger spanning x from 4 to 6, a radius of 0.25
    /// gives first touch near x = 3.75 after about 0.75 s and the last near 6.25 after 1.25 s, well
    /// inside the 2.5 s run. The other rows stop at the first enter and take the ball away while it
    /// still overlaps. Destroying it gives the ordinary receiver no exit, since the collider it
    /// would name is gone.
    /// </summary>
    [Theory]
    [InlineData(Leaving.PassThrough, new[] { "enter", "exit" })]
    [InlineData(Leaving.DisableCollider, new[] { "enter", "exit" })]
    [InlineData(Leaving.DeactivateObject, new[] { "enter", "exit" })]
    [InlineData(Leaving.Destroy, new[] { "enter" })]
    public void Static_trigger_reports_one_enter_then_one_leave(Leaving how, string[] expected)
    {
        var scene = NewScene(out var engine);
        var trigger = Trigger(scene, new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        var probe = trigger.SceneObject.AddComponent<NoticeProbe>();
        var keeper = trigger.SceneObject.AddComponent<CountKeeperProbe>();
        var ball = Ball(scene, new Vector3(0, 0, 0));
        // The number is read now because in the Destroy row the collider no longer exists when the
        // keeper's list is checked.
        int ballCollider = ball.GetComponent<Collider>()!.Id;
        ball.UseGravity = false;
        ball.Velocity = new Vector3(5, 0, 0);
        var ballProbe = ball.SceneObject.AddComponent<NoticeProbe>();

        if (how == Leaving.PassThrough)
        {
            Run(engine, 2.5f);
        }
        else
        {
            while (probe.Log.Count == 0 && engine.Time.PhysicsStepCount < 200) engine.RunFrame(Step);
            // The loop ended on the enter notice, so the ball is inside the trigger here; its
            // limit of 200 steps keeps a missing notice from hanging the test.
            var collider = ball.GetComponent<Collider>()!;
            switch (how)
            {
                case Leaving.DisableCollider: collider.Enabled = false; break;
                case Leaving.DeactivateObject: ball.SceneObject.SetActive(false); break;
                case Leaving.Destroy: scene.Destroy(ball.SceneObject); break;
            }
            Run(engine, 0.5f);
        }

        Assert.Equal(expected, probe.Log);
        Assert.All(probe.Others, o => Assert.Same(ball.SceneObject, o.SceneObject));
        // Only what keeps count hears of a destroyed collider, by its identity number.
        Assert.Equal(how == Leaving.Destroy ? [ballCollider] : Array.Empty<int>(), keeper.Destroyed);
        // The ball's own probe is compared only in this row, where the ball stays whole and active
        // to the end; it must hear the same sequence as the trigger, with the trigger as the other
        // side.
        if (how == Leaving.PassThrough)
        {
            Assert.Equal(expected, ballProbe.Log);
            Assert.All(ballProbe.Others, o => Assert.Same(trigger, o));
        }
    }

    /// <summary>
    /// Ground and trigger share layer 4 and the ball is on layer 3, so one matrix entry governs
    /// both. If the layers meet, the ball crosses the trigger between heights 2.5 and 1.5 and comes
    /// to rest near 0.25. If not, two seconds of free fall take it nearly 20 units down, far past
    /// the -2 limit, without a notice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layer_matrix_decides_contacts_and_trigger_notices(bool collide)
    {
        var scene = NewScene(out var engine);
        scene.Layers.SetCollides(3, 4, collide);
        Ground(scene, layer: 4);
        var probe = Trigger(scene, new Vector3(0, 2, 0), new Vector3(1, 1, 1), layer: 4).SceneObject.AddComponent<NoticeProbe>();
        var ball = Ball(scene, new Vector3(0, 3, 0), layer: 3);

        Run(engine, 2f);

        if (collide)
        {
            Assert.True(ball.Position.Y > 0.2f);
            Assert.Equal(new[] { "enter", "exit" }, probe.Log);
        }
        else
        {
            Assert.True(ball.Position.Y < -2f);
            Assert.Empty(probe.Log);
        }
    }

    public enum StillArrival { MadeThere, PutThere, LayerNowMeets }

    // A trigger that nothing near moves is not looked at; a body that comes to lie in it without
    // moving must still be heard, however it got there.
    [Theory]
    [InlineData(StillArrival.MadeThere)]
    [InlineData(StillArrival.PutThere)]
    [InlineData(StillArrival.LayerNowMeets)]
    public void A_body_that_arrives_in_a_trigger_without_moving_is_heard_entering(StillArrival how)
    {
        var scene = NewScene(out var engine);
        scene.Layers.SetCollides(3, 0, false);
        var probe = Trigger(scene, new Vector3(0, 2, 0), new Vector3(2, 2, 2)).SceneObject.AddComponent<NoticeProbe>();
        // The trigger first spends 25 steps with nothing near it, so that the ball arrives at one
        // that has already gone idle.
        Run(engine, 0.5f);
        // The trigger reaches from 1 to 3 in height and from -1 to 1 sideways. PutThere therefore
        // starts well outside at x = 20, while LayerNowMeets starts inside but on layer 3, which
        // does not meet the trigger's layer 0.
        var ball = Ball(scene, how == StillArrival.PutThere ? new Vector3(20, 2, 0) : new Vector3(0, 2, 0), layer: how == StillArrival.LayerNowMeets ? 3 : 0);
        // A kinematic body is not pulled down by gravity; a falling ball would be moving and so
        // would not test a still arrival.
        ball.IsKinematic = true;
        Run(engine, 0.5f);
        if (how == StillArrival.MadeThere) Assert.Equal(new[] { "enter" }, probe.Log);
        else Assert.Empty(probe.Log);

        if (how == StillArrival.PutThere) ball.Position = new Vector3(0, 2, 0);
        if (how == StillArrival.LayerNowMeets) ball.SceneObject.Layer = 0;
        Run(engine, 0.5f);

        // For MadeThere nothing changed since the earlier check, so this also shows that a body
        // staying inside is not announced twice.
        Assert.Equal(new[] { "enter" }, probe.Log);
    }

    /// <summary>
    /// The contact with the ground already exists when the layer changes, so it has to be dropped
    /// and not merely kept from forming anew. Free fall for one second covers about 4.9 units,
    /// which leaves a wide margin below -1.
    /// </summary>
    [Fact]
    public void Moving_a_resting_body_to_a_layer_that_does_not_collide_drops_it_through()
    {
        var scene = NewScene(out var engine);
        scene.Layers.SetCollides(5, 0, false);
        Ground(scene);
        var ball = Ball(scene, new Vector3(0, 0.5f, 0));
        Run(engine, 1f);
        Assert.True(ball.Position.Y > 0.2f);

        ball.SceneObject.Layer = 5;
        Run(engine, 1f);

        Assert.True(ball.Position.Y < -1f);
    }

    /// <summary>
    /// The ray starts at height 5 above a ground whose top is at 0, so the hit lies 5 away. The
    /// trigger's upper face at height 3 would give 2 if it counted. With the direction (0, -3, 0)
    /// the distance must still be 5, in world units and not in multiples of the direction's length.
    /// </summary>
    [Theory]
    [InlineData(1 << 4, 10f, -1f, true, 5f)]       // ground layer in the mask
    [InlineData(1 << 4, 4.9f, -1f, false, 0f)]     // too short
    [InlineData(1 << 5, 10f, -1f, false, 0f)]      // ground layer not in the mask
    [InlineData(PhysicsWorld.AllLayers, 10f, -3f, true, 5f)] // direction not normalised; the trigger on the way is ignored
    public void Raycast_honours_mask_length_and_skips_triggers(int mask, float maxDistance, float dirY, bool expectHit, float distance)
    {
        var scene = NewScene(out var engine);
        var ground = Ground(scene, layer: 4);
        Trigger(scene, new Vector3(0, 2.5f, 0), new Vector3(2, 1, 2), layer: 4);
        engine.RunFrame(Step);

        bool hit = scene.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(0, dirY, 0), out var info, maxDistance, mask);

        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Same(ground, info.Collider);
            Assert.Equal(distance, info.Distance, 3);
            Assert.Equal(0f, info.Point.Y, 3);
            Assert.True(info.Normal.Y > 0.99f);
        }
    }

    /// <summary>
    /// The joint's anchor is a point in the hanging ball's own space: (0, 1, 0) from a centre at
    /// height 9 is height 10, exactly where the kinematic body sits. Half a second of free fall is
    /// about 1.2 units, enough to bring an unheld ball from 9 to below 8.
    /// </summary>
    [Fact]
    public void Joint_without_connected_body_holds_nothing_and_holds_once_connected()
    {
        var scene = NewScene(out var engine);
        var anchor = new SceneObject("Anchor", scene).AddComponent<RigidBody>();
        anchor.Transform.Position = new Vector3(0, 10, 0);
        anchor.IsKinematic = true;
        var hanging = Ball(scene, new Vector3(0, 9, 0));
        var joint = hanging.SceneObject.AddComponent<BallJoint>();
        joint.Anchor = new Vector3(0, 1, 0);

        Run(engine, 0.5f);
        Assert.True(hanging.Position.Y < 8f, "a joint with no connected body must not hold");
        Assert.False(joint.IsHolding);

        // The ball goes back to where its anchor point meets the other body and loses its falling
        // speed, so the joint starts with no gap to close.
        hanging.Position = new Vector3(0, 9, 0);
        hanging.Velocity = Vector3.Zero;
        joint.ConnectedBody = anchor;
        Run(engine, 1f);
        Assert.True(joint.IsHolding);
        Assert.InRange(hanging.Position.Y, 8.9f, 9.1f);
        Assert.InRange(joint.Gap, 0f, 0.01f);

        // How a rope is let go: connected body to none, then destroy the joint.
        joint.ConnectedBody = null;
        Destroy(scene, joint);
        Run(engine, 0.5f);
        Assert.True(hanging.Position.Y < 8f);
    }

    private static void Destroy(Scene scene, Component c) => scene.Destroy(c);

    /// <summary>
    /// The body must follow its parent in world space and keep its local offset, so the simulation
    /// may not write the old place back. The ground is 200 wide and reaches 100 to each side, so
    /// (40, -20) is still above it and the ball does not fall after the move.
    /// </summary>
    [Fact]
    public void Moving_a_parent_teleports_the_body_below_it()
    {
        var scene = NewScene(out var engine);
        Ground(scene, size: 200f);
        var parent = new SceneObject("Coordinator", scene);
        var ball = Ball(scene, new Vector3(0, 0.25f, 0), parent: parent.Transform);
        Run(engine, 0.5f);

        parent.Transform.Position = new Vector3(40, 0, -20);
        Run(engine, 0.5f);

        Assert.Equal(40f, ball.Position.X, 1);
        Assert.Equal(-20f, ball.Position.Z, 1);
        Assert.Equal(new Vector3(40, 0.25f, -20), ball.Transform.Position, new ToleranceComparer(0.05f));
        Assert.Equal(Vector3.Zero, ball.Transform.LocalPosition - new Vector3(0, 0.25f, 0), new ToleranceComparer(0.05f));
    }

    /// <summary>
    /// The two balls are joined so that a bad value in one could spread to the other through the
    /// joint. Non-finite input leaves the ball finite, and its mass keeps the fixture's default of
    /// 1.
    /// </summary>
    [Fact]
    public void Non_finite_values_never_reach_the_simulation()
    {
        var scene = NewScene(out var engine);
        Ground(scene);
        var ball = Ball(scene, new Vector3(0, 0.25f, 0));
        var other = Ball(scene, new Vector3(1, 0.25f, 0));
        var joint = other.SceneObject.AddComponent<BallJoint>();
        joint.ConnectedBody = ball;
        joint.Anchor = new Vector3(-1, 0, 0);
        Run(engine, 0.2f);

        ball.Velocity = new Vector3(float.NaN, 0, 0);
        ball.Position = new Vector3(0, float.PositiveInfinity, 0);
        ball.Mass = float.NaN;
        ball.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        Run(engine, 0.2f);
        Assert.True(ball.Position.IsFinite() && ball.Velocity.IsFinite());
        Assert.Equal(1f, ball.Mass);

        // A state that turned non-finite inside the step is put back instead of spreading to the joint partner.
        ball.jbody!.Data.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        Run(engine, 0.2f);
        Assert.True(ball.Position.IsFinite() && other.Position.IsFinite());
        // Finite alone is not enough: the ball must also still be near its resting height of 0.25.
        Assert.InRange(ball.Position.Y, 0f, 0.5f);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors whose distance is at most the tolerance. A distance that is NaN
/// fails the comparison, so a vector with a NaN component equals nothing, itself included.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal and must share a hash code, which a hash built from
    /// their components could not ensure, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
