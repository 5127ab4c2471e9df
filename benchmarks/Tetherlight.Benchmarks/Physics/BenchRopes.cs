using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Physics;

/// <summary>The game's rope (assets/templates/rope.json) and the pieces of a rope scene around it.</summary>
internal static class BenchRopes
{
    public const int OuterLayer = 9;
    public const int InnerLayer = 10;
    public const int EndLayer = 12;

    /// <summary>The rope end meets the blocker and the ground only.</summary>
    public static void SetLayers(Scene scene)
    {
        for (int l = 1; l < 32; l++)
        {
            if (l != EndLayer) scene.Layers.SetCollides(EndLayer, l, false);
        }
    }

    /// <summary>
    /// The solver settings a scene with the game's rope stations steps with: a station from the shipped
    /// template, placed alone in a scene, hands them to that scene's physics.
    /// </summary>
    public static (int Substeps, (int Solver, int Relaxation) Iterations) StationSolverSettings()
    {
        var engine = new Engine();
        var scene = Tetherlight.App.GameHost.CreateLoader().LoadText(engine, "station-solver", """
            {
              "include": [ "templates/rope.json", "templates/station.json" ],
              "objects": [ { "template": "Station" } ]
            }
            """, "station-solver.json");
        var settings = (scene.Physics.SubstepCount, scene.Physics.SolverIterations);
        scene.Unload();
        return settings;
    }

    /// <summary>The game's own rope template, loaded from the shipped scene data.</summary>
    public static Template ShippedRope() => Tetherlight.App.GameHost.CreateLoader().LoadTemplate("templates/rope.json", "Rope");

    public static ChainSpawner Hand(Scene scene, Template rope, Vector3 at, int segments, RigidBody tether)
    {
        var station = new SceneObject("Station", scene);
        station.Transform.Position = at;
        var obj = rope.Instantiate(scene, station.Transform);
        var spawner = obj.GetComponent<ChainSpawner>()!;
        spawner.totalSegments = segments;
        ChainInOutSwitch.RopeColliderToGroup[spawner.Id] = station.Id;
        var joints = new List<AttachmentJoint>();
        spawner.start.SceneObject.GetComponents(joints);
        joints[1].ConnectedBody = tether;
        obj.SetActive(true);
        return spawner;
    }

    /// <summary>A zone switch of the rope's station around the well mouth.</summary>
    public static ChainInOutSwitch ZoneSwitch(Scene scene, Vector3 at, ChainSpawner rope)
    {
        var o = new SceneObject("Zone", scene);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, 4f);
        box.IsTrigger = true;
        var zone = o.AddComponent<ChainInOutSwitch>();
        zone.Inner = 1 << InnerLayer;
        zone.Outer = 1 << OuterLayer;
        ChainInOutSwitch.RopeColliderToGroup[zone.Id] = ChainInOutSwitch.RopeColliderToGroup[rope.Id];
        return zone;
    }

    public static RigidBody Tether(Scene scene, Vector3 at)
    {
        var o = new SceneObject("Tether", scene);
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        return body;
    }
}
