using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Tetherlight.Platform;

/// <summary>
/// Ties the rigid body on its object to <see cref="ConnectedBody"/>. A joint whose connected body is
/// none holds nothing. Anchors are points in each object's local frame (scaled with the object, as
/// <see cref="Transform.TransformPoint"/> places them); they need not coincide when the joint is made:
/// the solver pulls them together.
///
/// The joint is in the world while it is active and enabled and both bodies are; any change of
/// <see cref="ConnectedBody"/> or an anchor rebuilds it before the next physics step, and so does a
/// move of either body's centre of mass. The two bodies of a joint do not collide with each other. A
/// joint on an object without a rigid body is a scene error: it is reported once and holds nothing.
///
/// A joint whose anchors are apart when it is made pulls them together within a step, as hard as
/// it must; with <see cref="CloseSpeed"/> it draws them together at that speed instead.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private float closeSpeed;

    // ---- state kept by the physics world (main thread only) --------------------------------------
    internal Constraint? constraint;
    internal RigidBody? linkedOwn;
    internal RigidBody? linkedOther;
    internal bool dirty;
    internal bool inWorld;
    internal bool reportedMissingBody;
    internal bool closing;                         // closing at CloseSpeed: the own body is held to closeHelper
    internal Jitter2.Dynamics.RigidBody? closeHelper;
    internal float closeRate;                      // units per second the helper travels now
    internal bool closeArrived;
    internal Vector3 closeGoal;                    // the connected anchor as the last step saw it

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>Anchor point in this body's local frame.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Anchor))) return;
            anchor = value;
            Changed();
        }
    }

    /// <summary>Anchor point in the connected body's local frame.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(ConnectedAnchor))) return;
            connectedAnchor = value;
            Changed();
        }
    }

    /// <summary>
    /// Units per second at which a joint made with its anchors apart draws them together; 0 (the
    /// default) closes it at once. Each time the joint is made (connected anew, anchors changed) it
    /// starts holding the bodies where they are; the hold then travels to the connected anchor, first
    /// up or down to its height and then across, so that a chain drawn out of a well comes straight up
    /// its shaft before it goes sideways. It gathers speed and brakes within about a third of a second.
    /// Only ball-socket joints (all three motions locked) close slowly; others close at once.
    /// </summary>
    public float CloseSpeed
    {
        get => closeSpeed;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(CloseSpeed))) return;
            closeSpeed = MathF.Max(0f, value);
        }
    }

    /// <summary>True while the joint holds its two bodies in the simulation.</summary>
    public bool IsHolding => constraint is not null;

    /// <summary>World distance between the two anchors now (0 without a connected body): how far the joint is open.</summary>
    public float Gap
    {
        get
        {
            var own = GetComponent<RigidBody>();
            if (own is null || connectedBody is null || connectedBody.IsDestroyed) return 0f;
            return Vector3.Distance(WorldAnchor(own, anchor), WorldAnchor(connectedBody, connectedAnchor));
        }
    }

    /// <summary>A local anchor of a body placed in the world by the body's current pose and its object's scale.</summary>
    internal static Vector3 WorldAnchor(RigidBody body, Vector3 local)
    {
        var s = body.Transform.LossyScale;
        return body.Position + Vector3.Transform(local * s, body.Rotation);
    }

    /// <summary>True when the joint holds its two anchors together at one point (a ball socket).</summary>
    internal abstract bool HoldsPoint { get; }

    /// <summary>Makes the Jitter constraint between own (body 1) and other (body 2), or none if this joint holds nothing.</summary>
    internal abstract Constraint? Create(JWorld world, RigidBody own, RigidBody other, float softness);

    private protected void Changed()
    {
        if (SceneObject is not null && IsActiveAndEnabled) Scene.Physics.MarkDirty(this);
    }

    protected internal override void OnEnabled() => Scene.Physics.MarkDirty(this);

    protected internal override void OnDisabled() => Scene.Physics.Detach(this);

    private protected static BallSocket MakeBallSocket(JWorld world, JRigidBody a, JRigidBody b, Vector3 worldA, Vector3 worldB, float softness)
    {
        var c = world.CreateConstraint<BallSocket>(a, b);
        c.Initialize(worldA);
        c.Anchor2 = worldB;
        c.Softness = softness;
        return c;
    }
}

/// <summary>
/// Six-axis attachment joint: its linear motions along this body's local axes can be locked; the
/// angular motions are free. All three locked make a ball socket at the anchors, two locked keep the
/// connected anchor on a line along the free axis, one locked keeps it on a plane, none holds nothing.
/// <see cref="JointMotion.Limited"/> counts as locked (this joint has no limit distances).
/// </summary>
public sealed class AttachmentJoint : Joint
{
    private JointMotion x = JointMotion.Locked;
    private JointMotion y = JointMotion.Locked;
    private JointMotion z = JointMotion.Locked;

    public JointMotion XMotion { get => x; set { x = value; Changed(); } }
    public JointMotion YMotion { get => y; set { y = value; Changed(); } }
    public JointMotion ZMotion { get => z; set { z = value; Changed(); } }

    internal override bool HoldsPoint => x != JointMotion.Free && y != JointMotion.Free && z != JointMotion.Free;

    internal override Constraint? Create(JWorld world, RigidBody own, RigidBody other, float softness)
    {
        var a = own.jbody!;
        var b = other.jbody!;
        var wa = WorldAnchor(own, Anchor);
        var wb = WorldAnchor(other, ConnectedAnchor);
        bool lx = x != JointMotion.Free, ly = y != JointMotion.Free, lz = z != JointMotion.Free;
        int locked = (lx ? 1 : 0) + (ly ? 1 : 0) + (lz ? 1 : 0);
        var rot = own.Rotation;
        switch (locked)
        {
            case 3:
                return MakeBallSocket(world, a, b, wa, wb, softness);
            case 2:
            {
                Vector3 free = !lx ? Vector3.UnitX : !ly ? Vector3.UnitY : Vector3.UnitZ;
                var c = world.CreateConstraint<PointOnLine>(a, b);
                c.Initialize((JVector)Vector3.Transform(free, rot), wa, wb);
                c.Softness = softness;
                return c;
            }
            case 1:
            {
                Vector3 normal = lx ? Vector3.UnitX : ly ? Vector3.UnitY : Vector3.UnitZ;
                var c = world.CreateConstraint<PointOnPlane>(a, b);
                c.Initialize((JVector)Vector3.Transform(normal, rot), wa, wb, LinearLimit.Fixed);
                c.Softness = softness;
                return c;
            }
            default:
                return null;
        }
    }
}

/// <summary>A ball joint: the two anchors are held together, rotation is free.</summary>
public sealed class BallJoint : Joint
{
    internal override bool HoldsPoint => true;

    internal override Constraint? Create(JWorld world, RigidBody own, RigidBody other, float softness)
        => MakeBallSocket(world, own.jbody!, other.jbody!, WorldAnchor(own, Anchor), WorldAnchor(other, ConnectedAnchor), softness);
}
