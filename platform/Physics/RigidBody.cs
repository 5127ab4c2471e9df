using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tetherlight.Platform;

/// <summary>
/// A simulated body. It is in its scene's physics world while the component is active and enabled;
/// its colliders are those on its object and on descendants that have no body of their own.
///
/// Pose: <see cref="Position"/> and <see cref="Rotation"/> are the pose of the object (its transform's
/// world pose), not of the centre of mass. After each physics step the pose is written back to the
/// transform; a transform changed by code, or moved with a parent, teleports the body before the next
/// step. Setting Position or Rotation teleports at once (saved contacts are dropped).
///
/// Drag law: each physics step of length dt multiplies the velocity by 1 / (1 + <see cref="Drag"/> × dt)
/// and the angular velocity by 1 / (1 + <see cref="AngularDrag"/> × dt). Drag 0 keeps the velocity;
/// at 50 steps per second drag 1 leaves about 36 % of it after one second and drag 0.5 about 61 %.
/// There is no other damping.
///
/// Physics moves: <see cref="MovePosition"/> and <see cref="MoveRotation"/> take effect in the next
/// physics step. A kinematic body travels there by velocity during the step (so it pushes and drags
/// what it touches and what is jointed to it); a dynamic body is put there just before the step,
/// keeping its contacts. Forces added with <see cref="AddForce"/> act during the next physics step and
/// are then cleared.
///
/// Values that are not finite are ignored with a warning, and a body whose state turns non-finite
/// in a step is put back to its last good pose at rest.
///
/// Sleep: a body stays awake unless it says <see cref="SleepsWhenStill"/>. Such a body, with everything
/// joined to it by joints or contacts, falls asleep once every one of them has stayed within
/// <see cref="SleepDrift"/> of one place for <see cref="SleepDelay"/> seconds (a body that never sleeps
/// keeps its whole group awake: the creature keeps the rope it drags awake). Stillness is judged by
/// place, not speed: the links of a chain lying still may go on turning where they lie. Awake or not,
/// such a body that has kept to one place for <see cref="SettleDelay"/> loses a fifth of its velocity
/// each step until it leaves that place, so that what trembles about its place comes to rest (a
/// chain that the creature holds never sleeps). A sleeping body costs the simulation almost nothing and is woken,
/// with its group, by anything that could move it: a change made through this component (a move, a
/// force, a velocity, its mass, drag, constraints or colliders), a joint made or removed, a body that
/// touches it, a static collider moved, added or put on another layer where it lies, or a body it
/// rests on or hangs from that leaves the world.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidBodyConstraints constraints;
    private Vector3 centerOfMass;
    private bool explicitCenterOfMass;
    private float maxAngularVelocity = 7f;
    private bool continuousCollision;
    private bool sleepsWhenStill;
    private bool warnedMass;

    /// <summary>Seconds a group of sleeping bodies must have been nearly still before it falls asleep.</summary>
    public const float SleepDelay = 1f;

    /// <summary>
    /// Seconds a body that may sleep must have been nearly still before what motion it has left is
    /// damped (by a fifth each step), awake or not: a chain held by a body that never sleeps comes to
    /// rest all the same, and one that may sleep lies still before it falls asleep.
    /// </summary>
    public const float SettleDelay = 0.5f;

    /// <summary>How far (units) a body may wander from one place and still count as still for sleeping.</summary>
    public const float SleepDrift = 0.1f;

    internal Vector3 velocity;         // while out of the world; for kinematic bodies the velocity they keep
    internal Vector3 angularVelocity;

    // Changes for the next step, applied by the world just before it.
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingAngularVelocityChange;
    internal Vector3 pendingAngularImpulse;
    internal bool hasPending;
    internal bool hasMovePosition;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool kinematicMoved;      // a physics move set the kinematic velocity for this step

    // ---- state kept by the physics world (main thread only) --------------------------------------
    internal JRigidBody? jbody;
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    internal readonly List<RigidBody> partners = new();
    internal bool dirty;
    internal bool shapesDirty;
    internal PoseStamp stamp;
    internal Vector3 comOffset;        // centre of mass in the body's (unscaled) frame, as built
    internal Vector3 lastPosition;     // object pose written last (the last good one)
    internal Quaternion lastRotation = Quaternion.Identity;
    internal int depth;
    internal bool hasBodyAncestor;
    internal Vector3 stillAnchor;      // where the body has stayed within SleepDrift since stillSince
    internal long stillSince;          // physics step since which it has
    internal bool asleep;              // asleep after the last step
    internal long sleepCheck;          // the last sleep check that looked at this body's group
    internal long movedStep = -1;      // the last physics step in which it moved (or was put somewhere, or changed layer)
    internal bool placed;              // put somewhere, or a collider changed layer, since the last step

    internal bool InWorld => jbody is not null;

    /// <summary>World position of the object, units.</summary>
    public Vector3 Position
    {
        get
        {
            if (jbody is null) return Transform.Position;
            Vector3 p = jbody.Position;
            Quaternion q = jbody.Orientation;
            return p - Vector3.Transform(comOffset, q);
        }
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Position))) return;
            if (jbody is null)
            {
                Transform.Position = value;
                return;
            }
            Quaternion q = jbody.Orientation;
            jbody.Position = value + Vector3.Transform(comOffset, q);
            WakeUp();
            placed = true;
            hasMovePosition = false;
            Scene.Physics.WriteTransform(this, value, q);
        }
    }

    /// <summary>World rotation of the object.</summary>
    public Quaternion Rotation
    {
        get => jbody is null ? Transform.Rotation : Quaternion.Normalize(jbody.Orientation);
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Rotation))) return;
            value = Quaternion.Normalize(value);
            if (jbody is null)
            {
                Transform.Rotation = value;
                return;
            }
            var p = Position;
            jbody.Orientation = value;
            jbody.Position = p + Vector3.Transform(comOffset, value);
            WakeUp();
            placed = true;
            hasMoveRotation = false;
            Scene.Physics.WriteTransform(this, p, value);
        }
    }

    /// <summary>Velocity of the centre of mass, units per second.</summary>
    public Vector3 Velocity
    {
        get => jbody is null ? velocity : (Vector3)jbody.Velocity;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Velocity))) return;
            velocity = value;
            if (jbody is null) return;
            jbody.Velocity = value;
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody is null ? angularVelocity : (Vector3)jbody.AngularVelocity;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(AngularVelocity))) return;
            angularVelocity = value;
            if (jbody is null) return;
            jbody.AngularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>
    /// Mass. The value is kept as set, so additions and subtractions stay exact; the solver gets at
    /// least <see cref="PhysicsGuard.MinMass"/> (a warning is logged the first time a value at or below 0 arrives).
    /// </summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Mass))) return;
            if (value <= 0f && !warnedMass)
            {
                warnedMass = true;
                Log.Warning($"{this}: mass {value} is not positive; the simulation uses {PhysicsGuard.MinMass}.");
            }
            mass = value;
            ApplyMass();
        }
    }

    internal float EffectiveMass => MathF.Max(PhysicsGuard.MinMass, mass);

    /// <summary>Linear drag, per second, 0 or more (see the class notes for the law).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Drag))) return;
            drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, per second, 0 or more.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(AngularDrag))) return;
            angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>A kinematic body is moved only by <see cref="MovePosition"/>/<see cref="MoveRotation"/>,
    /// its velocity or teleports; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            if (jbody is null) return;
            jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            jbody.Velocity = JVector.Zero;
            jbody.AngularVelocity = JVector.Zero;
            ApplyMass();
            ApplyMotionAxes();
            jbody.AffectedByGravity = useGravity;
            WakeUp();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (jbody is null) return;
            jbody.AffectedByGravity = value;
            WakeUp();
        }
    }

    /// <summary>World axes along which the simulation may not move or turn the body (teleports still can).</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            ApplyMotionAxes();
        }
    }

    /// <summary>
    /// Centre of mass in the object's frame (units, not scaled). Until it is set it follows the
    /// colliders (their volume-weighted centre); setting it fixes it until <see cref="ResetCenterOfMass"/>.
    /// A change takes effect at the next physics step.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => explicitCenterOfMass ? centerOfMass : comOffset;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(CenterOfMass))) return;
            centerOfMass = value;
            explicitCenterOfMass = true;
            MarkShapesDirty();
        }
    }

    internal bool HasExplicitCenterOfMass => explicitCenterOfMass;

    /// <summary>Lets the centre of mass follow the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = false;
        MarkShapesDirty();
    }

    /// <summary>Largest angular speed in radians per second; faster spins are slowed to it after each step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(MaxAngularVelocity))) return;
            maxAngularVelocity = MathF.Max(0f, value);
        }
    }

    /// <summary>Continuous collision: keeps a fast body from passing through thin colliders, at a cost.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (jbody is null) return;
            jbody.EnableCcd = value;
            WakeUp();
        }
    }

    /// <summary>
    /// Lets the body, and the group joined to it, fall asleep once it has been still for a while (see
    /// the class notes); false (the default) keeps it awake, and with it every body joined to it.
    /// </summary>
    public bool SleepsWhenStill
    {
        get => sleepsWhenStill;
        set
        {
            if (sleepsWhenStill == value) return;
            sleepsWhenStill = value;
            ApplySleep();
            WakeUp();
        }
    }

    /// <summary>True while the body is in the world and asleep.</summary>
    public bool IsSleeping => jbody is not null && !jbody.IsActive;

    /// <summary>Wakes the body and the group joined to it for the next physics step; nothing if it is awake.</summary>
    public void WakeUp()
    {
        if (jbody is not null && !jbody.IsActive) jbody.SetActivationState(true);
    }

    /// <summary>Moves the body to a world position during the next physics step (see the class notes).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsGuard.Finite(position, this, nameof(MovePosition))) return;
        if (jbody is null)
        {
            Transform.Position = position;
            return;
        }
        movePosition = position;
        hasMovePosition = true;
        WakeUp();
    }

    /// <summary>Turns the body to a world rotation during the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsGuard.Finite(rotation, this, nameof(MoveRotation))) return;
        rotation = Quaternion.Normalize(rotation);
        if (jbody is null)
        {
            Transform.Rotation = rotation;
            return;
        }
        moveRotation = rotation;
        hasMoveRotation = true;
        WakeUp();
    }

    /// <summary>
    /// Adds a force for the next physics step. Force: units of mass × units / s², over one step;
    /// Acceleration: mass ignored; Impulse: mass × units / s at once; VelocityChange: units / s at once.
    /// Ignored by kinematic bodies and by bodies switched off; a body switched on this frame, which
    /// enters the world at the next step, gets it in that step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsGuard.Finite(force, this, nameof(AddForce))) return;
        if (!TakesForces) return;
        float dt = GameClock.FixedStep;
        pendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / EffectiveMass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / EffectiveMass,
            _ => force,
        };
        hasPending = true;
        WakeUp();
    }

    /// <summary>Adds a torque (world axes) for the next physics step, with the same modes as <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsGuard.Finite(torque, this, nameof(AddTorque))) return;
        if (!TakesForces) return;
        float dt = GameClock.FixedStep;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: pendingAngularVelocityChange += torque * dt; break;
            default: pendingAngularVelocityChange += torque; break;
        }
        hasPending = true;
        WakeUp();
    }

    /// <summary>
    /// Pushes the body away from an explosion at position: strength force at the centre, falling off
    /// linearly to nothing at radius (no limit when radius is 0), aimed from the explosion point lowered
    /// by upwardsModifier toward the centre of mass.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsGuard.Finite(force, this, nameof(AddExplosionForce)) || !PhysicsGuard.Finite(position, this, nameof(AddExplosionForce))
            || !PhysicsGuard.Finite(radius, this, nameof(AddExplosionForce)) || !PhysicsGuard.Finite(upwardsModifier, this, nameof(AddExplosionForce))) return;
        if (!TakesForces) return;
        Vector3 com = jbody is null ? Transform.Position : (Vector3)jbody.Position;
        float distance = Vector3.Distance(com, position);
        if (radius > 0f && distance > radius) return;
        float strength = radius > 0f ? force * (1f - distance / radius) : force;
        var dir = com - (position - new Vector3(0f, upwardsModifier, 0f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * strength, mode);
    }

    // In the world, or switched on and waiting for the next step to enter it: a stone pile that
    // switches its stones on and pushes them in the same frame must see them fly.
    private bool TakesForces => !isKinematic && (jbody is not null || (IsActiveAndEnabled && !IsDestroyPending && !IsDestroyed));

    // ---- applying settings to the Jitter body ----------------------------------------------------

    internal void ApplyAll()
    {
        if (jbody is null) return;
        jbody.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jbody.AffectedByGravity = useGravity;
        jbody.EnableCcd = continuousCollision;
        ApplyDamping();
        ApplyMotionAxes();
        ApplySleep();
    }

    internal void ApplyMass()
    {
        if (jbody is null) return;
        jbody.SetMassInertia(EffectiveMass);
        WakeUp();
    }

    private void ApplyDamping()
    {
        if (jbody is null) return;
        float dt = GameClock.FixedStep;
        jbody.Damping = (1f - 1f / (1f + drag * dt), 1f - 1f / (1f + angularDrag * dt));
        WakeUp();
    }

    // Jitter's own sleep goes by speed and would never settle a chain whose links turn where they
    // lie: the world puts groups to sleep itself (PhysicsWorld.PutStillGroupsToSleep).
    private void ApplySleep()
    {
        if (jbody is null) return;
        jbody.DeactivationTime = TimeSpan.MaxValue;
        stillSince = long.MaxValue;
    }

    private void ApplyMotionAxes()
    {
        if (jbody is null) return;
        var axes = MotionAxes.All;
        if ((constraints & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((constraints & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((constraints & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((constraints & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((constraints & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((constraints & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (jbody.AllowedMotion == axes) return;
        jbody.AllowedMotion = axes;
        WakeUp();
    }

    internal void ClearPending()
    {
        pendingVelocityChange = default;
        pendingAngularVelocityChange = default;
        pendingAngularImpulse = default;
        hasPending = false;
        ClearMoves();
    }

    internal void ClearMoves()
    {
        hasMovePosition = false;
        hasMoveRotation = false;
    }

    internal void MarkShapesDirty()
    {
        shapesDirty = true;
        if (SceneObject is not null && jbody is not null) Scene.Physics.MarkDirty(this);
    }

    protected internal override void OnEnabled() => Scene.Physics.MarkDirty(this);

    protected internal override void OnDisabled() => Scene.Physics.Detach(this);
}
