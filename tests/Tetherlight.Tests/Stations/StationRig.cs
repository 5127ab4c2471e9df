using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Ropes;

namespace Tetherlight.Tests.Stations;

/// <summary>
/// Rope stations built in code around the coordinator scene of <see cref="CoreScene"/>: the creature
/// (tagged "Player", its own attachment joint tied to a tether body) stands on a flat walkable floor;
/// each station has its lid, zone switch, enabled mesh, spawn location and segment count, and no
/// trigger volume of its own, so that entries and exits come only from the test's own notices.
/// </summary>
internal sealed class StationRig
{
    public const int Ground = 8;
    public const float Frame = 0.02f;

    public readonly CoreScene Core;
    public readonly Collider CreatureCollider;
    public readonly RigidBody Tether;
    public readonly Template Rope = TestRopes.Rope(TestRopes.Segment());

    public StationRig()
    {
        Core = new CoreScene();
        var scene = Core.Scene;
        TestRopes.SetLayers(scene);
        scene.Layers.SetCollides(TestRopes.InnerLayer, Ground, false);
        scene.Navigation.WalkableMask = 1 << Ground;
        var floor = new SceneObject("Floor", scene) { Layer = Ground };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        var creature = Core.Player.SceneObject;
        creature.Tag = StaticVault.PlayerTag;
        var collider = creature.AddComponent<SphereCollider>();
        collider.Enabled = false;
        CreatureCollider = collider;
        Tether = TestRopes.Tether(scene, creature.Transform.Position + new Vector3(0f, -0.3f, 0f));
        creature.AddComponent<AttachmentJoint>().ConnectedBody = Tether;
        Core.Engine.RunFrame(Frame);
    }

    public Platform.Engine Engine => Core.Engine;
    public Character Player => Core.Player;

    public ChainPlayerSwitch Station(string name, Vector3 at, int segments, float timeToSwitch = 1f)
    {
        var scene = Core.Scene;
        var root = new SceneObject(name, scene);
        root.Transform.Position = at;

        var config = root.AddComponent<SourceConfiguration>();
        config.SegmentsCount = segments;

        var zone = Child(root, "ZoneSwitch", new Vector3(0f, -3.4f, 0f));
        zone.AddComponent<BoxCollider>().Size = new Vector3(3f, 7.2f, 3f);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneSwitch = zone.AddComponent<ChainInOutSwitch>();
        zoneSwitch.Inner = 1 << TestRopes.InnerLayer;
        zoneSwitch.Outer = 1 << TestRopes.OuterLayer;
        zone.SetActive(false);

        var mesh = Child(root, "EnabledMesh", Vector3.Zero);
        mesh.SetActive(false);
        var spawn = Child(root, "RopeSpawn", new Vector3(0f, -5f, 0f));

        var well = Child(root, "Well", Vector3.Zero);
        var plate = Child(well, "Lid", new Vector3(0f, 0.2f, 0f));
        var slide = Child(well, "Slide", Vector3.Zero).AddComponent<AudioSource>();
        slide.Clip = CoreScene.Clip("slide", 4f);
        slide.Loop = true;
        slide.Enabled = false;
        var light = Child(well, "Light", Vector3.Zero).AddComponent<MeshRenderer>();
        light.Enabled = false;
        var lid = new WellLid
        {
            lid = plate.Transform,
            verticalDelta = 0.3f,
            speed = 1f,
            endSlideSound = CoreScene.Clip("slide-end", 0.7f),
            slideSound = slide,
            lightInside = light,
            Enabled = false,
        };
        well.AddComponent(lid);

        var station = new ChainPlayerSwitch
        {
            timeToSwitch = timeToSwitch,
            ropeTemplate = Rope,
            ropeSpawnLocation = spawn.Transform,
            ropeConfig = config,
            chainInOutSwitch = zoneSwitch,
            enabledMesh = mesh,
            wellLid = lid,
        };
        root.AddComponent(station);
        return station;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Scene);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    public void Enter(ChainPlayerSwitch station) => station.OnTriggerEnter(CreatureCollider);

    public void Leave(ChainPlayerSwitch station) => station.OnTriggerExit(CreatureCollider);

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Runs frames until the frame that ties a new rope on (at most 10 s).</summary>
    public void RunUntilRope()
    {
        var before = Player.currentRope;
        for (int i = 0; i < 500 && Player.currentRope == before; i++) Engine.RunFrame(Frame);
        Assert.NotSame(before, Player.currentRope);
    }

    /// <summary>Enters the station, waits out its time and walks out again with the station's rope.</summary>
    public void TakeRope(ChainPlayerSwitch station)
    {
        Enter(station);
        RunUntilRope();
        Assert.Same(station, Player.lastSwitch);
        Leave(station);
    }

    /// <summary>The second attachment joint on a rope's start object: the one that ties it to the creature.</summary>
    public static AttachmentJoint? CreatureJoint(ChainSpawner rope)
    {
        var joints = new List<AttachmentJoint>();
        rope.start.SceneObject.GetComponents(joints);
        return joints.Count > 1 ? joints[1] : null;
    }
}
