using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tetherlight.Platform;

/// <summary>
/// A collision volume on a scene object. A collider belongs to the <see cref="RigidBody"/> on its
/// object or its nearest ancestor (<see cref="AttachedRigidBody"/>) and moves with it; a collider
/// without any body is static (large flat boxes make the ground and walls). A collider is in the
/// world while it is active and enabled and, when it has a body, while that body is active and
/// enabled too.
///
/// The collider's layer is its scene object's layer, read at every pair test, so moving an object to
/// another layer takes effect at the next physics step (contacts it already has are dropped then).
/// Triggers (<see cref="IsTrigger"/>) never push anything: they report the colliders that enter and
/// leave them to <see cref="ITriggerReceiver"/>s on both objects of the pair, after the step.
///
/// Sizes are in the object's local units and scale with the object's world scale, read when the
/// collider enters the world or one of its values changes.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private FrictionCombine frictionCombine;
    private float bounciness;

    // ---- state kept by the physics world (main thread only) --------------------------------------
    internal RigidBody? body;                     // the body this collider is attached to while in the world
    internal Jitter2.Dynamics.RigidBody? staticBody; // its own static body, when it has no rigid body
    internal RigidBodyShape? shape;               // its shape in the Jitter world (or the trigger's test shape)
    internal bool inWorld;
    internal bool asTrigger;                      // in the world as a trigger (IsTrigger may change meanwhile)
    internal bool dirty;
    internal int layerSeen;
    internal PoseStamp stamp;
    internal Vector3 scaleSeen;
    internal List<Collider>? inside;             // triggers: the colliders inside after the last step (no order)
    internal List<Collider>? insideNext;
    internal long triggerMark;                    // the trigger comparison's stamp on this collider (see UpdateTriggers)
    internal bool watching;                       // without a body: its transform tells the world when it moves
    internal bool moveQueued;                     // in the world's list of colliders moved since the last step
    internal bool triggerPoseKnown;               // a trigger without a body: the test pose below is up to date
    internal Vector3 triggerPosition;
    internal Quaternion triggerRotation;
    internal Jitter2.LinearMath.JBoundingBox triggerBox;

    void ITransformWatcher.TransformMoved(Transform transform) => Scene.Physics.ColliderMoved(this);

    /// <summary>A trigger reports overlaps and takes part in no collision.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the volume in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Center))) return;
            if (center != value) { center = value; Changed(); }
        }
    }

    /// <summary>
    /// Friction coefficient, 0 or more. A contact takes the frictions of the two colliders that touch
    /// and combines them as <see cref="FrictionCombine"/> says.
    /// </summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Friction))) return;
            friction = MathF.Max(0f, value);
            Changed();
        }
    }

    /// <summary>
    /// How this collider's friction meets another's in a contact (see <see cref="Platform.FrictionCombine"/>);
    /// the larger of the two by default. A change takes effect at the next physics step, also for the
    /// contacts the collider already has.
    /// </summary>
    public FrictionCombine FrictionCombine
    {
        get => frictionCombine;
        set
        {
            if (frictionCombine == value) return;
            frictionCombine = value;
            Changed();
        }
    }

    /// <summary>The friction of a contact between colliders a and b.</summary>
    public static float CombinedFriction(Collider a, Collider b)
    {
        var mode = (FrictionCombine)Math.Max((int)a.frictionCombine, (int)b.frictionCombine);
        float fa = a.friction, fb = b.friction;
        return mode switch
        {
            FrictionCombine.Minimum => MathF.Min(fa, fb),
            FrictionCombine.Multiply => fa * fb,
            FrictionCombine.Average => (fa + fb) * 0.5f,
            _ => MathF.Max(fa, fb),
        };
    }

    /// <summary>Restitution from 0 (no bounce) to 1, per body: a body with several colliders takes its first one's.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Bounciness))) return;
            bounciness = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>The rigid body on this object or its nearest ancestor that has one; none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => inWorld ? body : SceneObject?.GetComponentInParent<RigidBody>();

    /// <summary>The world-space box around the volume as the transform places it now.</summary>
    public Bounds Bounds
    {
        get
        {
            Transform.GetWorldPose(out var p, out var q);
            var s = Transform.LossyScale;
            var c = p + Vector3.Transform(center * s, q);
            var he = LocalHalfExtents(Abs(s));
            // Extents of a rotated box: |R| times the half extents.
            var m = Matrix4x4.CreateFromQuaternion(q);
            var e = new Vector3(
                MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
                MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
                MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
            return new Bounds(c, e);
        }
    }

    /// <summary>Half extents of the volume along the object's own axes, for a world scale s.</summary>
    private protected abstract Vector3 LocalHalfExtents(Vector3 s);

    /// <summary>Volume for a world scale s; weights this collider in an automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 s);

    /// <summary>The Jitter shape of the volume centred on its own origin, axes along the object's, at world scale s.</summary>
    internal abstract RigidBodyShape CreateCenteredShape(Vector3 s, out Quaternion axisRotation);

    /// <summary>
    /// The shape placed at offset (with rotation) in a body's frame. Shapes without offset stay plain,
    /// which keeps the common link and ground cases as cheap as bare Jitter shapes.
    /// </summary>
    internal RigidBodyShape CreateShape(Vector3 s, Vector3 offset, Quaternion rotation)
    {
        var inner = CreateCenteredShape(s, out var axis);
        if (!offset.IsFinite() || MathF.Abs(offset.X) > PhysicsGuard.MaxExtent || MathF.Abs(offset.Y) > PhysicsGuard.MaxExtent || MathF.Abs(offset.Z) > PhysicsGuard.MaxExtent)
        {
            // Only absurd scales put a collider this far from its body; keep the body usable.
            Log.Warning($"{this}: its offset from its body ({offset}) is beyond what the physics holds; the collider sits at the body's centre.");
            offset = Vector3.Zero;
        }
        var r = Quaternion.Normalize(rotation * axis);
        bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(r.W) > 1f - 1e-6f;
        if (plain) return inner;
        JQuaternion jq = r;
        var m = JMatrix.CreateFromQuaternion(jq);
        JVector t = offset;
        return new OwnedTransformedShape(this, inner, t, m);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Asks the world to rebuild this collider (and its body's shapes) before the next step.</summary>
    private protected void Changed()
    {
        if (SceneObject is not null && inWorld) Scene.Physics.MarkDirty(this);
    }

    protected internal override void OnEnabled() => Scene.Physics.MarkDirty(this);

    protected internal override void OnDisabled() => Scene.Physics.Detach(this);
}

/// <summary>A box; <see cref="Size"/> is its full size along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Size))) return;
            size = Abs(value);
            Changed();
        }
    }

    private protected override Vector3 LocalHalfExtents(Vector3 s) => Vector3.Min(size * s, new Vector3(PhysicsGuard.MaxExtent)) * 0.5f;

    internal override float Volume(Vector3 s)
    {
        var d = Vector3.Min(size * s, new Vector3(PhysicsGuard.MaxExtent));
        return MathF.Max(1e-9f, d.X * d.Y * d.Z);
    }

    internal override RigidBodyShape CreateCenteredShape(Vector3 s, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        var d = size * s;
        return new OwnedBoxShape(this, PhysicsGuard.Extent(d.X, this), PhysicsGuard.Extent(d.Y, this), PhysicsGuard.Extent(d.Z, this));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Radius))) return;
            radius = MathF.Abs(value);
            Changed();
        }
    }

    private float WorldRadius(Vector3 s) => Math.Clamp(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), PhysicsGuard.MinExtent, PhysicsGuard.MaxExtent);

    private protected override Vector3 LocalHalfExtents(Vector3 s) => new(WorldRadius(s));

    internal override float Volume(Vector3 s)
    {
        float r = WorldRadius(s);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override RigidBodyShape CreateCenteredShape(Vector3 s, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        return new OwnedSphereShape(this, PhysicsGuard.Extent(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), this));
    }
}

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/>); <see cref="Height"/> is its full length
/// from cap to cap, never less than twice the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Radius))) return;
            radius = MathF.Abs(value);
            Changed();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (!PhysicsGuard.Finite(value, this, nameof(Height))) return;
            height = MathF.Abs(value);
            Changed();
        }
    }

    /// <summary>0 = X, 1 = Y, 2 = Z: the local axis along the capsule.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warning($"{this}: capsule direction {value} is not 0, 1 or 2; kept {direction}.");
                return;
            }
            direction = value;
            Changed();
        }
    }

    private void WorldSize(Vector3 s, out float r, out float half)
    {
        float axial = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = Math.Clamp(radius * across, PhysicsGuard.MinExtent, PhysicsGuard.MaxExtent);
        half = Math.Clamp(height * axial * 0.5f, r, PhysicsGuard.MaxExtent);
    }

    private protected override Vector3 LocalHalfExtents(Vector3 s)
    {
        WorldSize(s, out float r, out float half);
        return direction switch { 0 => new Vector3(half, r, r), 2 => new Vector3(r, r, half), _ => new Vector3(r, half, r) };
    }

    internal override float Volume(Vector3 s)
    {
        WorldSize(s, out float r, out float half);
        return MathF.PI * r * r * (2f * (half - r) + 4f / 3f * r);
    }

    internal override RigidBodyShape CreateCenteredShape(Vector3 s, out Quaternion axisRotation)
    {
        // Jitter's capsule lies along its local Y axis.
        axisRotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        WorldSize(s, out float r, out float half);
        if (half >= PhysicsGuard.MaxExtent) Log.Warning($"{this}: a capsule longer than {2 * PhysicsGuard.MaxExtent} units is capped to that length.");
        return new OwnedCapsuleShape(this, r, 2f * (half - r));
    }
}

/// <summary>A Jitter shape that knows the collider it stands for: filters and queries map back in O(1).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBoxShape(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}
