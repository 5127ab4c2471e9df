/*
 * Builds scenes out of plain ground, ball and trigger objects and steps the engine by hand for the
 * physics tests. A test takes a scene and its engine from NewScene, adds objects, attaches probes
 * where it wants to hear notices, and then calls Run, which alone moves time on here. The probes
 * only append to public lists, which the test reads between runs.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Physics;

using Engine = Tetherlight.Platform.Engine;

/// <summary>Small headless scenes for the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Passed to RunFrame as the frame's length, so that one frame stands for one physics step.
    /// </summary>
    public const float Step = GameClock.FixedStep;

    public static Scene NewScene(out Engine engine)
    {
        engine = new Engine();
        return engine.NewScene("physics-test");
    }

    /// <summary>A static box whose top face lies at height top.</summary>
    public static BoxCollider Ground(Scene scene, float top = 0f, float size = 100f, float thickness = 1f, Vector3 center = default, int layer = 0)
    {
        var o = new SceneObject("Ground", scene) { Layer = layer };
        // A box is placed by its centre, so it is sunk by half its thickness: top 0 and thickness
        // 1 give a centre at -0.5. Only X and Z of center are used; the height comes from top.
        o.Transform.Position = new Vector3(center.X, top - thickness / 2f, center.Z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, thickness, size);
        return box;
    }

    public static RigidBody Ball(Scene scene, Vector3 position, float radius = 0.25f, float mass = 1f, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject("Ball", scene) { Layer = layer };
        // The parent is set first because the world position is not kept. Position is then
        // assigned in world space, so the argument means the same place with or without a parent.
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        o.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    public static BoxCollider Trigger(Scene scene, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = new SceneObject("Trigger", scene) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public static void Run(Engine engine, float seconds)
    {
        // Rounded, because a float division such as 3 / 0.02 can land just under 150 and a bare
        // cast would then lose a step. Less than half a step runs nothing.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++) engine.RunFrame(Step);
    }
}

/// <summary>Records the notices its object receives, in order.</summary>
internal sealed class NoticeProbe : Component, ITriggerReceiver, ICollisionReceiver
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Filled by trigger notices only, so its indices match those of Log only while no collision
    /// has been logged.
    /// </summary>
    public readonly List<Collider> Others = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) { Log.Add("enter"); Others.Add(other); }
    public void OnTriggerExit(Collider other) { Log.Add("exit"); Others.Add(other); }
    public void OnCollisionEnter(in Collision collision) { Log.Add("collision"); Collisions.Add(collision); }
}

/// <summary>A receiver that keeps count of what lies in its trigger: records the destroyed colliders it is told of.</summary>
internal sealed class CountKeeperProbe : Component, ITriggerCountKeeper
{
    public readonly List<int> Destroyed = new();

    public void OnTriggerColliderDestroyed(int colliderId) => Destroyed.Add(colliderId);
}
