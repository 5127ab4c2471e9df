using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Pulls the creature's rigid body toward its follow target each physics step, at most
/// <see cref="speed"/> units per second, on the horizontal plane: the body keeps its own height and
/// gravity and the ground decide that. With <see cref="rotate"/> it also turns the body upright
/// toward the target, at most 5 degrees a step. The creature rewrites <see cref="speed"/> while roped.
/// </summary>
public sealed class BasicFollowerRig : Component, IStart, IPhysicsStep
{
    /// <summary>Below this squared move (units²) the body counts as standing and is not touched.</summary>
    private const float MinMoveSqr = 0.000001f;

    /// <summary>Closer than this (squared units) the target's direction is unreliable; the headings are averaged instead.</summary>
    private const float MinDirectionSqr = 0.1f;

    private const float MaxTurnDegrees = 5f;

    /// <summary>The target: it carries the navigation agent that the player steers.</summary>
    [Required]
    public Transform toFollow = null!;

    /// <summary>Most distance per second that the body is moved, scene units.</summary>
    public float speed = 0.1f;

    public bool rotate;

    [NonSerialized]
    public RigidBody rig = null!;

    /// <summary>Whether the last physics step moved the body.</summary>
    [NonSerialized]
    public bool activelyMoving;

    public void Start()
    {
        rig = GetComponent<RigidBody>()!;
    }

    public void FixedUpdate()
    {
        var c = rig.Position;
        var t = toFollow.Position;
        var n = MathUtil.MoveTowards(c, t, speed * Clock.DeltaTime);
        var p = new Vector3(n.X, c.Y, n.Z);
        activelyMoving = (p - c).LengthSquared() > MinMoveSqr;
        if (!activelyMoving) return;

        rig.MovePosition(p);
        if (!rotate) return;
        var dir = t - rig.Position;
        if (dir.LengthSquared() < MinDirectionSqr) dir = (toFollow.Forward + Transform.Forward) / 2f;
        var turned = MathUtil.RotateTowards(rig.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), MaxTurnDegrees);
        // Only the heading survives: the body stays upright whatever the target's height.
        rig.MoveRotation(MathUtil.Yaw(MathUtil.YawOf(turned)));
    }
}
