using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tetherlight.Platform;
using Engine = Tetherlight.Platform.Engine;

namespace Tetherlight.Benchmarks.Puzzles;

/// <summary>The shipped props demo with its stand-in player switched off: the creature stands at the start and every prop waits.</summary>
internal static class PropsBench
{
    public static Engine IdleDemo(out Scene scene)
    {
        var engine = App.GameHost.CreateEngine(App.GameHost.CreateLoader(), headless: true);
        scene = engine.LoadSceneNow("props-demo");
        scene.Find("Director")!.SetActive(false);
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);
        return engine;
    }
}

/// <summary>
/// One headless frame of the props demo with every prop idle, against the same frame with one
/// mosaic revealing (its glow rising, its sparks flying, and at the end the picture put on). The
/// benchmark starts the reveal over whenever it ends, without a new enter notice, so what is
/// measured is the reveal's frames: neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class PropsFrameBenchmarks
{
    private Engine engine = null!;
    private MosaicReveal? revealing;
    private Texture? cover;

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => engine = PropsBench.IdleDemo(out _);

    [GlobalSetup(Target = nameof(RevealingFrame))]
    public void SetupRevealing()
    {
        engine = PropsBench.IdleDemo(out var scene);
        revealing = scene.Find("MosaicRose")!.GetComponent<MosaicReveal>()!;
        cover = revealing.border.SharedMaterial!.MainTexture;
        revealing.OnTriggerEnter(scene.Find("Game/CreatureRig/Creature")!.GetComponent<Collider>()!);
        // One whole reveal first: the border's own material copy is made once, at its end.
        for (int i = 0; i < 200; i++) Frame();
    }

    private void Frame()
    {
        if (revealing is { } m && m.State == MosaicReveal.RevealState.Revealed)
        {
            m.border.Material.MainTexture = cover;
            m.currentValue = 0f;
            m.triggered = true;
            m.Enabled = true;
        }
        engine.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => engine.RunFrame(1f / 60f);

    [Benchmark]
    public void RevealingFrame() => Frame();
}

/// <summary>
/// A stone pile bursting over the demo's drop: each operation is the 4.5 s (270 frames) after the
/// burst's first frame, in which the stones fly off, fall below -60 and are removed one by one. A
/// fresh pile is placed along the edge and burst before each operation (its stones already in the
/// physics world, so that the push reaches them). Per frame it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class PileBurstBenchmarks
{
    public const int FramesPerOperation = 270;

    private Engine engine = null!;
    private Scene scene = null!;
    private Template pileTemplate = null!;
    private Collider creature = null!;
    private StonesPile? pile;
    private int placed;

    [GlobalSetup]
    public void Setup()
    {
        engine = PropsBench.IdleDemo(out scene);
        pileTemplate = App.GameHost.CreateLoader().LoadTemplate("templates/props.json", "StonesPile");
        creature = scene.Find("Game/CreatureRig/Creature")!.GetComponent<Collider>()!;
    }

    [IterationSetup]
    public void PlaceAndBurst()
    {
        // Along the edge north of the demo's own pile, so that a stone left lying does not block the next burst.
        var at = scene.Find("Pile")!.Transform;
        var position = at.Position + new System.Numerics.Vector3(0f, 0f, 6f + 3f * (placed++ % 10));
        pile = pileTemplate.Instantiate(scene, null, position, at.Rotation).GetComponent<StonesPile>()!;
        engine.RunFrame(GameClock.FixedStep);
        pile.OnTriggerEnter(creature);
        engine.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int FramesAfterTheBurst()
    {
        for (int i = 0; i < FramesPerOperation; i++) engine.RunFrame(1f / 60f);
        return pile!.Destroyed;
    }
}
