/*
 * Builds one scene of puzzles, doors and triggers for both benchmarks and steps it frame by frame,
 * so the two differ only in whether the triggers are kept busy. Build fills three lists that share
 * an index: a trigger, the link collider that plays its rope, and whether that link currently
 * counts as inside. Frame reads those lists to call the trigger handlers directly, then runs the
 * engine, which updates BenchDriver and through it the puzzles. A setup must run before its
 * benchmark, because the engine does not exist until Build creates it.
 */
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Puzzles;

/// <summary>
/// One headless frame of a scene of pillar puzzles, against the same frame with every trigger asleep.
/// Working: every trigger fades its glow each frame (the rope is moved in or out whenever a fade ends)
/// and the puzzles, whose pillars never all become active, are driven each frame. Both should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PuzzleFrameBenchmarks
{
    private const int Puzzles = 8;
    private const int PillarsPerPuzzle = 3;
    private const int TriggersPerPillar = 2;
    private const int RopeLayer = 9;

    private Engine engine = null!;
    /// <summary>
    /// Entry i of triggers, links and roped belong together, 8 * 3 * 2 = 48 of each. Build only
    /// appends, so it is meant to run once per instance.
    /// </summary>
    private readonly List<ActivePillarTrigger> triggers = new();
    private readonly List<Collider> links = new();
    private readonly List<bool> roped = new();
    private bool working;

    [GlobalSetup(Target = nameof(AsleepFrame))]
    public void SetupAsleep() => Build(working: false);

    [GlobalSetup(Target = nameof(WorkingFrame))]
    public void SetupWorking() => Build(working: true);

    private void Build(bool working)
    {
        this.working = working;
        engine = new Engine();
        var scene = engine.NewScene("puzzle-bench");
        var glow = new Material("glow", "glow");
        var driver = new SceneObject("Driver", scene).AddComponent<BenchDriver>();
        var puzzles = new PillarsPuzzle[Puzzles];
        for (int p = 0; p < Puzzles; p++)
        {
            var door = new SceneObject("Door", scene);
            var source = door.AddComponent<AudioSource>();
            var sounds = door.AddComponent<DoorSounds>();
            sounds.start = sounds.end = sounds.endFinal = Clip();
            sounds.loop = source;
            var root = new SceneObject("Puzzle", scene);
            for (int i = 0; i < PillarsPerPuzzle; i++)
            {
                var pillarObject = Child(root, "Pillar");
                var pillar = pillarObject.AddComponent<ActivePillar>();
                pillar.start = pillar.end = pillar.finalStand = Clip();
                pillar.slideSoundSource = pillarObject.AddComponent<AudioSource>();
                for (int k = 0; k < TriggersPerPillar; k++)
                {
                    var to = Child(pillarObject, "Trigger");
                    var indicator = Child(to, "Indicator").AddComponent<MeshRenderer>();
                    indicator.SharedMaterial = glow;
                    var t = to.AddComponent<ActivePillarTrigger>();
                    // The trigger takes a bit mask, 1 << 9 = 512, while the link below takes the
                    // plain layer number 9; both come from RopeLayer so they keep matching.
                    t.rope = 1 << RopeLayer;
                    t.indicatorMesh = indicator;
                    t.hasLightMaterialSetup = true;
                    triggers.Add(t);
                    var link = new SceneObject("Link", scene) { Layer = RopeLayer }.AddComponent<SphereCollider>();
                    links.Add(link);
                    roped.Add(false);
                }
            }
            // A lock-kind trigger keeps one pillar from ever being active, so the puzzle stays waiting.
            var blocker = Child(root.Transform.GetChild(0).SceneObject, "Blocker");
            // Left out of the triggers list, so Frame never sends it an enter or exit. Child 0 of
            // the root is the first pillar, since only pillars have been parented there so far.
            var lockTrigger = blocker.AddComponent<ActivePillarTrigger>();
            lockTrigger.indicatorMesh = Child(blocker, "Indicator").AddComponent<MeshRenderer>();
            var puzzle = root.AddComponent<PillarsPuzzle>();
            puzzle.lockedDoor = door.Transform;
            puzzles[p] = puzzle;
        }
        driver.puzzles = puzzles;
        // Runs 400 frames, about 6.7 s of game time, so start-up work and the first handler calls
        // fall outside the measurement.
        for (int i = 0; i < 400; i++) Frame();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Scene);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    private static AudioClip Clip() => new("clip", new float[50], 100);

    private void Frame()
    {
        if (working)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                // An enabled trigger is still fading, and calling it now would cut that fade
                // short.
                if (t.Enabled) continue;
                if (roped[i]) t.OnTriggerExit(links[i]);
                else t.OnTriggerEnter(links[i]);
                // Flipping the flag alternates the calls: false gives an enter and becomes true,
                // and once that fade ends true gives an exit and becomes false, so a fade is
                // always under way.
                roped[i] = !roped[i];
            }
        }
        engine.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void AsleepFrame() => Frame();

    [Benchmark]
    public void WorkingFrame() => Frame();

    /// <summary>Stands in for the game coordinator's puzzle drive.</summary>
    public sealed class BenchDriver : Component, IStart, IFrameUpdate
    {
        public PillarsPuzzle[] puzzles = Array.Empty<PillarsPuzzle>();

        public void Start() { }

        public void Update()
        {
            var list = puzzles;
            for (int i = 0; i < list.Length; i++)
            {
                // Runs in the asleep case too, so the cost of driving the puzzles is part of the
                // baseline.
                if (list[i].Enabled) list[i].ManualUpdate();
            }
        }
    }
}
