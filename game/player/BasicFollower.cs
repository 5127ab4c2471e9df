using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Moves its object straight towards a target at a fixed speed each frame and, with rotate on,
/// turns it towards the target by at most 5 degrees per frame (per frame, not per second). Closer
/// than √0.1 ≈ 0.316 units it keeps its rotation. The main camera's rig hangs on one; the creature
/// switches it off when it falls, so that the camera stays behind.
/// </summary>
public sealed class BasicFollower : Component, IFrameUpdate
{
    /// <summary>The target to follow.</summary>
    [Required]
    public Transform toFollow = null!;

    /// <summary>Highest speed, scene units per second.</summary>
    public float speed = 0.1f;

    /// <summary>Also turn towards the target.</summary>
    public bool rotate;

    public void Update()
    {
        var target = toFollow.Position;
        var position = MathUtil.MoveTowards(Transform.Position, target, speed * Clock.DeltaTime);
        Transform.Position = position;
        if (!rotate) return;
        var d = target - position;
        if (d.LengthSquared() > 0.1f)
        {
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(d, Vector3.UnitY), 5f);
        }
    }
}
