using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Player;

/// <summary>
/// One headless frame (one physics step) of a small creature scene: ground, the coordinator, the
/// creature with its follower, tether, light renderer and camera follower, and its follow target.
/// The baseline is the same scene with the creature's own component switched off, so the ratios
/// show what the creature's step adds: while roped and walking (follower slowing, drag handling,
/// calm light gliding between its two colours), while waiting at a station (heart beat), and while
/// walking alone (ground ray, walking velocity, turn, heart beat). Each iteration starts from a
/// fresh scene, so that walking alone never runs out of ground. None of them should allocate.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(2500)]
public class CreatureStepBenchmarks
{
    public enum Mode
    {
        Off,
        Roped,
        Waiting,
        Alone,
    }

    private Engine engine = null!;
    private Character creature = null!;
    private Transform target = null!;
    private Mode mode;
    private int frame;

    [IterationSetup(Target = nameof(CreatureOffFrame))]
    public void SetupOff() => Build(Mode.Off);

    [IterationSetup(Target = nameof(RopedFrame))]
    public void SetupRoped() => Build(Mode.Roped);

    [IterationSetup(Target = nameof(WaitingFrame))]
    public void SetupWaiting() => Build(Mode.Waiting);

    [IterationSetup(Target = nameof(AloneFrame))]
    public void SetupAlone() => Build(Mode.Alone);

    [Benchmark(Baseline = true)]
    public void CreatureOffFrame() => Frame();

    [Benchmark]
    public void RopedFrame() => Frame();

    [Benchmark]
    public void WaitingFrame() => Frame();

    [Benchmark]
    public void AloneFrame() => Frame();

    private void Frame()
    {
        // Roped: the target jumps between two points 6 units apart every 6 s, so the creature walks
        // for 2 s and stands for 4 (the rope's drag goes to zero and back), and the way indicator
        // flips every second.
        if (mode == Mode.Roped)
        {
            frame++;
            if (frame % 300 == 0) target.Position = new Vector3((frame / 300 % 2) * 6f, 0.4f, 0f);
            if (frame % 50 == 0) creature.allowedToGoFromIndicator = !creature.allowedToGoFromIndicator;
        }
        engine.RunFrame(GameClock.FixedStep);
    }

    private void Build(Mode wanted)
    {
        mode = wanted;
        frame = 0;
        engine = new Engine();
        var scene = engine.NewScene("creature-bench");
        scene.Layers.SetName(9, "RopeOuter");

        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);

        var game = new SceneObject("Game", scene);
        var targetObject = new SceneObject("Target", scene);
        targetObject.Transform.Position = new Vector3(0f, 0.4f, 0f);
        target = targetObject.Transform;
        var agent = targetObject.AddComponent<NavMeshAgent>();

        var creatureObject = new SceneObject("Creature", scene);
        creatureObject.Transform.SetParent(game.Transform, worldPositionStays: false);
        creatureObject.Transform.Position = new Vector3(0f, 0.4f, 0f);
        creature = new Character { Enabled = wanted != Mode.Off };
        creatureObject.AddComponent(creature);
        var body = creatureObject.AddComponent<RigidBody>();
        body.Mass = 10f;
        body.Constraints = RigidBodyConstraints.FreezeRotation;
        creatureObject.AddComponent<SphereCollider>().Radius = 0.4f;
        var follower = creatureObject.AddComponent<BasicFollowerRig>();
        follower.toFollow = target;
        follower.speed = 3f;
        follower.rotate = true;
        var tether = new SceneObject("Tether", scene);
        tether.Transform.Position = new Vector3(0f, 0.4f, 0f);
        var tetherBody = tether.AddComponent<RigidBody>();
        tetherBody.UseGravity = false;
        creatureObject.AddComponent<AttachmentJoint>().ConnectedBody = tetherBody;
        var light = new SceneObject("Light", scene);
        light.Transform.SetParent(creatureObject.Transform, worldPositionStays: false);
        creature.indicator = light.AddComponent<MeshRenderer>();
        creature.defaultStoppedColor = new Color(0.45f, 0.62f, 1f);
        creature.lifeThreateningColor = new Color(1f, 0.16f, 0.1f);
        creature.allowedToGoColor = new Color(0.55f, 1f, 0.7f);
        creature.EndScene = new SceneObject("EndScene", scene);
        creature.EndScene.SetActive(false);
        // Keep the body in the simulation for the baseline too.
        creature.rig = body;
        creature.follower = follower;

        var cameraRig = new SceneObject("CameraRig", scene);
        cameraRig.AddComponent<BasicFollower>().toFollow = creatureObject.Transform;
        var camera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        camera.Transform.SetParent(cameraRig.Transform, worldPositionStays: false);
        camera.AddComponent<Camera>();

        var ending = new SceneObject("EndingMusic", scene);
        ending.SetActive(false);
        var core = new PlayerSystem
        {
            player = creature,
            playerTarget = agent,
            scratchTemplate = new CodeTemplate("Scratch", s => new SceneObject("Scratch", s)),
            musicTriggers = [ending.AddComponent<MusicTrigger>()],
            musicSource = new SceneObject("Music", scene).AddComponent<AudioSource>(),
            detachedProfileTrigger = new SceneObject("Profile", scene).Transform,
        };
        game.AddComponent(core);
        engine.RunFrame(GameClock.FixedStep);
        // The coordinator has registered; its marks are not what is measured here.
        core.Enabled = false;

        switch (wanted)
        {
            case Mode.Roped:
                GiveRope(scene);
                break;
            case Mode.Waiting:
                creature.isWaitingForChainSwitch = true;
                break;
            case Mode.Alone:
                creature.ActivateManualControl();
                creature.SetMoveStraightAnchor(new Vector3(10f, 0.4f, 3f));
                break;
        }
        for (int i = 0; i < 5; i++) engine.RunFrame(GameClock.FixedStep);
    }

    /// <summary>A rope root whose builder does not run, with one segment of four links, as a station leaves it.</summary>
    private void GiveRope(Scene scene)
    {
        var rope = new SceneObject("Rope", scene);
        var spawner = new ChainSpawner { Enabled = false };
        rope.AddComponent(spawner);
        var segmentObject = new SceneObject("Segment", scene);
        segmentObject.SetActive(false);
        var segment = segmentObject.AddComponent<ChainSegment>();
        var links = new RigidBody[4];
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Link" + i, scene);
            o.Transform.SetParent(segmentObject.Transform, worldPositionStays: false);
            links[i] = o.AddComponent<RigidBody>();
        }
        segment.firstLink = links[0];
        segment.secondLink = links[1];
        segment.thirdLink = links[2];
        segment.lastLink = links[3];
        spawner.segments = [segment];
        spawner.totalSpawned = 1;
        creature.currentRope = rope;
        creature.connectedRope = spawner;
    }
}
