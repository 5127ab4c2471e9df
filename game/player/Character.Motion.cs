using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The creature's motion. Roped or free, the follower pulls the body toward the follow target and
/// this part only tunes it: the follower slows while physics moves the body fast, and the rope's drag
/// is zeroed after 3 s of standing and restored on the first step of movement. After the last
/// station the creature walks alone (<see cref="ActivateManualControl"/>) in the direction last
/// steered, with a growing sideways wobble, until the ground ends; then it tumbles and falls, and
/// below <see cref="EndDepth"/> hands over to the ending.
///
/// The step runs each physics step on the game thread, in this order: fade or fall check, light,
/// motion. It reads the follower's <c>activelyMoving</c> and writes its <c>speed</c>; the two run in
/// no fixed order, so each sees the other's value of this step or of the one before.
/// </summary>
public sealed partial class Character : IStart, IPhysicsStep
{
    /// <summary>What the creature is doing, for tools and run summaries.</summary>
    public enum Phase
    {
        /// <summary>No rope yet: the follower moves it, no drag handling.</summary>
        Free,
        /// <summary>A rope is attached and the creature is not waiting.</summary>
        Roped,
        /// <summary>At a station, waiting for its new rope.</summary>
        Waiting,
        /// <summary>Walking alone after the last station, ground below.</summary>
        Manual,
        /// <summary>Walking alone, the ground lost: the camera stays behind.</summary>
        Falling,
        /// <summary>Fallen below the end depth: its object is off and the ending has taken over.</summary>
        Ended,
    }

    /// <summary>World height (units) below which the fall hands over to the ending; exactly at it, it does not.</summary>
    public const float EndDepth = -585f;

    // Body speed (units per second) up to which the follower keeps its full speed.
    private const float maximumForceImpact = 2f;
    private const float minimalSpeedFraction = 0.1f;
    private const float restSpeedFraction = 0.9f;

    // Seconds of standing after which the rope's drag is zeroed.
    private const float StandingBeforeZeroDrag = 3f;

    // Length of the ground ray, units, from the creature's origin straight down.
    private const float GroundRayLength = 1f;

    // Manual walking: speed gain (units/s per second), wobble weight gain and wobble reach gain, per second.
    private const float WalkAcceleration = 0.25f;
    private const float WobbleWeightGain = 0.125f;
    private const float WobbleReachGain = 0.25f;

    // Most degrees a step that the walking creature turns toward its velocity.
    private const float WalkTurnDegrees = 3f;

    /// <summary>Longest lever of the tumble on leaving the ground: its direction still depends on where that happens.</summary>
    internal const float TumbleReach = 25f;

    private float basicSpeed;
    private bool notMoving;
    private float timeStanding;
    private Vector3 errorVector;
    private float maxSpeed = 5f;
    private float currentSpeed = 1f;
    private float currentErrorSpeed = 1f;
    private bool ended;

    /// <summary>The follower's normal speed, units per second, taken at start.</summary>
    public float BasicSpeed => basicSpeed;

    /// <summary>True while the rope's drag is zeroed because the creature stands.</summary>
    public bool IsRopeDragZeroed => notMoving;

    /// <summary>Current speed of manual walking, units per second (1 at first, at most 5).</summary>
    public float ManualSpeed => currentSpeed;

    public void Start()
    {
        rn = Engine.NewRandom();
        SetColorToIndicator(defaultStoppedColor);
        rig = GetComponent<RigidBody>()
            ?? throw new SceneDataException($"{SceneObject.Path} has a Character but no RigidBody.");
        follower = GetComponent<BasicFollowerRig>()
            ?? throw new SceneDataException($"{SceneObject.Path} has a Character but no BasicFollowerRig.");
        basicSpeed = follower.speed;
        SaveSystem.Instance().LoadProgress();
    }

    public void FixedUpdate()
    {
        float dt = Clock.DeltaTime;
        if (!disabledCameraFollower)
        {
            // Uncovers the screen on the first step; later calls change nothing.
            FadeOutScreen.FadeOut();
        }
        else if (Transform.Position.Y < EndDepth)
        {
            ended = true;
            SceneObject.SetActive(false);
            EndScene.SetActive(true);
            return;
        }

        LightStep(dt);

        if (IsDetached())
        {
            MoveStraightManually();
            return;
        }

        float v = rig.Velocity.Length();
        follower.speed = v > maximumForceImpact
            ? basicSpeed * (restSpeedFraction / v + minimalSpeedFraction)
            : basicSpeed;

        if (!currentRope.Exists() || isWaitingForChainSwitch) return;
        if (follower.activelyMoving)
        {
            timeStanding = 0f;
            if (notMoving)
            {
                notMoving = false;
                connectedRope?.SetDefaultDrag();
            }
        }
        else
        {
            timeStanding += dt;
            if (timeStanding > StandingBeforeZeroDrag && !notMoving)
            {
                notMoving = true;
                connectedRope?.SetZeroDrag();
            }
        }
    }

    /// <summary>
    /// One step of walking alone. With ground within 1 unit below, the creature walks in the
    /// steered direction at 1 unit per second rising by 0.25 each second to 5, pulsing by up to 1
    /// with |sin| of real time and wandering sideways with a wobble that grows in reach and weight.
    /// On the first step without ground the camera stops following and the body gets a tumbling
    /// impulse that depends on where in the world it left the ground. Whatever happens, the creature
    /// turns toward its velocity by at most 3 degrees a step once it has a direction.
    /// </summary>
    public void MoveStraightManually()
    {
        float dt = Clock.DeltaTime;
        var position = Transform.Position;
        // The default ray-cast layers: ray casts never see trigger volumes, so the volumes the
        // creature walks through are no ground, and anything solid under it is (a chain lying on the
        // ground included). The ray starts inside the creature and passes through its own body.
        bool ground = Scene.Physics.Raycast(position, -Vector3.UnitY, out _, GroundRayLength, PhysicsWorld.DefaultRaycastLayers, rig);
        if (ground)
        {
            if (!disabledCameraFollower && localRotation is { } steered)
            {
                currentSpeed = MathF.Min(currentSpeed + WalkAcceleration * dt, maxSpeed);
                var direction = steered.Normalized();
                rig.Velocity = direction * (currentSpeed + MathF.Abs(MathF.Sin(Clock.RealtimeSinceStartup)))
                    + errorVector * MathF.Sin(Clock.RealtimeSinceStartup) * currentErrorSpeed;
                currentErrorSpeed += WobbleWeightGain * dt;
                errorVector += Transform.Right * (WobbleReachGain * dt);
            }
        }
        else if (!disabledCameraFollower)
        {
            disabledCameraFollower = true;
            StopCameraFollower();
            rig.CenterOfMass = Vector3.Zero;
            // (origin - p) × up, scaled by a third of the mass: a tumble about a horizontal axis. The
            // lever is held to TumbleReach: a ledge hundreds of units from the origin would otherwise
            // spin the body so hard that its contact with the edge flings it up and away.
            var lever = Vector3.Zero - position;
            if (lever.LengthSquared() > TumbleReach * TumbleReach) lever = Vector3.Normalize(lever) * TumbleReach;
            var impulse = Vector3.Cross(lever, Transform.Up) * (rig.Mass / 3f);
            rig.AddTorque(impulse, ForceMode.Impulse);
        }

        if (localRotation.HasValue)
        {
            var look = MathUtil.LookRotation(rig.Velocity, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, WalkTurnDegrees);
        }
    }

    /// <summary>
    /// Starts walking alone, for good: the follow target's agent and range keeper stop, the tether
    /// body (with whatever rope hangs on it) goes, the follower is switched off, the body is freed of
    /// its constraints with its centre of mass lowered half a unit, and the ending's music (the
    /// coordinator's last music trigger) becomes reachable. Called by the station that hands out a
    /// rope of no segments, and by the developer mode.
    /// </summary>
    public void ActivateManualControl()
    {
        var target = follower.toFollow.SceneObject;
        var agent = target.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.Enabled = false;
        var range = target.GetComponent<NavigationRange>();
        if (range is not null) range.Enabled = false;

        GetComponent<AttachmentJoint>()?.ConnectedBody?.SceneObject.SetActive(false);

        follower.Enabled = false;
        rig.Constraints = RigidBodyConstraints.None;
        rig.CenterOfMass = new Vector3(0f, -0.5f, 0f);

        var triggers = SaveSystem.Instance().core?.musicTriggers;
        if (triggers is { Length: > 0 }) triggers[^1].SceneObject.SetActive(true);
    }

    /// <summary>What the creature is doing now.</summary>
    public Phase CurrentPhase()
    {
        if (ended) return Phase.Ended;
        if (disabledCameraFollower) return Phase.Falling;
        if (IsDetached()) return Phase.Manual;
        if (isWaitingForChainSwitch) return Phase.Waiting;
        return currentRope.Exists() ? Phase.Roped : Phase.Free;
    }

    /// <summary>
    /// Switches off the camera follower on the main camera or its nearest ancestor that has one: the
    /// camera stays where the creature left the ground.
    /// </summary>
    private void StopCameraFollower()
    {
        var cameraFollower = Camera.MainOf(Scene)?.GetComponentInParent<BasicFollower>();
        if (cameraFollower is not null) cameraFollower.Enabled = false;
    }
}
