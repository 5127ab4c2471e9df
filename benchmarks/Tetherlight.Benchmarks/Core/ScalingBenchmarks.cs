using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tetherlight.App;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// How a frame grows with the world: the frame benchmark scene (397 floor tiles, three 30-segment
/// ropes dragged over it), four times its field with 12 ropes and sixteen times its field with 30
/// ropes, the ropes beyond the first three pulled a few units out of their station wells and left
/// lying still (tools/make_frame_bench_scene.py). Each is measured once the dragged ropes are out in
/// full and the others have come to rest. Two figures per scene, each as a ratio to the first scene:
/// a whole headless frame (one physics step), beside Jitter's own step inside it (bare Jitter2 in the
/// same run), and the CPU side of drawing it (the draw list: culling, grouping, lights). Neither
/// should allocate more than Jitter's step does.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(SimulationShare.Config))]
public class ScalingBenchmarks
{
    private Engine engine = null!;
    private readonly RenderList list = new();

    [GlobalSetup(Target = nameof(Frame1x))]
    public void SetupFrame1x() => Load("frame-bench", nameof(Frame1x));

    [GlobalSetup(Target = nameof(Frame4x))]
    public void SetupFrame4x() => Load("frame-bench-4x", nameof(Frame4x));

    [GlobalSetup(Target = nameof(Frame16x))]
    public void SetupFrame16x() => Load("frame-bench-16x", nameof(Frame16x));

    [GlobalCleanup(Targets = [nameof(Frame1x), nameof(Frame4x), nameof(Frame16x)])]
    public void CleanupFrame() => SimulationShare.End(measuring!, engine);

    [GlobalSetup(Target = nameof(DrawList1x))]
    public void SetupDrawList1x() => Load("frame-bench", null);

    [GlobalSetup(Target = nameof(DrawList4x))]
    public void SetupDrawList4x() => Load("frame-bench-4x", null);

    [GlobalSetup(Target = nameof(DrawList16x))]
    public void SetupDrawList16x() => Load("frame-bench-16x", null);

    private string? measuring;

    private void Load(string scene, string? measured)
    {
        engine = GameHost.CreateEngine(GameHost.CreateLoader(), headless: true, PreferenceStore.InMemory());
        engine.LoadSceneNow(scene);
        // The dragged ropes are out in full after about 25 s; the others lie still from about 10 s on.
        for (int i = 0; i < 50 * 40; i++) engine.RunFrame(GameClock.FixedStep);
        for (int i = 0; i < 30; i++) list.Build(engine.Scene);
        measuring = measured;
        if (measured is not null) SimulationShare.Begin(measured, engine);
    }

    [BenchmarkCategory("headless frame"), Benchmark(Baseline = true, Description = "1x boxes, 3 ropes")]
    public void Frame1x() => engine.RunFrame(GameClock.FixedStep);

    [BenchmarkCategory("headless frame"), Benchmark(Description = "4x boxes, 12 ropes")]
    public void Frame4x() => engine.RunFrame(GameClock.FixedStep);

    [BenchmarkCategory("headless frame"), Benchmark(Description = "16x boxes, 30 ropes")]
    public void Frame16x() => engine.RunFrame(GameClock.FixedStep);

    [BenchmarkCategory("draw list"), Benchmark(Baseline = true, Description = "1x boxes, 3 ropes")]
    public int DrawList1x() => BuildList();

    [BenchmarkCategory("draw list"), Benchmark(Description = "4x boxes, 12 ropes")]
    public int DrawList4x() => BuildList();

    [BenchmarkCategory("draw list"), Benchmark(Description = "16x boxes, 30 ropes")]
    public int DrawList16x() => BuildList();

    private int BuildList()
    {
        list.Build(engine.Scene);
        return list.Opaque.Count;
    }
}
