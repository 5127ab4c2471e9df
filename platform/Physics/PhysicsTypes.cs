using System.Numerics;

namespace Tetherlight.Platform;

public enum ForceMode
{
    /// <summary>Continuous force, scaled by the step length and divided by mass.</summary>
    Force,
    /// <summary>Continuous acceleration, scaled by the step length (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant impulse, divided by mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes of a rigid body that the simulation may not change.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// How a contact between two colliders makes one friction out of their two. When the colliders ask
/// for different modes, the one later in this list wins: Maximum, Average, Multiply, Minimum. So a
/// collider set to Minimum (or Multiply) with friction 0 stays frictionless whatever touches it,
/// while two colliders left at the default behave as before (the larger friction).
/// </summary>
public enum FrictionCombine
{
    Maximum,
    Average,
    Multiply,
    Minimum,
}

public enum JointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>The axis-aligned box round this one placed by m (its centre moved, its extents as the
    /// turned and scaled axes reach).</summary>
    public Bounds Transformed(in Matrix4x4 m) => new(
        Vector3.Transform(Center, m),
        new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z));
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a ray hit: the point and surface normal in world space and the distance from the origin.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}

/// <summary>
/// A collision notice: the first contact between two colliders. Values, handed out after the step;
/// <see cref="Collider"/> is the other collider, <see cref="ThisCollider"/> the receiver's own.
/// <see cref="Point"/> is a contact point in world space, <see cref="Normal"/> the unit contact normal
/// pointing from the other collider toward this one (the way this collider is pushed).
/// </summary>
public readonly struct Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
{
    public Collider ThisCollider { get; } = thisCollider;
    public Collider Collider { get; } = other;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>Velocity of the other body relative to this one at the contact, units per second.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
}
