using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Core;

using Engine = Tetherlight.Platform.Engine;

/// <summary>
/// A small headless scene around the game coordinator: the coordinator's object (at height 1.2)
/// carries the creature, a separate follow target carries the navigation agent, and there are a
/// music source, music triggers with clips of 20 s, doors and pillar puzzles. The creature's own
/// component stays disabled so that only the coordinator and the code under test act on it.
/// After construction one frame has run: the coordinator has started and registered.
/// </summary>
internal sealed class CoreScene
{
    public const float CoreHeight = 1.2f;

    public readonly Engine Engine;
    public readonly Scene Scene;
    public readonly PlayerSystem Core;
    public readonly Character Player;
    public readonly BasicFollowerRig Follower;
    public readonly RigidBody Body;
    public readonly NavMeshAgent Target;
    public readonly AudioSource Music;
    public readonly MusicTrigger[] Triggers;
    public readonly AutoDoor[] Doors;
    public readonly PillarsPuzzle[] Puzzles;
    public readonly Transform Profile;

    public CoreScene(PreferenceStore? store = null, int doors = 0, int puzzles = 0, int musicTriggers = 3,
        Func<Engine, string, Scene>? sceneFactory = null)
    {
        Engine = new Engine(new EngineOptions { Preferences = store, SceneFactory = sceneFactory });
        Scene = Engine.NewScene("core-test");

        var game = new SceneObject("Game", Scene);
        game.Transform.Position = new Vector3(0f, CoreHeight, 0f);
        var targetObject = new SceneObject("Target", Scene);
        Target = targetObject.AddComponent<NavMeshAgent>();

        var creature = new SceneObject("Creature", Scene);
        creature.Transform.SetParent(game.Transform, worldPositionStays: false);
        Body = creature.AddComponent<RigidBody>();
        Body.IsKinematic = true;
        Body.UseGravity = false;
        Player = new Character { Enabled = false };
        creature.AddComponent(Player);
        Follower = creature.AddComponent<BasicFollowerRig>();
        Follower.toFollow = targetObject.Transform;
        Follower.speed = 0f;
        Player.rig = Body;
        Player.follower = Follower;

        var musicObject = new SceneObject("Music", Scene);
        Music = musicObject.AddComponent<AudioSource>();
        Music.SpatialBlend = 0f;
        Triggers = new MusicTrigger[musicTriggers];
        for (int i = 0; i < musicTriggers; i++)
        {
            var t = new SceneObject("MusicTrigger" + i, Scene).AddComponent<MusicTrigger>();
            t.music = Clip("piece" + i, 20f);
            Triggers[i] = t;
        }
        Doors = new AutoDoor[doors];
        for (int i = 0; i < doors; i++)
        {
            var door = new SceneObject("AutoDoor" + i, Scene).AddComponent<AutoDoor>();
            door.lockedDoor = LockedDoor("Door" + i);
            Doors[i] = door;
        }
        Puzzles = new PillarsPuzzle[puzzles];
        for (int i = 0; i < puzzles; i++)
        {
            var puzzle = new SceneObject("Puzzle" + i, Scene).AddComponent<PillarsPuzzle>();
            puzzle.lockedDoor = LockedDoor("PuzzleDoor" + i);
            Puzzles[i] = puzzle;
        }

        var profile = new SceneObject("DetachedProfile", Scene);
        profile.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        Profile = profile.Transform;

        Core = new PlayerSystem
        {
            player = Player,
            playerTarget = Target,
            scratchTemplate = new CodeTemplate("Scratch", s => new SceneObject("Scratch", s)),
            autoDoors = Doors,
            puzzles = Puzzles,
            musicTriggers = Triggers,
            musicSource = Music,
            detachedProfileTrigger = Profile,
        };
        game.AddComponent(Core);
        Engine.RunFrame(0.02f);
    }

    public PreferenceStore Store => Engine.Preferences;

    /// <summary>True once the door has sunk below its resting height of 0.</summary>
    public static bool IsDown(Transform lockedDoor) => lockedDoor.LocalPosition.Y < 0f;

    private Transform LockedDoor(string name)
    {
        var door = new SceneObject(name, Scene);
        var sounds = door.AddComponent<DoorSounds>();
        sounds.start = Clip(name + "-start", 0.2f);
        sounds.end = Clip(name + "-end", 0.1f);
        sounds.endFinal = Clip(name + "-final", 0.1f);
        sounds.loop = door.AddComponent<AudioSource>();
        return door.Transform;
    }

    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 100);

    /// <summary>A rope station at a world position, set as the one where the creature last took a rope.</summary>
    public ChainPlayerSwitch StationAt(Vector3 position)
    {
        var station = new SceneObject("Station", Scene);
        station.Transform.Position = position;
        var component = station.AddComponent<ChainPlayerSwitch>();
        Player.lastSwitch = component;
        return component;
    }
}
