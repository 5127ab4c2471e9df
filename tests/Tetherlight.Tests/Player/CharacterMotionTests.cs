using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Player;

[Collection(GameSingletonsCollection.Name)]
public sealed class CharacterMotionTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(2.01f, 0.5477612f)]
    [InlineData(3f, 0.4f)]
    [InlineData(9f, 0.2f)]
    public void The_follower_slows_while_physics_moves_the_body_fast(float bodySpeed, float fraction)
    {
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false, speed: 1.5f);
        rig.Body.Velocity = new Vector3(0f, 0f, bodySpeed);

        rig.Steps(1);

        Assert.Equal(1.5f, rig.Creature.BasicSpeed);
        Assert.Equal(1.5f * fraction, rig.Follower.speed, 5);
    }

    [Fact]
    public void The_ropes_drag_is_zeroed_and_restored_once_per_change()
    {
        // The target sits on the creature: the follower stands from the first step on.
        var rig = new CreatureRig(new Vector3(0f, 5f, 0f), ground: null, gravity: false);
        var segment = rig.GiveRope();
        var link = segment.lastLink;

        // 150 steps of standing are 3 s: not beyond it yet. Waiting at a station freezes the count.
        rig.Steps(100);
        rig.Creature.isWaitingForChainSwitch = true;
        rig.Steps(200);
        rig.Creature.isWaitingForChainSwitch = false;
        rig.Steps(50);
        Assert.False(rig.Creature.IsRopeDragZeroed);
        Assert.Equal(1f, link.Drag);

        rig.Steps(1);
        Assert.True(rig.Creature.IsRopeDragZeroed);
        Assert.Equal(0f, link.Drag);

        // A repeated call would overwrite this mark.
        link.Drag = 0.7f;
        rig.Steps(100);
        Assert.Equal(0.7f, link.Drag);

        // The follower moves from the next step; the creature sees it one step later.
        rig.Follower.toFollow.Position = new Vector3(50f, 5f, 0f);
        rig.Steps(1);
        Assert.True(rig.Creature.IsRopeDragZeroed);
        rig.Steps(1);
        Assert.False(rig.Creature.IsRopeDragZeroed);
        Assert.Equal(1f, link.Drag);
        Assert.True(segment.Enabled);

        link.Drag = 0.3f;
        rig.Steps(100);
        Assert.Equal(0.3f, link.Drag);
    }

    [Theory]
    // sin r = 0: exactly the direction times the walking speed, however wide the wobble has grown.
    [InlineData(0.0, 0f, 1.01f)]
    [InlineData(Math.PI / 2, 0.0050125f, 2.01f)]
    [InlineData(-Math.PI / 2, -0.0050125f, 2.01f)]
    public void Manual_walking_follows_the_steered_direction_with_a_pulse_and_a_wobble(double realTime, float x, float z)
    {
        var rig = new CreatureRig(new Vector3(0f, 0.5f, 0f), ground: 0f, gravity: false);
        rig.Creature.ActivateManualControl();
        rig.Creature.SetMoveStraightAnchor(new Vector3(0f, 0.5f, 3f));
        rig.RealTime.Seconds = realTime;

        // The first step starts the wobble's reach; the second walks with it.
        rig.Steps(2);

        var v = rig.Body.Velocity;
        Assert.Equal(x, v.X, 5);
        Assert.Equal(0f, v.Y, 5);
        Assert.Equal(z, v.Z, 5);
        Assert.Equal(1.01f, rig.Creature.ManualSpeed, 5);
    }

    [Fact]
    public void Manual_control_lets_go_of_target_tether_and_follower_and_opens_the_ending_music()
    {
        var rig = new CreatureRig(new Vector3(0f, 0.5f, 0f), ground: 0f, gravity: false);
        var range = rig.Agent.SceneObject.AddComponent<NavigationRange>();
        rig.Body.Constraints = RigidBodyConstraints.FreezeRotation;

        rig.Creature.ActivateManualControl();

        Assert.False(rig.Agent.Enabled);
        Assert.False(range.Enabled);
        Assert.False(rig.Tether.SceneObject.ActiveSelf);
        Assert.True(rig.Creature.IsDetached());
        Assert.Equal(RigidBodyConstraints.None, rig.Body.Constraints);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), rig.Body.CenterOfMass);
        Assert.True(rig.EndingMusic.SceneObject.ActiveSelf);
        Assert.Equal(Character.Phase.Manual, rig.Creature.CurrentPhase());

        // Without a steered direction the creature stands, although nothing follows any more.
        rig.Steps(10);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }

    [Theory]
    // The tumble's axis is (origin - p) × up: it depends on where the ground ends.
    [InlineData(1f, 0f, 0f, -1f)]
    [InlineData(0f, 2f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Losing_the_ground_stops_the_camera_and_gives_one_tumbling_impulse(float px, float pz, float ax, float az)
    {
        var rig = new CreatureRig(new Vector3(px, 5f, pz), ground: null, gravity: true);
        rig.Creature.ActivateManualControl();
        Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        Assert.True(rig.CameraFollower.Enabled);

        rig.Steps(1);
        Assert.Equal(Character.Phase.Falling, rig.Creature.CurrentPhase());
        Assert.False(rig.CameraFollower.Enabled);
        Assert.Equal(Vector3.Zero, rig.Body.CenterOfMass);
        var spin = rig.Body.AngularVelocity;
        if (ax == 0f && az == 0f)
        {
            Assert.Equal(0f, spin.Length(), 5);
        }
        else
        {
            var axis = Vector3.Normalize(spin);
            Assert.Equal(ax, axis.X, 4);
            Assert.Equal(0f, axis.Y, 4);
            Assert.Equal(az, axis.Z, 4);
        }

        // No further impulse while it falls: nothing else turns it.
        rig.Steps(20);
        Assert.Equal(spin.X, rig.Body.AngularVelocity.X, 4);
        Assert.Equal(spin.Y, rig.Body.AngularVelocity.Y, 4);
        Assert.Equal(spin.Z, rig.Body.AngularVelocity.Z, 4);
    }

    [Fact]
    public void A_ledge_far_from_the_origin_tumbles_the_body_no_harder_than_one_at_the_tumbles_reach()
    {
        float Spin(Vector3 at)
        {
            var rig = new CreatureRig(at, ground: null, gravity: true);
            rig.Body.MaxAngularVelocity = 1e6f;
            rig.Creature.ActivateManualControl();
            rig.Steps(1);
            return rig.Body.AngularVelocity.Length();
        }

        // Beyond its reach the lever is held to it (the spin's size then barely changes with the
        // height of the ledge); nearer the origin it is the way to the origin, as before.
        float beyond = Spin(new Vector3(0f, 5f, 4f * Character.TumbleReach));
        Assert.True(Spin(new Vector3(0f, 5f, Character.TumbleReach / 2f)) < 0.6f * beyond);
        Assert.InRange(Spin(new Vector3(-800f, 5f, -500f)) / beyond, 0.99f, 1.01f);
    }

    [Theory]
    // What the creature walks on alone: trigger volumes are no ground, anything solid is, whatever its layer.
    [InlineData(CreatureRig.GroundLayer, false, false)]
    [InlineData(CreatureRig.RopeLayer, false, false)]
    [InlineData(CreatureRig.TriggerLayer, false, false)]
    [InlineData(CreatureRig.GroundLayer, true, true)]
    public void The_ground_ray_passes_through_the_creature_and_sees_every_solid_layer(int layer, bool trigger, bool falls)
    {
        var rig = new CreatureRig(new Vector3(0f, 0.5f, 0f), ground: 0f, gravity: false);
        rig.Creature.ActivateManualControl();
        rig.Steps(3);
        Assert.Equal(Character.Phase.Manual, rig.Creature.CurrentPhase());

        var slab = rig.Scene.Find("Ground")!;
        slab.Layer = layer;
        slab.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        rig.Steps(1);
        Assert.Equal(falls ? Character.Phase.Falling : Character.Phase.Manual, rig.Creature.CurrentPhase());
    }

    [Theory]
    [InlineData(-585f, false)]
    [InlineData(-585.01f, true)]
    [InlineData(-900f, true)]
    public void The_ending_starts_below_the_end_depth(float height, bool ends)
    {
        var rig = new CreatureRig(new Vector3(0f, height, 0f), ground: null, gravity: false);
        rig.Creature.disabledCameraFollower = true;

        rig.Steps(3);

        Assert.Equal(ends, rig.EndScene.ActiveSelf);
        Assert.Equal(!ends, rig.Creature.SceneObject.ActiveSelf);
        Assert.Equal(ends ? Character.Phase.Ended : Character.Phase.Falling, rig.Creature.CurrentPhase());
    }
}
