/*
 * Drags a long chain of jointed capsules over the ground for 30 simulated seconds and checks that
 * it neither tears, sinks nor races off. LayChain builds the ground, the kinematic tether and the
 * links, each jointed to the one before; the test then moves the tether step by step, tracking the
 * worst speed, joint gap and height over all links. It runs on thick and on thin ground.
 */
using System.Numerics;
using Tetherlight.Platform;
using Xunit.Abstractions;
using static Tetherlight.Tests.Physics.PhysicsFixture;

namespace Tetherlight.Tests.Physics;

public sealed class ChainSoakTests(ITestOutputHelper output)
{
    /// <summary>120 capsule links (30 segments of 4) lying on the ground behind a kinematic tether.</summary>
    internal static (RigidBody Tether, List<RigidBody> Links, List<Joint> Joints) LayChain(Scene scene, int links, float groundThickness)
    {
        Ground(scene, top: 0f, size: 400f, thickness: groundThickness);
        var tetherObj = new SceneObject("Tether", scene);
        tetherObj.Transform.Position = new Vector3(0, 0.2f, 0);
        var tether = tetherObj.AddComponent<RigidBody>();
        tether.IsKinematic = true;
        var bodies = new List<RigidBody>();
        var joints = new List<Joint>();
        RigidBody previous = tether;
        for (int i = 0; i < links; i++)
        {
            var o = new SceneObject("Link" + i, scene);
            // Lying along -X: the link's local +Y points toward the tether.
            o.Transform.Position = new Vector3(-0.375f * (i + 1), 0.2f, 0);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
            o.Transform.LocalScale = new Vector3(0.25f);
            var body = o.AddComponent<RigidBody>();
            // Every fourth link weighs double, so a segment of four has a mass of 2.5.
            body.Mass = (i % 4 == 3) ? 1f : 0.5f;
            body.Drag = (i % 2 == 1) ? 1f : 0f;
            body.AngularDrag = 0.5f;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.75f, 0);
            capsule.Radius = 0.3f;
            capsule.Height = 1.6f;
            capsule.Friction = 0.4f;
            var joint = o.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0, 1.5f, 0);
            joint.ConnectedBody = previous;
            bodies.Add(body);
            joints.Add(joint);
            previous = body;
        }
        return (tether, bodies, joints);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void Kinematic_tether_drags_a_30_segment_chain_for_half_a_minute_without_tearing_or_tunnelling(float groundThickness)
    {
        var scene = NewScene(out var engine);
        var (tether, links, joints) = LayChain(scene, 120, groundThickness);
        float maxSpeed = 0f, maxGap = 0f, minY = float.MaxValue;
        var position = tether.Position;
        const float walk = 1.5f;
        // Thirty seconds cover five sides of the square, so the tether walks its first side again,
        // about 45 units in all, as long as 120 links laid out.
        int steps = (int)(30f / Step);
        for (int s = 0; s < steps; s++)
        {
            // Walk a square of 6 s sides, turning sharply at each corner.
            int side = s * (int)(Step * 1000) / 6000 % 4;
            var dir = side switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
            position += dir * (walk * Step);
            // The target is summed up apart from the body, so the last check can tell whether the
            // tether kept up with it.
            tether.MovePosition(position);
            engine.RunFrame(Step);

            for (int i = 0; i < links.Count; i++)
            {
                var p = links[i].Position;
                var v = links[i].Velocity;
                Assert.True(p.IsFinite() && v.IsFinite(), $"link {i} non-finite at step {s}");
                maxSpeed = MathF.Max(maxSpeed, v.Length());
                minY = MathF.Min(minY, p.Y);
                maxGap = MathF.Max(maxGap, joints[i].Gap);
            }
        }
        // Written before the limits are checked, so a failing run still reports all three figures.
        output.WriteLine($"max speed {maxSpeed:F2}, max gap {maxGap:F3}, min y {minY:F3}");
        // The limit is four times the walking speed of 1.5, which allows for whipping at the
        // corners but not for a chain blowing up.
        Assert.InRange(maxSpeed, 0f, 6f);
        Assert.InRange(maxGap, 0f, 0.1f);
        // Link capsules have a radius of 0.075: a centre line above 0 never went under the ground's top.
        Assert.True(minY > 0f, $"a link sank to {minY}");
        Assert.True(Vector3.Distance(tether.Position, position) < 0.01f);
    }
}
