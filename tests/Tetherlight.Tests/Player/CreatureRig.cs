using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Player;

using Engine = Tetherlight.Platform.Engine;

/// <summary>A real-time clock that a test sets by hand; it does not move with the frames.</summary>
internal sealed class SetClock : IRealClock
{
    public double Seconds { get; set; }
}

/// <summary>
/// A headless scene around one started creature, built the way levels build it: the coordinator's
/// object carries the creature (sphere body, follower, attachment joint to a kinematic tether body,
/// a light renderer), a separate follow target carries the navigation agent, the ending object is
/// inactive, the coordinator's last music trigger is inactive, and the main camera hangs on a camera
/// follower. Real time is a hand-set clock.
/// The creature's component comes before its follower on the object, so within a step it reads the
/// follower's state of the step before. After construction one step has run: everything has started.
/// </summary>
internal sealed class CreatureRig
{
    public const float Step = GameClock.FixedStep;
    public const int GroundLayer = 8;
    public const int RopeLayer = 9;
    public const int PlayerLayer = 11;
    public const int TriggerLayer = 13;

    public static readonly Color Stopped = new(0.2f, 0.4f, 1f, 1f);
    public static readonly Color Life = new(1f, 0.1f, 0.05f, 1f);
    public static readonly Color Allowed = new(0.3f, 1f, 0.5f, 1f);

    public readonly SetClock RealTime = new();
    public readonly Engine Engine;
    public readonly Scene Scene;
    public readonly PlayerSystem Core;
    public readonly Character Creature;
    public readonly RigidBody Body;
    public readonly BasicFollowerRig Follower;
    public readonly RigidBody Tether;
    public readonly NavMeshAgent Agent;
    public readonly MeshRenderer Light;
    public readonly SceneObject EndScene;
    public readonly MusicTrigger EndingMusic;
    public readonly BasicFollower CameraFollower;

    /// <param name="at">World position of the creature.</param>
    /// <param name="ground">Top height of a 20 × 20 ground slab around the origin, or none.</param>
    /// <param name="gravity">Whether the creature's body falls.</param>
    public CreatureRig(Vector3 at, float? ground = 0f, bool gravity = true, float speed = 1f)
    {
        Engine = new Engine(new EngineOptions { RealClock = RealTime });
        Scene = Engine.NewScene("creature-test");
        Scene.Layers.SetName(GroundLayer, "Ground");
        Scene.Layers.SetName(RopeLayer, "RopeOuter");
        Scene.Layers.SetName(PlayerLayer, "Player");
        Scene.Layers.SetName(TriggerLayer, "MusicTriggers");

        if (ground is { } top)
        {
            var slab = new SceneObject("Ground", Scene) { Layer = GroundLayer };
            slab.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        }

        var game = new SceneObject("Game", Scene);
        var target = new SceneObject("Target", Scene);
        target.Transform.Position = at;
        Agent = target.AddComponent<NavMeshAgent>();

        var creature = new SceneObject("Creature", Scene) { Layer = PlayerLayer };
        creature.Transform.SetParent(game.Transform, worldPositionStays: false);
        creature.Transform.Position = at;
        Creature = creature.AddComponent<Character>();
        Body = creature.AddComponent<RigidBody>();
        Body.UseGravity = gravity;
        Body.AngularDrag = 0f;
        Body.MaxAngularVelocity = 50f;
        creature.AddComponent<SphereCollider>().Radius = 0.4f;
        Follower = creature.AddComponent<BasicFollowerRig>();
        Follower.toFollow = target.Transform;
        Follower.speed = speed;

        var tether = new SceneObject("Tether", Scene) { Layer = PlayerLayer };
        tether.Transform.Position = at;
        Tether = tether.AddComponent<RigidBody>();
        Tether.IsKinematic = true;
        creature.AddComponent<AttachmentJoint>().ConnectedBody = Tether;

        var light = new SceneObject("Light", Scene);
        light.Transform.SetParent(creature.Transform, worldPositionStays: false);
        Light = light.AddComponent<MeshRenderer>();

        // The camera follower hangs above the main camera, where the creature looks for it.
        var cameraRig = new SceneObject("CameraRig", Scene);
        CameraFollower = cameraRig.AddComponent<BasicFollower>();
        CameraFollower.toFollow = creature.Transform;
        var camera = new SceneObject("MainCamera", Scene) { Tag = "MainCamera" };
        camera.Transform.SetParent(cameraRig.Transform, worldPositionStays: false);
        camera.AddComponent<Camera>();

        EndScene = new SceneObject("EndScene", Scene);
        EndScene.SetActive(false);

        Creature.indicator = Light;
        Creature.defaultStoppedColor = Stopped;
        Creature.lifeThreateningColor = Life;
        Creature.allowedToGoColor = Allowed;
        Creature.EndScene = EndScene;

        var musicObject = new SceneObject("Music", Scene);
        var music = musicObject.AddComponent<AudioSource>();
        var first = new SceneObject("FirstMusic", Scene).AddComponent<MusicTrigger>();
        var endingObject = new SceneObject("EndingMusic", Scene);
        endingObject.SetActive(false);
        EndingMusic = endingObject.AddComponent<MusicTrigger>();

        var profile = new SceneObject("DetachedProfile", Scene);
        Core = new PlayerSystem
        {
            player = Creature,
            playerTarget = Agent,
            scratchTemplate = new CodeTemplate("Scratch", s => new SceneObject("Scratch", s)),
            musicTriggers = [first, EndingMusic],
            musicSource = music,
            detachedProfileTrigger = profile.Transform,
        };
        game.AddComponent(Core);

        Engine.RunFrame(Step);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(Step);
    }

    /// <summary>The colour the light renderer draws.</summary>
    public Color LightColor => Light.EffectiveColor;

    /// <summary>
    /// A rope as a station leaves it on the creature: a root with a builder that does not run and one
    /// segment whose links live in an inactive object, so that only the creature's drag calls touch them.
    /// </summary>
    public ChainSegment GiveRope()
    {
        var rope = new SceneObject("Rope", Scene);
        var spawner = new ChainSpawner { Enabled = false };
        rope.AddComponent(spawner);
        var segmentObject = new SceneObject("Segment", Scene);
        segmentObject.SetActive(false);
        var segment = segmentObject.AddComponent<ChainSegment>();
        RigidBody Link(string name)
        {
            var o = new SceneObject(name, Scene);
            o.Transform.SetParent(segmentObject.Transform, worldPositionStays: false);
            var body = o.AddComponent<RigidBody>();
            body.Drag = 1f;
            return body;
        }
        segment.firstLink = Link("Link0");
        segment.secondLink = Link("Link1");
        segment.thirdLink = Link("Link2");
        segment.lastLink = Link("Link3");
        spawner.segments = [segment];
        spawner.totalSpawned = 1;
        Creature.currentRope = rope;
        Creature.connectedRope = spawner;
        return segment;
    }
}
