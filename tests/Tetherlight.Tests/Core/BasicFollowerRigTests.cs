using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Core;

using Engine = Tetherlight.Platform.Engine;

public sealed class BasicFollowerRigTests
{
    private readonly Engine engine = new();
    private readonly BasicFollowerRig follower;
    private readonly Transform target;

    public BasicFollowerRigTests()
    {
        var scene = engine.NewScene("t");
        target = new SceneObject("Target", scene).Transform;
        var body = new SceneObject("Creature", scene);
        var rig = body.AddComponent<RigidBody>();
        rig.IsKinematic = true;
        rig.UseGravity = false;
        follower = body.AddComponent<BasicFollowerRig>();
        follower.toFollow = target;
    }

    private RigidBody Rig => follower.SceneObject.GetComponent<RigidBody>()!;

    [Theory]
    // Far target: at most speed × step, on the plane, the body's height kept.
    [InlineData(10f, 5f, 0f, 2f, 0.0357771f, 0f, 0f, true)]
    [InlineData(0.01f, 0f, 0.01f, 2f, 0.01f, 0f, 0.01f, true)]
    // Straight above: the move has no horizontal part, so nothing moves.
    [InlineData(0f, 5f, 0f, 2f, 0f, 0f, 0f, false)]
    // Closer than a thousandth of a unit counts as standing.
    [InlineData(0.0005f, 0f, 0.0005f, 2f, 0f, 0f, 0f, false)]
    public void The_follow_step_moves_toward_the_target_on_the_plane(float tx, float ty, float tz, float speed, float x, float y, float z, bool moving)
    {
        follower.speed = speed;
        target.Position = new Vector3(tx, ty, tz);

        engine.RunFrame(GameClock.FixedStep);

        Assert.Same(Rig, follower.rig);
        Assert.Equal(moving, follower.activelyMoving);
        var p = Rig.Position;
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
        Assert.Equal(z, p.Z, 5);
    }

    [Fact]
    public void With_rotate_the_body_turns_upright_toward_the_target_five_degrees_a_step()
    {
        follower.speed = 1f;
        follower.rotate = true;
        target.Position = new Vector3(100f, 0f, 0f);
        for (int i = 1; i <= 3; i++)
        {
            engine.RunFrame(GameClock.FixedStep);
            Assert.Equal(5f * i, MathUtil.YawOf(Rig.Rotation), 3);
        }

        // A target above: the turn leans toward it, but only the heading is kept.
        target.Position = new Vector3(100f, 80f, 0f);
        engine.RunFrame(GameClock.FixedStep);
        Assert.InRange(MathUtil.YawOf(Rig.Rotation), 15.5f, 20f);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, Rig.Rotation).Y, 5);
        float yaw = MathUtil.YawOf(Rig.Rotation);

        // Without a move there is no turn either.
        follower.speed = 0f;
        engine.RunFrame(GameClock.FixedStep);
        Assert.Equal(yaw, MathUtil.YawOf(Rig.Rotation), 3);
    }

    [Fact]
    public void Next_to_the_target_the_body_turns_between_both_headings()
    {
        follower.speed = 1f;
        follower.rotate = true;
        // The target lies to the east, but so close that its own heading (west) counts, averaged with ours (north).
        target.Position = new Vector3(0.2f, 0f, 0f);
        target.Rotation = MathUtil.Yaw(-90f);

        engine.RunFrame(GameClock.FixedStep);

        Assert.Equal(355f, MathUtil.YawOf(Rig.Rotation), 3);
    }
}
