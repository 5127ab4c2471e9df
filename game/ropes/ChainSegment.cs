using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// One segment of a chain rope: four links in chain order (first, second, third, last). It ties its
/// last link to the next segment, keeps its links below 10 units per second, and switches the links'
/// drag for the rope's modes. Made and removed by its <see cref="ChainSpawner"/>; every call runs on
/// the main thread, the speed limit in the physics step.
/// </summary>
public sealed class ChainSegment : Component, IStart, IPhysicsStep
{
    [Required]
    public RigidBody firstLink = null!;

    /// <summary>Carries at least two joints; the second (in component order) ties it to the next segment.</summary>
    [Required]
    public RigidBody lastLink = null!;

    [Required]
    public RigidBody secondLink = null!;
    [Required]
    public RigidBody thirdLink = null!;

    /// <summary>The joint on the last link that ties it to the next segment's first link, while there is one.</summary>
    [NonSerialized] public Joint? next;

    /// <summary>First link of the next segment in chain order, once one has been made.</summary>
    [NonSerialized] public RigidBody? nextSegmentLink;

    /// <summary>This is the segment whose addition brought the rope to its full length.</summary>
    [NonSerialized] public bool isLastOne;

    /// <summary>Mass of the last link while it is the rope's tail weight; 20 once the rope is let go.</summary>
    [NonSerialized] public float lastNodeMass = 10f;

    /// <summary>Mass given back to the last link when a next segment is hung on it.</summary>
    [NonSerialized] public float initialMass = 1f;

    /// <summary>Squared speed (units² / s²) above which a link is slowed down.</summary>
    [NonSerialized] public float maxLengthSqr = 100f;

    /// <summary>Speed (units / s) to which a link that is too fast is set.</summary>
    [NonSerialized] public float maxLength = 10f;

    /// <summary>Added to the velocity of a link that is slowed down.</summary>
    [NonSerialized] public Vector3 up = new(0f, 1f, 0f);

    private static readonly List<Joint> jointBuffer = new();

    public void SetNextLink(RigidBody next) => nextSegmentLink = next;

    public void SetLastOne() => isLastOne = true;

    public void Start()
    {
        jointBuffer.Clear();
        lastLink.SceneObject.GetComponents(jointBuffer);
        next = jointBuffer.Count > 1 ? jointBuffer[1] : null;
        jointBuffer.Clear();
        if (nextSegmentLink is not null)
        {
            if (next is not null) next.ConnectedBody = nextSegmentLink;
            return;
        }
        // The tail of the rope: its last link is the weight that hangs straight in the well.
        if (next is not null) Destroy(next);
        next = null;
        lastLink.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ;
        lastLink.Mass = lastNodeMass;
        if (isLastOne)
        {
            var collider = lastLink.GetComponent<Collider>();
            if (collider is not null) collider.Enabled = true;
        }
    }

    public void FixedUpdate()
    {
        LimitSpeed(firstLink);
        LimitSpeed(secondLink);
        LimitSpeed(thirdLink);
        LimitSpeed(lastLink);
    }

    private void LimitSpeed(RigidBody link)
    {
        var v = link.Velocity;
        if (v.LengthSquared() > maxLengthSqr) link.Velocity = Vector3.Normalize(v) * maxLength + up;
    }

    /// <summary>Registers the four link colliders under the rope group (first, second, third, last).</summary>
    public void FillColliderGroups(int group)
    {
        var map = ChainInOutSwitch.RopeColliderToGroup;
        map.Add(ColliderId(firstLink), group);
        map.Add(ColliderId(secondLink), group);
        map.Add(ColliderId(thirdLink), group);
        map.Add(ColliderId(lastLink), group);
    }

    /// <summary>Takes the four link colliders out of the map again.</summary>
    public void RemoveColliderGroups()
    {
        var map = ChainInOutSwitch.RopeColliderToGroup;
        map.Remove(ColliderId(firstLink));
        map.Remove(ColliderId(secondLink));
        map.Remove(ColliderId(thirdLink));
        map.Remove(ColliderId(lastLink));
    }

    // Segment templates always give each link a collider; a link without one is a broken template.
    private static int ColliderId(RigidBody link)
        => (link.GetComponent<Collider>() ?? throw new SceneDataException($"rope link '{link.SceneObject.Path}' has no collider.")).Id;

    /// <summary>Hangs the next segment (already set with <see cref="SetNextLink"/>) on this segment's last link.</summary>
    public void AttachNewOne()
    {
        var joint = lastLink.SceneObject.AddComponent<AttachmentJoint>();
        joint.ConnectedBody = nextSegmentLink;
        lastLink.Constraints = RigidBodyConstraints.None;
        lastLink.Mass = initialMass;
        joint.Anchor = Vector3.Zero;
        joint.ConnectedAnchor = new Vector3(0f, 1.5f, 0f);
        joint.XMotion = JointMotion.Locked;
        joint.YMotion = JointMotion.Locked;
        joint.ZMotion = JointMotion.Locked;
        next = joint;
    }

    /// <summary>Lets go of the next segment: this segment's last link becomes the tail weight again.</summary>
    public void DetachOne()
    {
        if (next is not null) Destroy(next);
        next = null;
        lastLink.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ;
        lastLink.Mass = lastNodeMass;
    }

    /// <summary>Zero drag on the second and last links and no speed limit, while the creature stands still.</summary>
    public void RemoveDrag()
    {
        lastLink.Drag = 0f;
        secondLink.Drag = 0f;
        Enabled = false;
    }

    public void RestoreDrag()
    {
        lastLink.Drag = 1f;
        secondLink.Drag = 1f;
        Enabled = true;
    }

    /// <summary>The rope has been let go: no drag, a heavier tail weight, no speed limit.</summary>
    public void Deactivate()
    {
        firstLink.Drag = 0f;
        secondLink.Drag = 0f;
        thirdLink.Drag = 0f;
        lastLink.Drag = 0f;
        lastNodeMass = 20f;
        if (isLastOne)
        {
            lastLink.Mass = 20f;
            lastLink.Drag = 0.5f;
        }
        Enabled = false;
    }
}
