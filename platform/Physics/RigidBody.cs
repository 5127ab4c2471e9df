using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the physics back-end fills these in over Jitter2.
public sealed class RigidBody : Component
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public RigidBodyConstraints Constraints { get; set; }
    public Vector3 CenterOfMass { get; set; }
    public float MaxAngularVelocity { get; set; } = 7f;
    public void MovePosition(Vector3 position) => Position = position;
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
}
