/*
 * Builds puzzle scenes in code for the door tests and steps them frame by frame. PuzzleRig creates
 * an engine, a scene and a TestDriver; its builders hang triggers under pillars and doors, and
 * puzzles and automatic doors are also entered in the driver's arrays, through which they get
 * their ManualUpdate. A door has to exist before the puzzle or automatic door that locks it. Tests
 * then hand links to the triggers and advance time with Frame, Frames or RunUntil.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Puzzles;

/// <summary>
/// The pillar triggers share two materials process-wide, so the tests that build them run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PuzzleCollection
{
    public const string Name = "Puzzles";
}

/// <summary>Stands in for the game coordinator: drives puzzles, then doors, in array order, each frame.</summary>
[UpdateOrder(-1000)]
internal sealed class TestDriver : Component, IStart, IFrameUpdate
{
    public void Start() { }

    /// <summary>
    /// Replaced by a longer array whenever the rig builds a puzzle or automatic door, so creation
    /// order is update order.
    /// </summary>
    public PillarsPuzzle[] puzzles = Array.Empty<PillarsPuzzle>();
    public AutoDoor[] autoDoors = Array.Empty<AutoDoor>();

    public void Update()
    {
        // A disabled puzzle gets no more updates, which is what tests rely on when they wait for
        // Enabled to become false.
        foreach (var p in puzzles) if (p.Enabled) p.ManualUpdate();
        foreach (var d in autoDoors) if (d.Enabled) d.ManualUpdate();
    }
}

/// <summary>A headless engine with builders for triggers, pillars, puzzles and doors.</summary>
internal sealed class PuzzleRig
{
    /// <summary>
    /// A layer index, not a mask: triggers get 1 &lt;&lt; 9 as their rope mask, while links carry
    /// the 9 itself.
    /// </summary>
    public const int RopeLayer = 9;
    public const int OtherLayer = 4;
    public const float Dt = 0.02f;

    public readonly Platform.Engine Engine = new();
    public readonly Scene Scene;
    public readonly Material Glow = new("glow", "glow");
    public readonly Material LockOn = new("lock on");
    public readonly Material LockOff = new("lock off");
    public readonly TestDriver Driver;

    public PuzzleRig()
    {
        Scene = Engine.NewScene("puzzle-test");
        Driver = new SceneObject("Driver", Scene).AddComponent<TestDriver>();
    }

    public SceneObject Obj(string name, Transform? parent = null, Vector3 position = default, float scaleY = 1f)
    {
        var o = new SceneObject(name, Scene);
        // The local pose is overwritten right after, so there is no world pose worth keeping.
        // Position and scale are relative to the parent, and a child of a pillar with scale 3 is
        // stretched with it.
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(1, scaleY, 1);
        return o;
    }

    public ActivePillarTrigger LightTrigger(Transform? parent = null, bool inverted = false)
        => Trigger(parent, light: true, inverted);

    public ActivePillarTrigger LockTrigger(Transform? parent = null)
        => Trigger(parent, light: false, inverted: false);

    /// <summary>
    /// Both kinds have a trigger volume and an indicator on a child object. They differ in the
    /// indicator's first material and in hasLightMaterialSetup: light triggers begin with Glow,
    /// locks with LockOff.
    /// </summary>
    private ActivePillarTrigger Trigger(Transform? parent, bool light, bool inverted)
    {
        var o = Obj(light ? "Trigger" : "Lock", parent);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var indicator = Obj("Indicator", o.Transform).AddComponent<MeshRenderer>();
        indicator.SharedMaterial = light ? Glow : LockOff;
        var t = o.AddComponent<ActivePillarTrigger>();
        t.rope = 1 << RopeLayer;
        t.indicatorMesh = indicator;
        t.hasLightMaterialSetup = light;
        t.inverted = inverted;
        t.activeMeshMaterial = LockOn;
        t.defaultMeshMaterial = LockOff;
        return t;
    }

    /// <summary>
    /// Makes a new object per call, so two triggers can hold different links. To take one out
    /// again, a test must keep the returned collider.
    /// </summary>
    public Collider Link(int layer = RopeLayer)
    {
        var o = Obj("Link");
        o.Layer = layer;
        return o.AddComponent<SphereCollider>();
    }

    /// <summary>A clip of the given length: 100 samples a second keep it small.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 100)], 100);

    /// <summary>
    /// Adds one light trigger per flag, true meaning inverted; without flags the pillar has none.
    /// Pass the flags by name, or leading arguments go to scaleY and startClip.
    /// </summary>
    public ActivePillar Pillar(Transform parent, float scaleY = 1f, float startClip = 0.5f, params bool[] invertedTriggers)
    {
        var o = Obj("Pillar", parent, scaleY: scaleY);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Clip("slide", 1f);
        source.Loop = true;
        var p = o.AddComponent<ActivePillar>();
        p.start = Clip("start", startClip);
        p.end = Clip("end", 0.3f);
        p.finalStand = Clip("final", 0.4f);
        p.slideSoundSource = source;
        foreach (bool inv in invertedTriggers) LightTrigger(o.Transform, inv);
        return p;
    }

    /// <summary>
    /// Half the length of startClip is the time an automatic door waits before it moves, so a test
    /// sets its delay here.
    /// </summary>
    public DoorSounds Door(string name, float scaleY = 1f, float startClip = 0.5f)
    {
        var o = Obj(name, scaleY: scaleY);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Clip("moving", 1f);
        source.Loop = true;
        var s = o.AddComponent<DoorSounds>();
        s.start = Clip("door start", startClip);
        s.end = Clip("door end", 0.3f);
        s.endFinal = Clip("door final", 0.4f);
        s.loop = source;
        // The lock hangs under the door, where tests find it with GetComponentInChildren.
        LockTrigger(o.Transform);
        return s;
    }

    public PillarsPuzzle Puzzle(DoorSounds door, Action<Transform> addPillars)
    {
        var o = Obj("Puzzle");
        // The pillars are built before the puzzle component is added, so they are already its
        // children when it comes to life.
        addPillars(o.Transform);
        var p = o.AddComponent<PillarsPuzzle>();
        p.lockedDoor = door.Transform;
        // Without this entry nothing in the rig would call the puzzle's ManualUpdate.
        Driver.puzzles = [.. Driver.puzzles, p];
        return p;
    }

    public AutoDoor AutoDoor(DoorSounds door)
    {
        var o = Obj("AutoDoorVolume");
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var d = o.AddComponent<AutoDoor>();
        d.lockedDoor = door.Transform;
        Driver.autoDoors = [.. Driver.autoDoors, d];
        return d;
    }

    public void Frame(float dt = Dt) => Engine.RunFrame(dt);

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until the condition holds; fails after cap frames.</summary>
    public int RunUntil(Func<bool> done, int cap, float dt = Dt)
    {
        // A frame runs before the first check, so the result is at least 1 even if the condition
        // already held; a condition met on the third frame returns 3.
        for (int i = 1; i <= cap; i++)
        {
            Engine.RunFrame(dt);
            if (done()) return i;
        }
        Assert.Fail($"condition not reached within {cap} frames");
        // Assert.Fail throws, so this line just satisfies the compiler.
        return cap;
    }

    /// <summary>Puts rope in every trigger of the pillar that lights with rope, and runs until the pillar is active.</summary>
    public void LightPillar(ActivePillar pillar)
    {
        // Inverted triggers stay empty because rope would switch them off. The glow builds up in
        // the frames run afterwards.
        foreach (var t in pillar.triggers) if (!t.inverted) t.OnTriggerEnter(Link());
    }
}
