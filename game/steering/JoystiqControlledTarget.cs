using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Joystick steering. The object that carries this component is the steering target: a child of
/// the object it is placed around, pushed out from that parent's origin in the direction of the
/// stick, 0.2 to 0.7 units far. Each frame in which the pushed-out point has ground within a unit
/// below it and a navigation path of at most 2.1 units leads there, the creature's agent is sent
/// there and the push-out distance grows; otherwise it shrinks. In manual mode (agent switched off)
/// the point becomes the creature's straight-walking anchor instead.
///
/// The stick comes from the virtual input (the on-screen joystick) whenever that is outside its dead
/// zone, else from the plain "Horizontal"/"Vertical" axes (keyboard, gamepad), which always steer at
/// full length. The stick-to-world turn is fixed in world space, not taken from the camera.
/// </summary>
public sealed class JoystiqControlledTarget : Component, IFrameUpdate
{
    /// <summary>Yaw about the world vertical axis from stick space to world space, degrees.</summary>
    private const float diffGradRotation = -120f;

    /// <summary>Threshold of a single axis value, and of the squared length of the stick vector.</summary>
    private const float deadZoneRadius = 0.01f;

    /// <summary>Push-out distance limits, scene units.</summary>
    private const float maxRadius = 0.7f;
    private const float minRadius = 0.2f;

    /// <summary>Ground must lie this close below the pushed-out point, scene units.</summary>
    private const float GroundProbe = 1f;

    /// <summary>Longest path the creature is sent along in one go, scene units.</summary>
    private const float MaxPathLength = 2.1f;

    /// <summary>Remaining distance below which the way counts as done, scene units.</summary>
    private const float ArrivedDistance = 0.1f;

    /// <summary>Per-frame factor that draws the target back to its parent's origin while the stick rests.</summary>
    private const float RestShrink = 0.9f;

    /// <summary>The agent that the creature follows.</summary>
    [Required]
    public NavMeshAgent playerNav = null!;

    [Required]
    public Character player = null!;

    /// <summary>Layers of the walkable ground.</summary>
    public int ground;

    [Required]
    public WayIndicator way = null!;

    /// <summary>The present push-out distance, scene units; always within 0.2 … 0.7.</summary>
    internal float currentRadius = minRadius;

    private readonly Quaternion defaultRotation = MathUtil.Yaw(diffGradRotation);

    public void Update()
    {
        if (playerNav.Enabled)
        {
            if (playerNav.RemainingDistance < ArrivedDistance) way.Finished();
            else way.CanGo();
        }

        if (player.isWaitingForChainSwitch) return;

        var stick = getInputAxis();
        if (stick.LengthSquared() <= deadZoneRadius)
        {
            Transform.LocalPosition *= RestShrink;
            return;
        }

        var world = Vector3.Transform(stick * currentRadius, defaultRotation);
        Transform.LocalPosition = Transform.InverseTransformVector(world);
        var point = Transform.Position;

        if (!playerNav.Enabled)
        {
            player.SetMoveStraightAnchor(point);
            return;
        }

        float dt = Clock.FrameDuration;
        if (Scene.Physics.Raycast(point, -Vector3.UnitY, out _, GroundProbe, ground)
            && Extensions.CheckPathLength(playerNav, point, MaxPathLength))
        {
            playerNav.SetDestination(point);
            currentRadius = MathF.Min(currentRadius + dt, maxRadius);
        }
        else
        {
            currentRadius = MathF.Max(currentRadius - dt, minRadius);
        }
    }

    /// <summary>
    /// The stick direction (horizontal, vertical), of length 1, that pushes the steering target out
    /// toward a world direction (only its horizontal part counts); zero for a vertical or zero one.
    /// What a player learns by trying: the mapping is fixed in world space.
    /// </summary>
    public Vector2 StickTowards(Vector3 worldDirection)
    {
        var local = Vector3.Transform(new Vector3(worldDirection.X, 0f, worldDirection.Z), Quaternion.Inverse(defaultRotation));
        var stick = new Vector2(local.X, local.Z);
        float length = stick.Length();
        return length > 1e-6f ? stick / length : Vector2.Zero;
    }

    /// <summary>
    /// The stick as (horizontal, 0, vertical): the virtual input as it is while either axis is outside
    /// the dead zone, else the plain axes normalised to length 1, else zero.
    /// </summary>
    internal Vector3 getInputAxis()
    {
        var input = Engine.Input;
        float h = input.Virtual.GetAxis(StaticVault.HorizontalAxis);
        float v = input.Virtual.GetAxis(StaticVault.VerticalAxis);
        if (MathF.Abs(h) > deadZoneRadius || MathF.Abs(v) > deadZoneRadius) return new Vector3(h, 0f, v);

        h = input.GetAxis(StaticVault.HorizontalAxis);
        v = input.GetAxis(StaticVault.VerticalAxis);
        if (MathF.Abs(h) > deadZoneRadius || MathF.Abs(v) > deadZoneRadius) return Vector3.Normalize(new Vector3(h, 0f, v));

        return Vector3.Zero;
    }
}
