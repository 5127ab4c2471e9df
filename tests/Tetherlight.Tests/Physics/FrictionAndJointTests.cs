using System.Numerics;
using Tetherlight.Platform;
using static Tetherlight.Tests.Physics.PhysicsFixture;

namespace Tetherlight.Tests.Physics;

/// <summary>What levels rely on when chains slide over rims and bodies change their colliders.</summary>
public sealed class FrictionAndJointTests
{
    private const float Gravity = 9.81f;

    /// <summary>A box sliding at 4 units per second on a flat ground; returns the friction its slowing shows.</summary>
    private static float SlidingFriction(float groundFriction, FrictionCombine groundMode, float boxFriction, FrictionCombine boxMode,
        Action<BoxCollider>? midway = null)
    {
        var scene = NewScene(out var engine);
        var ground = Ground(scene);
        ground.Friction = groundFriction;
        ground.FrictionCombine = groundMode;
        var o = new SceneObject("Box", scene);
        o.Transform.Position = new Vector3(0, 0.25f, 0);
        var body = o.AddComponent<RigidBody>();
        body.Constraints = RigidBodyConstraints.FreezeRotation;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.5f, 1f);
        box.Friction = boxFriction;
        box.FrictionCombine = boxMode;
        Run(engine, 0.3f);
        body.Velocity = new Vector3(4f, 0f, 0f);
        engine.RunFrame(Step);
        if (midway is not null)
        {
            midway(ground);
            engine.RunFrame(Step);
        }
        float before = body.Velocity.X;
        Run(engine, 0.4f);
        float after = body.Velocity.X;
        Assert.True(after > 0f, "the box came to rest: the slide was too short to measure");
        return (before - after) / (0.4f * Gravity);
    }

    [Theory]
    [InlineData(0f, FrictionCombine.Maximum, 0.4f, FrictionCombine.Maximum, 0.4f)]   // the default: the larger wins
    [InlineData(0f, FrictionCombine.Minimum, 0.4f, FrictionCombine.Maximum, 0f)]     // a frictionless rim stays frictionless
    [InlineData(0f, FrictionCombine.Multiply, 0.4f, FrictionCombine.Maximum, 0f)]
    [InlineData(0.2f, FrictionCombine.Minimum, 0.35f, FrictionCombine.Maximum, 0.2f)]
    [InlineData(0.5f, FrictionCombine.Multiply, 0.6f, FrictionCombine.Maximum, 0.3f)]
    [InlineData(0.1f, FrictionCombine.Average, 0.5f, FrictionCombine.Maximum, 0.3f)]
    [InlineData(0.2f, FrictionCombine.Minimum, 0.6f, FrictionCombine.Average, 0.2f)] // Minimum outranks Average
    [InlineData(0.8f, FrictionCombine.Maximum, 0.25f, FrictionCombine.Multiply, 0.2f)] // either side may ask
    public void A_contact_combines_the_two_colliders_frictions_as_they_ask(
        float groundFriction, FrictionCombine groundMode, float boxFriction, FrictionCombine boxMode, float expected)
    {
        Assert.Equal(expected, SlidingFriction(groundFriction, groundMode, boxFriction, boxMode), 2);
    }

    [Fact]
    public void Changing_a_colliders_friction_while_it_touches_takes_effect_at_once()
    {
        float measured = SlidingFriction(0.3f, FrictionCombine.Maximum, 0.4f, FrictionCombine.Maximum, midway: ground =>
        {
            ground.Friction = 0f;
            ground.FrictionCombine = FrictionCombine.Minimum;
        });
        Assert.Equal(0f, measured, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jointed_body_whose_collider_is_switched_keeps_its_joint_closed(bool switchOn)
    {
        // Like a rope's tail weight: its collider lies off the body's origin, so switching it moves the
        // centre of mass, which is what the joints' anchors are kept relative to.
        var scene = NewScene(out var engine);
        var anchor = new SceneObject("Anchor", scene).AddComponent<RigidBody>();
        anchor.Transform.Position = new Vector3(0, 10, 0);
        anchor.IsKinematic = true;
        var o = new SceneObject("Weight", scene);
        o.Transform.Position = new Vector3(0, 9, 0);
        var weight = o.AddComponent<RigidBody>();
        weight.Mass = 10f;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.75f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.6f;
        capsule.Enabled = !switchOn;
        var joint = o.AddComponent<BallJoint>();
        joint.Anchor = new Vector3(0, 1, 0);
        joint.ConnectedBody = anchor;
        Run(engine, 1f);
        Assert.InRange(joint.Gap, 0f, 0.01f);

        capsule.Enabled = switchOn;
        Run(engine, 2f);

        Assert.True(joint.IsHolding);
        Assert.InRange(joint.Gap, 0f, 0.01f);
        Assert.InRange(weight.Position.Y, 8.99f, 9.01f);
    }

    [Fact]
    public void A_slowly_closing_joint_draws_its_body_up_first_then_across_and_holds_it_once_there()
    {
        // How a station's new rope is tied to the creature: its start deep in the well, the tether above and aside.
        var scene = NewScene(out var engine);
        var anchor = new SceneObject("Tether", scene).AddComponent<RigidBody>();
        anchor.Transform.Position = new Vector3(3, 0, 0);
        anchor.IsKinematic = true;
        var start = Ball(scene, new Vector3(0, -5, 0));
        start.SceneObject.GetComponent<Collider>()!.Enabled = false;
        var joint = start.SceneObject.AddComponent<BallJoint>();
        joint.CloseSpeed = 4f;
        joint.ConnectedBody = anchor;

        Run(engine, 0.8f);
        Assert.InRange(start.Position.X, -0.02f, 0.02f);
        Assert.InRange(start.Position.Y, -4.5f, -1f);
        Assert.True(joint.IsHolding);

        // Up 5 and across 3 at 4 units per second, with a third of a second to speed up and to brake.
        Run(engine, 1.0f);
        Assert.True(joint.Gap > 0.3f, $"closed too early: {joint.Gap}");
        Assert.InRange(start.Position.Y, -0.05f, 0.05f);
        Run(engine, 0.8f);
        Assert.InRange(joint.Gap, 0f, 0.01f);
        Assert.True(start.Velocity.Length() < 0.2f, $"the body arrived at {start.Velocity.Length()} units per second");

        anchor.MovePosition(new Vector3(4, 0, 0));
        Run(engine, 0.5f);
        Assert.InRange(joint.Gap, 0f, 0.01f);
        Assert.InRange(start.Position.X, 3.99f, 4.01f);
    }
}
