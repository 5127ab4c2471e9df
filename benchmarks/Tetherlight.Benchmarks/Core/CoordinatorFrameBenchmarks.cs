using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// One headless frame (one physics step) of the game coordinator's scene: a spinning creature that
/// leaves a mark each second from a full pool of 500, waiting doors and puzzles driven each frame,
/// the detached-profile trigger, the music source. The baseline is the same scene with the
/// coordinator switched off, so the ratio shows what the coordinator adds to a frame of its scene
/// (physics step and navigation included in both). The frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CoordinatorFrameBenchmarks
{
    private const int Doors = 8;
    private const int Puzzles = 8;

    private Engine engine = null!;

    [GlobalSetup(Target = nameof(CoordinatorOffFrame))]
    public void SetupCoordinatorOff() => Build(coordinatorOn: false);

    [GlobalSetup(Target = nameof(CoordinatorFrame))]
    public void SetupCoordinator() => Build(coordinatorOn: true);

    private void Build(bool coordinatorOn)
    {
        engine = new Engine();
        var scene = engine.NewScene("coordinator-bench");
        var game = new SceneObject("Game", scene);
        var target = new SceneObject("Target", scene).AddComponent<NavMeshAgent>();
        var creature = new SceneObject("Creature", scene);
        creature.Transform.SetParent(game.Transform, worldPositionStays: false);
        var body = creature.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        var player = new Character { Enabled = false };
        creature.AddComponent(player);
        var follower = creature.AddComponent<BasicFollowerRig>();
        follower.toFollow = target.Transform;
        follower.speed = 0f;
        player.rig = body;
        player.follower = follower;

        var doors = new AutoDoor[Doors];
        for (int i = 0; i < Doors; i++)
        {
            doors[i] = new SceneObject("AutoDoor", scene).AddComponent<AutoDoor>();
            doors[i].lockedDoor = LockedDoor(scene);
        }
        var puzzles = new PillarsPuzzle[Puzzles];
        for (int i = 0; i < Puzzles; i++)
        {
            puzzles[i] = new SceneObject("Puzzle", scene).AddComponent<PillarsPuzzle>();
            puzzles[i].lockedDoor = LockedDoor(scene);
        }
        var triggers = new MusicTrigger[3];
        for (int i = 0; i < triggers.Length; i++)
        {
            triggers[i] = new SceneObject("MusicTrigger", scene).AddComponent<MusicTrigger>();
            triggers[i].music = Clip(600f);
        }
        var core = new PlayerSystem
        {
            player = player,
            playerTarget = target,
            scratchTemplate = new CodeTemplate("Scratch", s => new SceneObject("Scratch", s)),
            autoDoors = doors,
            puzzles = puzzles,
            musicTriggers = triggers,
            musicSource = new SceneObject("Music", scene).AddComponent<AudioSource>(),
            detachedProfileTrigger = new SceneObject("Profile", scene).Transform,
        };
        game.AddComponent(core);
        engine.RunFrame(GameClock.FixedStep);
        core.SetMusicClip(triggers[0]);
        for (int i = 0; i < PlayerSystem.ScratchPoolCapacity; i++) core.scratch.PlaceOne(new Vector3(i, 0f, 0f), Quaternion.Identity, 1f);
        core.Enabled = coordinatorOn;
        for (int i = 0; i < 200; i++) engine.RunFrame(GameClock.FixedStep);
    }

    [Benchmark(Baseline = true)]
    public void CoordinatorOffFrame() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark]
    public void CoordinatorFrame() => engine.RunFrame(GameClock.FixedStep);

    private static Transform LockedDoor(Scene scene)
    {
        var door = new SceneObject("Door", scene);
        var sounds = door.AddComponent<DoorSounds>();
        sounds.start = sounds.end = sounds.endFinal = Clip(0.2f);
        sounds.loop = door.AddComponent<AudioSource>();
        return door.Transform;
    }

    private static AudioClip Clip(float seconds) => new("clip", new float[(int)(seconds * 100)], 100);
}
