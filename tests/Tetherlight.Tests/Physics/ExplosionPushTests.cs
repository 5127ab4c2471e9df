/*
 * Checks the push that AddExplosionForce gives a body: its size and direction, and which bodies
 * receive it. Each test places balls around a point, runs a frame so that the starting state takes
 * hold, pushes, runs another frame and reads the velocities. The later tests change a body's state
 * between those two frames, because the push must go by the state at the moment of the call.
 */
using System.Numerics;
using Tetherlight.Platform;
using static Tetherlight.Tests.Physics.PhysicsFixture;

namespace Tetherlight.Tests.Physics;

/// <summary>The explosion push: away from the point, falling off linearly to the radius, as a force during one step.</summary>
public sealed class ExplosionPushTests
{
    [Theory]
    // distance from the point, the push's share of the full strength
    [InlineData(0.5f, 0.95f)]
    [InlineData(2.5f, 0.75f)]
    [InlineData(5f, 0.5f)]
    [InlineData(9.9f, 0.01f)]
    [InlineData(10.5f, 0f)]
    public void APushFallsOffLinearlyToItsRadiusAndActsForOneStep(float distance, float share)
    {
        var scene = NewScene(out var engine);
        var point = new Vector3(1f, 2f, 3f);
        var away = Vector3.Normalize(new Vector3(1f, 0.5f, -2f));
        var body = Ball(scene, point + away * distance, mass: 2f);
        body.UseGravity = false;
        engine.RunFrame(Step);

        body.AddExplosionForce(6f, point, 10f, 0f, ForceMode.Force);
        engine.RunFrame(Step);
        // The share is 1 − distance / 10, never below zero, and velocity is force × time / mass.
        // At 2.5 units the force is 6 × 0.75 = 4.5, which on a mass of 2 gives 2.25 × Step.
        var expected = away * (6f * share * Step / 2f);
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f, $"velocity {body.Velocity}, expected {expected}");

        // A force acts during one step only.
        engine.RunFrame(Step);
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f);
    }

    [Fact]
    public void AStoneLetGoInTheSameFrameIsPushedAndAKinematicOneIsNot()
    {
        var scene = NewScene(out var engine);
        var held = Ball(scene, new Vector3(2f, 0f, 0f));
        var released = Ball(scene, new Vector3(-2f, 0f, 0f));
        held.IsKinematic = released.IsKinematic = true;
        held.UseGravity = released.UseGravity = false;
        engine.RunFrame(Step);

        // Released after the last step but before the push, so the body was still kinematic when
        // the world last ran.
        released.IsKinematic = false;
        held.AddExplosionForce(100f, Vector3.Zero, 10f);
        released.AddExplosionForce(100f, Vector3.Zero, 10f);
        engine.RunFrame(Step);
        Assert.Equal(Vector3.Zero, held.Velocity);
        Assert.True(released.Velocity.X < -0.1f, $"the released stone moves at {released.Velocity}");
        // The ball is level with the point, so the push has no upward part.
        Assert.Equal(0f, released.Velocity.Y, 4);
    }

    [Theory]
    // pushed in the frame its object is switched on (it enters the world at the next step), or while off
    [InlineData(true)]
    [InlineData(false)]
    public void AStoneSwitchedOnInTheFramePushedFliesAndOneLeftOffDoesNot(bool switchOn)
    {
        var scene = NewScene(out var engine);
        var stone = Ball(scene, new Vector3(-2f, 0f, 0f));
        stone.UseGravity = false;
        stone.SceneObject.SetActive(false);
        engine.RunFrame(Step);

        if (switchOn) stone.SceneObject.SetActive(true);
        stone.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // A velocity change ignores mass and inertia, so the spin about Y should come out as 1
        // whatever the ball's size.
        stone.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        engine.RunFrame(Step);
        // The stone left off is switched on only after a step has passed, then given one more, so
        // a push that had been stored up while it was off would show as movement.
        if (!switchOn)
        {
            stone.SceneObject.SetActive(true);
            engine.RunFrame(Step);
        }

        if (switchOn)
        {
            Assert.True(stone.Velocity.X < -10f, $"the stone moves at {stone.Velocity}");
            Assert.Equal(1f, stone.AngularVelocity.Y, 2);
        }
        else
        {
            Assert.Equal(Vector3.Zero, stone.Velocity);
            Assert.Equal(Vector3.Zero, stone.AngularVelocity);
        }
    }
}
