using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Physics;

/// <summary>The rope and segment templates of the game (assets/templates/rope.json), built in code.</summary>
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

    public static Template Segment() => new CodeTemplate("ChainSegment", scene =>
    {
        var root = new SceneObject("ChainSegment", scene);
        root.SetActive(false);
        var links = new RigidBody[4];
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Link" + i, scene) { Layer = OuterLayer };
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = new Vector3(0f, -0.375f * (i + 1), 0f);
            o.Transform.LocalScale = new Vector3(0.25f);
            var body = o.AddComponent<RigidBody>();
            body.Mass = i == 3 ? 1f : 0.5f;
            body.Drag = i is 1 or 3 ? 1f : 0f;
            body.AngularDrag = 0.5f;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 0.75f, 0f);
            capsule.Radius = 0.3f;
            capsule.Height = 1.6f;
            capsule.Friction = 0.4f;
            if (i == 3) capsule.Enabled = false;
            if (i > 0)
            {
                var joint = o.AddComponent<BallJoint>();
                joint.Anchor = new Vector3(0f, 1.5f, 0f);
                joint.ConnectedBody = links[i - 1];
            }
            links[i] = body;
        }
        var next = links[3].SceneObject.AddComponent<BallJoint>();
        next.ConnectedAnchor = new Vector3(0f, 1.5f, 0f);
        var segment = root.AddComponent<ChainSegment>();
        segment.firstLink = links[0];
        segment.secondLink = links[1];
        segment.thirdLink = links[2];
        segment.lastLink = links[3];
        return root;
    });

    public static Template Rope(Template segment) => new CodeTemplate("Rope", scene =>
    {
        var root = new SceneObject("Rope", scene);
        root.SetActive(false);
        var start = new SceneObject("Start", scene);
        start.Transform.SetParent(root.Transform, worldPositionStays: false);
        start.SetActive(false);
        var body = start.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.AngularDrag = 0.5f;
        var toChain = start.AddComponent<AttachmentJoint>();
        toChain.ConnectedAnchor = new Vector3(0f, 1.5f, 0f);
        start.AddComponent<AttachmentJoint>();
        var blocker = new SceneObject("Blocker", scene) { Layer = EndLayer };
        blocker.Transform.SetParent(root.Transform, worldPositionStays: false);
        blocker.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        var spawner = root.AddComponent<ChainSpawner>();
        spawner.start = toChain;
        spawner.chainSegmentTemplate = segment;
        spawner.ChainBlocker = blocker;
        return root;
    });

    /// <summary>Hands a rope out as a station does, tied to tether.</summary>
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
