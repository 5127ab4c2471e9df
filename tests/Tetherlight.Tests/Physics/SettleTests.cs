using System.Numerics;
using Tetherlight.Platform;
using static Tetherlight.Tests.Physics.PhysicsFixture;

namespace Tetherlight.Tests.Physics;

/// <summary>
/// Bodies that may sleep come to rest where they lie even when their group cannot sleep: a chain held
/// by a body that never sleeps, in tension over a frictionless rim, stops trembling.
/// </summary>
public sealed class SettleTests
{
    /// <summary>
    /// Rope-like links (capsules 0.3 apart, masses 0.5 and 1, a 10 kg weight kept to vertical motion at
    /// the end) from a kinematic anchor: straight down, or along the ground and down over a round
    /// frictionless rim.
    /// </summary>
    private static List<RigidBody> Chain(Scene scene, bool overRim, bool anchorSleeps)
    {
        scene.Physics.SubstepCount = 8;
        scene.Physics.SolverIterations = (3, 2);
        var start = overRim ? new Vector3(0, 0.06f, 3f) : Vector3.Zero;
        if (overRim)
        {
            Ground(scene, top: 0f, size: 4f, thickness: 1f, center: new Vector3(0, 0, 3f));
            var rim = new SceneObject("Rim", scene);
            rim.Transform.Position = new Vector3(0, -0.4f, 0.6f);
            var stone = rim.AddComponent<CapsuleCollider>();
            stone.Direction = 0;
            stone.Radius = 0.4f;
            stone.Height = 3.8f;
            stone.Friction = 0f;
            stone.FrictionCombine = FrictionCombine.Minimum;
        }
        var anchorObj = new SceneObject("Anchor", scene);
        anchorObj.Transform.Position = start;
        var anchor = anchorObj.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        anchor.SleepsWhenStill = anchorSleeps;
        var links = new List<RigidBody>();
        RigidBody previous = anchor;
        var p = start;
        const int count = 24;
        for (int i = 0; i < count; i++)
        {
            var top = p;
            bool onGround = overRim && p.Z > 0.61f;
            p += (onGround ? -Vector3.UnitZ : -Vector3.UnitY) * 0.3f;
            // Down the rim's inner side.
            if (overRim && !onGround) p = new Vector3(0, p.Y, 0.15f);
            var o = new SceneObject("Link" + i, scene);
            o.Transform.Position = p;
            o.Transform.Rotation = FromTo(Vector3.UnitY, Vector3.Normalize(top - p));
            o.Transform.LocalScale = new Vector3(0.2f);
            var body = o.AddComponent<RigidBody>();
            bool tail = i == count - 1;
            body.Mass = tail ? 10f : i % 4 == 3 ? 1f : 0.5f;
            body.Drag = !tail && i % 2 == 1 ? 1f : 0f;
            body.AngularDrag = 2f;
            body.MaxAngularVelocity = 10f;
            body.SleepsWhenStill = true;
            if (tail) body.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.75f, 0);
            capsule.Radius = 0.3f;
            capsule.Height = 1.6f;
            capsule.Friction = 0.4f;
            capsule.Enabled = !tail;
            var joint = o.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0, 1.5f, 0);
            joint.ConnectedBody = previous;
            body.Velocity = new Vector3(0.3f, 0f, 0.2f); // the swing a pull that stops leaves
            links.Add(body);
            previous = body;
        }
        return links;
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var c = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (c.LengthSquared() < 1e-10f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_held_by_a_body_that_never_sleeps_comes_to_rest(bool overRim)
    {
        var scene = NewScene(out var engine);
        var links = Chain(scene, overRim, anchorSleeps: false);
        Run(engine, 4f);

        float move = 0f, spin = 0f;
        var last = new Vector3[links.Count];
        for (int i = 0; i < links.Count; i++) last[i] = links[i].Position;
        for (int step = 0; step < 50; step++)
        {
            engine.RunFrame(Step);
            for (int i = 0; i < links.Count; i++)
            {
                move = MathF.Max(move, Vector3.Distance(links[i].Position, last[i]));
                last[i] = links[i].Position;
                spin = MathF.Max(spin, links[i].AngularVelocity.Length());
            }
        }
        Assert.Equal(0, scene.Physics.SleepingBodyCount);
        Assert.True(move < 0.001f, $"a link still moves {move * 1000f:0.00} mm a step");
        Assert.True(spin < 0.2f, $"a link still turns at {spin:0.00} rad/s");
    }

    [Fact]
    public void A_settling_chain_still_follows_a_pull_and_falls_when_let_go()
    {
        var scene = NewScene(out var engine);
        var links = Chain(scene, overRim: false, anchorSleeps: false);
        Run(engine, 4f);
        var anchor = scene.Find("Anchor")!.GetComponent<RigidBody>()!;

        // Pulled sideways at 1.5 units a second, the top link keeps up within a few centimetres.
        for (int step = 0; step < 50; step++)
        {
            anchor.MovePosition(anchor.Position + new Vector3(0.03f, 0f, 0f));
            engine.RunFrame(Step);
        }
        Assert.InRange(links[0].Position.X, anchor.Position.X - 0.05f, anchor.Position.X + 0.05f);

        // Let go: it falls as freely as the first steps of a free fall allow.
        scene.Destroy(links[0].GetComponent<Joint>()!);
        engine.RunFrame(Step);
        float y = links[0].Position.Y;
        Run(engine, 0.3f);
        Assert.True(links[0].Position.Y < y - 0.3f, $"the let-go chain fell {y - links[0].Position.Y:0.00} in 0.3 s");
    }
}
