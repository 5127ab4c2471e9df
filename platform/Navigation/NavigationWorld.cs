using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the navigation back-end fills this in.
public sealed class NavigationWorld
{
    private readonly Scene scene;

    internal NavigationWorld(Scene scene)
    {
        this.scene = scene;
    }

    public bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance) { _ = scene; onMesh = point; _ = maxDistance; return false; }
}
