using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the physics back-end fills this in over Jitter2.
public sealed class PhysicsWorld
{
    private readonly Scene scene;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        return false;
    }

    internal void Step(float dt) { _ = scene; }
    internal void DeliverNotices() { }
    internal void Dispose() { }
}
