using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the physics back-end fills these in over Jitter2.
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>();
    public abstract Bounds Bounds { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public override Bounds Bounds => new(Transform.TransformPoint(Center), Size * Transform.LossyScale * 0.5f);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(Radius) * Transform.LossyScale);
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z: the local axis along the capsule.</summary>
    public int Direction { get; set; } = 1;
    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(MathF.Max(Radius, Height * 0.5f)) * Transform.LossyScale);
}
