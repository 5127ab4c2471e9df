/*
 * Builds the rope parts in code and hands a finished rope to a scene. Segment makes a piece of
 * four jointed links, and Rope stores that template in the spawner it creates, so the segment
 * template has to exist first. Hand instantiates the rope under a new station object, enters it in
 * the static ChainInOutSwitch map and only then activates it. EntriesOf counts entries in that
 * same map, which belongs to the type and not to a scene, so entries of other tests can be in it
 * too.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Ropes;

/// <summary>
/// The rope and segment templates built in code, the same as assets/templates/rope.json: links are
/// capsules at scale 0.2, 0.3 units apart, their origin at the lower joint.
/// </summary>
internal static class TestRopes
{
    public const int OuterLayer = 9;
    public const int InnerLayer = 10;
    public const int EndLayer = 12;
    public const float LinkScale = 0.2f;

    /// <summary>The physics layers a rope scene needs: the rope end meets only the blocker.</summary>
    public static void SetLayers(Scene scene)
    {
        for (int l = 0; l < 32; l++)
        {
            // Skipping EndLayer itself leaves its pairing with its own layer untouched. The
            // blocker sits on that layer, so without the test the rope end would pass through it
            // as well.
            if (l != EndLayer) scene.Layers.SetCollides(EndLayer, l, false);
        }
        scene.Layers.SetCollides(InnerLayer, 0, false);
    }

    public static Template Segment() => new CodeTemplate("ChainSegment", scene =>
    {
        var root = new SceneObject("ChainSegment", scene);
        // Switched off before any component is added, so a copy is fully wired by the time
        // somebody activates it.
        root.SetActive(false);
        var links = new RigidBody[4];
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Link" + i, scene) { Layer = OuterLayer };
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            // The four origins lie at -0.3, -0.6, -0.9 and -1.2, so the segment's top joint is at
            // the root's own position.
            o.Transform.LocalPosition = new Vector3(0f, -0.3f * (i + 1), 0f);
            o.Transform.LocalScale = new Vector3(LinkScale);
            var body = o.AddComponent<RigidBody>();
            body.Mass = i == 3 ? 1f : 0.5f;
            body.Drag = i is 1 or 3 ? 1f : 0f;
            body.AngularDrag = 2f;
            body.MaxAngularVelocity = 10f;
            var capsule = o.AddComponent<CapsuleCollider>();
            // Collider sizes are in link units and shrink with the scale: the centre sits 0.75 *
            // 0.2 = 0.15 above the origin and the length is 1.6 * 0.2 = 0.32, so neighbouring
            // capsules overlap slightly across their 0.3 spacing.
            capsule.Center = new Vector3(0f, 0.75f, 0f);
            capsule.Radius = 0.3f;
            capsule.Height = 1.6f;
            capsule.Friction = 0.4f;
            if (i == 3) capsule.Enabled = false;
            if (i > 0)
            {
                var joint = o.AddComponent<BallJoint>();
                // 1.5 * 0.2 = 0.3, which puts the anchor exactly on the origin of the link above.
                joint.Anchor = new Vector3(0f, 1.5f, 0f);
                joint.ConnectedBody = links[i - 1];
            }
            links[i] = body;
        }
        // A second ball joint on the last link, left without a connected body here. Its connected
        // anchor is the top of a link, so a following segment hangs by its first link's upper end.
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
        // Stays unconnected unless Hand ties a tether to it. Hand picks it as the second
        // attachment joint, so it must be added after toChain.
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

    /// <summary>
    /// Instantiates a rope as a station does: segment count, group registration, then activation;
    /// tether, if given, is tied to the start object's second attachment joint.
    /// </summary>
    public static ChainSpawner Hand(Scene scene, Template rope, Vector3 at, int segments, RigidBody? tether, out int group)
    {
        var station = new SceneObject("Station", scene);
        station.Transform.Position = at;
        var obj = rope.Instantiate(scene, station.Transform);
        var spawner = obj.GetComponent<ChainSpawner>()!;
        spawner.totalSegments = segments;
        // The station's id serves as the group number, which gives ropes of different stations
        // different groups.
        group = station.Id;
        ChainInOutSwitch.RopeColliderToGroup.Add(spawner.Id, group);
        if (tether is not null)
        {
            var joints = new List<AttachmentJoint>();
            spawner.start.SceneObject.GetComponents(joints);
            joints[1].ConnectedBody = tether;
        }
        obj.SetActive(true);
        return spawner;
    }

    public static RigidBody Tether(Scene scene, Vector3 at)
    {
        var o = new SceneObject("Tether", scene);
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        // Kinematic, so the rope's pull cannot move the tether and it stays where the test puts
        // it.
        body.IsKinematic = true;
        return body;
    }

    /// <summary>
    /// The map is keyed by id and holds the group as its value, so finding a group means walking
    /// all entries; an unknown group gives 0.
    /// </summary>
    public static int EntriesOf(int group)
    {
        int n = 0;
        foreach (var kv in ChainInOutSwitch.RopeColliderToGroup) if (kv.Value == group) n++;
        return n;
    }
}
