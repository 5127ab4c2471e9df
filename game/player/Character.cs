using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The creature. This file holds the state that the rest of the game shares with it (the attached
/// rope and its station, the waiting flag, the follower and the body) and its small queries; its
/// motion and its light live in the other parts of this class.
///
/// Fields marked non-serialized are run-time state written by other components (rope stations,
/// the way indicator) or found at start; the others come from the scene.
/// </summary>
public sealed partial class Character : Component
{
    /// <summary>The root of the rope now attached (the object with its <see cref="ChainSpawner"/>); none before the first station.</summary>
    [NonSerialized]
    public SceneObject? currentRope;

    /// <summary>The rope station where the creature last took a rope; progress saves its position.</summary>
    [NonSerialized]
    public ChainPlayerSwitch? lastSwitch;

    /// <summary>True from entering a station that will hand out a rope until the new rope is attached.</summary>
    [NonSerialized]
    public bool isWaitingForChainSwitch;

    /// <summary>The follower on the creature's own object; found at start.</summary>
    [NonSerialized]
    public BasicFollowerRig follower = null!;

    /// <summary>Written by the way indicator: true while it allows going.</summary>
    [NonSerialized]
    public bool allowedToGoFromIndicator;

    /// <summary>The ending sequence, activated once the creature has fallen deep enough.</summary>
    [Required]
    public SceneObject EndScene = null!;

    /// <summary>The sound source that the stone piles play.</summary>
    [Required]
    public AudioSource stonesSource = null!;

    /// <summary>The creature's rigid body; found at start.</summary>
    [NonSerialized]
    public RigidBody rig = null!;

    // The world position at the last JustMoved call, and whether that call found the creature still.
    private Vector3 lastPosition;
    private bool wasStopped;

    /// <summary>The builder of the attached rope.</summary>
    [NonSerialized]
    public ChainSpawner? connectedRope;

    /// <summary>The direction of manual walking (only its direction counts); empty until steering gives one.</summary>
    internal Vector3? localRotation;

    /// <summary>True once the creature, walking alone, has lost the ground; never cleared.</summary>
    internal bool disabledCameraFollower;

    // Reused by GetAttachmentJoint; the rope's start object carries a handful of components.
    private readonly List<AttachmentJoint> jointBuffer = new(4);

    public RigidBody PlayerRig() => rig;

    /// <summary>True once manual mode has switched the follower off (never before the creature has started).</summary>
    public bool IsDetached() => follower is not null && !follower.Enabled;

    /// <summary>Spinning faster than 0.02 radians per second; never once the creature is falling.</summary>
    public bool IsRotatingFast()
    {
        // The coordinator asks every frame, possibly before the creature has started and found its body.
        if (disabledCameraFollower || rig is null) return false;
        return rig.AngularVelocity.Length() > 0.02f;
    }

    /// <summary>
    /// True on the first call that finds the creature more than 0.01 units from where the previous
    /// call found it, after a call that found it still. Each call records the position, so it is meant
    /// to be asked once per frame, by one caller. Never true (and records nothing) once falling.
    /// </summary>
    public bool JustMoved()
    {
        if (disabledCameraFollower) return false;
        var position = Transform.Position;
        bool result;
        if (Vector3.Distance(lastPosition, position) > 0.01f)
        {
            result = wasStopped;
            wasStopped = false;
        }
        else
        {
            result = false;
            wasStopped = true;
        }
        lastPosition = position;
        return result;
    }

    /// <summary>
    /// The attachment joint that ties the current rope to the creature: the second attachment joint,
    /// in component order, on the object of the rope's start joint. Null without a rope or when that
    /// object carries fewer than two attachment joints.
    /// </summary>
    public AttachmentJoint? GetAttachmentJoint()
    {
        var spawner = currentRope?.GetComponent<ChainSpawner>();
        if (spawner?.start is not { } start) return null;
        jointBuffer.Clear();
        start.SceneObject.GetComponents(jointBuffer);
        var joint = jointBuffer.Count >= 2 ? jointBuffer[1] : null;
        jointBuffer.Clear();
        return joint;
    }

    /// <summary>Sets the direction of manual walking toward a world position.</summary>
    public void SetMoveStraightAnchor(Vector3 whereToGo) => localRotation = 5f * (whereToGo - Transform.Position);
}
