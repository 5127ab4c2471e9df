/*
 * Checks the creature's small queries: whether it has just started moving, rotates fast, is
 * detached, and which joint ties it to the rope. The constructor puts a disabled Character and its
 * rigid body into a scene, and no test runs a frame. The tests set positions, velocities and flags
 * directly and call the methods themselves. JustMoved keeps state between calls, so the order of
 * calls matters in its tests.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Core;

using Engine = Tetherlight.Platform.Engine;

public sealed class CharacterTests
{
    private readonly Engine engine = new();
    private readonly Scene scene;
    private readonly Character creature;

    public CharacterTests()
    {
        scene = engine.NewScene("t");
        var o = new SceneObject("Creature", scene);
        // Disabled before it is added, so that the component's own updates cannot interfere with
        // the calls made here.
        creature = new Character { Enabled = false };
        o.AddComponent(creature);
        creature.rig = o.AddComponent<RigidBody>();
    }

    /// <summary>
    /// The steps of 0.005 and 0.009 count as standing still, which is why the moves to 8 and to 9
    /// after them report true. The move from 6 to 7 reports false because the call before it was
    /// already a moving one.
    /// </summary>
    [Fact]
    public void JustMoved_is_true_on_the_first_moving_call_after_a_still_one()
    {
        // x positions of consecutive calls; the first call moves 5 units with no still call before it.
        float[] xs = [5f, 5f, 6f, 7f, 7f, 7.005f, 8f, 8.009f, 9f];
        bool[] expected = [false, false, true, false, false, false, true, false, true];
        var results = new bool[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            creature.Transform.Position = new Vector3(xs[i], 0f, 0f);
            results[i] = creature.JustMoved();
        }
        Assert.Equal(expected, results);
    }

    /// <summary>
    /// The disabledCameraFollower flag is what marks the creature as falling here. Both queries
    /// must then answer false, despite a 2 unit move and a spin of 5 radians per second.
    /// </summary>
    [Fact]
    public void A_falling_creature_reports_no_motion_and_records_no_position()
    {
        creature.Transform.Position = Vector3.Zero;
        creature.JustMoved();
        creature.rig.AngularVelocity = new Vector3(0f, 5f, 0f);
        creature.disabledCameraFollower = true;

        creature.Transform.Position = new Vector3(2f, 0f, 0f);
        Assert.False(creature.JustMoved());
        Assert.False(creature.IsRotatingFast());

        // The falling call recorded nothing: the still state of the call before it is what counts.
        creature.disabledCameraFollower = false;
        // The position has not changed since the falling call. A move is seen only because that
        // call did not store x = 2, so the comparison is still with x = 0.
        Assert.True(creature.JustMoved());
    }

    /// <summary>
    /// The limit itself does not count as fast. The row with 0.015 on two axes has a length of
    /// about 0.0212, so the vector's length is compared and not its separate components.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.02f, 0f, false)]
    [InlineData(0f, 0.0201f, 0f, true)]
    [InlineData(0.015f, 0f, -0.015f, true)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(-3f, 0f, 0f, true)]
    public void IsRotatingFast_above_002_radians_per_second(float x, float y, float z, bool expected)
    {
        creature.rig.AngularVelocity = new Vector3(x, y, z);
        Assert.Equal(expected, creature.IsRotatingFast());
    }

    /// <summary>
    /// The offset from the creature is (2, 0, 0), and five times that is (10, 0, 0).
    /// </summary>
    [Fact]
    public void SetMoveStraightAnchor_points_five_times_the_offset()
    {
        creature.Transform.Position = new Vector3(1f, 0.5f, 1f);
        Assert.Null(creature.localRotation);
        creature.SetMoveStraightAnchor(new Vector3(3f, 0.5f, 1f));
        Assert.Equal(new Vector3(10f, 0f, 0f), creature.localRotation);
    }

    /// <summary>
    /// A missing follower does not count as detached; it takes one that is present and disabled.
    /// </summary>
    [Fact]
    public void IsDetached_once_the_follower_is_off()
    {
        Assert.False(creature.IsDetached());
        creature.follower = creature.SceneObject.AddComponent<BasicFollowerRig>();
        Assert.False(creature.IsDetached());
        creature.follower.Enabled = false;
        Assert.True(creature.IsDetached());
        Assert.Same(creature.rig, creature.PlayerRig());
    }

    /// <summary>
    /// With fewer than two attachment joints the result is null, and a third one does not change
    /// the choice.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 1)]
    [InlineData(1, -1)]
    [InlineData(0, -1)]
    public void GetAttachmentJoint_is_the_second_attachment_joint_on_the_ropes_start(int attachmentJoints, int expectedIndex)
    {
        var rope = new SceneObject("Rope", scene);
        var startObject = new SceneObject("Start", scene);
        startObject.Transform.SetParent(rope.Transform);
        startObject.AddComponent<RigidBody>();
        var joints = new List<AttachmentJoint>();
        // Other joints in between do not count.
        var start = startObject.AddComponent<BallJoint>();
        for (int i = 0; i < attachmentJoints; i++)
        {
            joints.Add(startObject.AddComponent<AttachmentJoint>());
            // The interleaved ball joints put the wanted joint at index 3 among all joints, so
            // picking by position without filtering on type would fail.
            startObject.AddComponent<BallJoint>();
        }
        rope.AddComponent<ChainSpawner>().start = start;

        // Without a current rope there is no joint to find.
        Assert.Null(creature.GetAttachmentJoint());
        creature.currentRope = rope;
        var found = creature.GetAttachmentJoint();

        if (expectedIndex < 0) Assert.Null(found);
        else Assert.Same(joints[expectedIndex], found);
    }
}
