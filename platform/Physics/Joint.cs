using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the physics back-end fills these in over Jitter2.
/// <summary>
/// Ties the rigid body on its object to a connected body. A joint whose connected body is none holds nothing.
/// </summary>
public abstract class Joint : Component
{
    public RigidBody? ConnectedBody { get; set; }
    /// <summary>Anchor point in this body's local frame.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Anchor point in the connected body's local frame.</summary>
    public Vector3 ConnectedAnchor { get; set; }
}

/// <summary>Six-axis attachment joint: linear motions lockable, angular motions free.</summary>
public sealed class AttachmentJoint : Joint
{
    public JointMotion XMotion { get; set; } = JointMotion.Locked;
    public JointMotion YMotion { get; set; } = JointMotion.Locked;
    public JointMotion ZMotion { get; set; } = JointMotion.Locked;
}

/// <summary>A ball joint: the two anchors are held together, rotation is free.</summary>
public sealed class BallJoint : Joint
{
}
