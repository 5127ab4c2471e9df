using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Navigation;

/// <summary>Small levels of box colliders for navigation tests, and the geometry checks on paths.</summary>
internal sealed class NavLevel
{
    public const int Ground = 8;
    public const int Walls = 9;

    public NavLevel(float agentRadius = 0.5f, float cellSize = 0.25f)
    {
        Engine = new PlatformEngine();
        Scene = Engine.NewScene("nav");
        Scene.Layers.SetName(Ground, "Ground");
        Scene.Layers.SetName(Walls, "Walls");
        Nav.WalkableMask = 1 << Ground;
        Nav.ObstacleMask = 1 << Walls;
        Nav.AgentRadius = agentRadius;
        Nav.CellSize = cellSize;
    }

    public PlatformEngine Engine { get; }
    public Scene Scene { get; }
    public NavigationWorld Nav => Scene.Navigation;

    /// <summary>A floor slab whose top is at topY, spanning [minX, maxX] × [minZ, maxZ].</summary>
    public SceneObject Floor(float minX, float minZ, float maxX, float maxZ, float topY = 0f)
        => Box("floor", Ground, new Vector3((minX + maxX) / 2, topY - 0.5f, (minZ + maxZ) / 2), new Vector3(maxX - minX, 1f, maxZ - minZ), 0f);

    /// <summary>A wall standing on the ground at y = 0 (its centre at the given x–z), turned by yaw degrees.</summary>
    public SceneObject Wall(float x, float z, float length, float thickness, float yaw = 0f, float height = 3f, float baseY = 0f)
        => Box("wall", Walls, new Vector3(x, baseY + height / 2, z), new Vector3(length, height, thickness), yaw);

    public SceneObject Box(string name, int layer, Vector3 centre, Vector3 size, float yaw, float pitch = 0f)
    {
        var o = new SceneObject(name, Scene) { Layer = layer };
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = MathUtil.Euler(pitch, yaw, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static Vector3[] Corners(NavPath path)
    {
        var buffer = new Vector3[path.CornerCount];
        path.GetCornersNonAlloc(buffer);
        return buffer;
    }

    /// <summary>Horizontal distance from p to an upright box (its footprint), 0 inside.</summary>
    public static float DistanceToFootprint(Vector3 p, SceneObject box)
    {
        var local = box.Transform.InverseTransformPoint(p);
        var half = box.GetComponent<BoxCollider>()!.Size * 0.5f;
        float dx = MathF.Max(0, MathF.Abs(local.X) - half.X);
        float dz = MathF.Max(0, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The least horizontal distance between any point of the path's segments and the box.</summary>
    public static float Clearance(Vector3[] corners, SceneObject box)
    {
        float min = float.PositiveInfinity;
        for (int i = 1; i < corners.Length; i++)
        {
            for (int k = 0; k <= 200; k++)
            {
                min = MathF.Min(min, DistanceToFootprint(Vector3.Lerp(corners[i - 1], corners[i], k / 200f), box));
            }
        }
        return min;
    }

    public static float Length(Vector3[] corners)
    {
        float sum = 0;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }
}
