using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// Making one rope segment from the game's own template (assets/templates/rope.json), as a rope does
/// each time it grows by a segment: built from the template's data (the baseline: how every copy was
/// made before templates kept a plan) against an instantiation, which replays the plan written at
/// load. Each copy is destroyed again at once, so both sides include the same teardown; the copy
/// stays inactive, as a rope's new segment does until it is placed, so no body enters the physics.
/// </summary>
[MemoryDiagnoser]
public class TemplateInstantiationBenchmarks
{
    private Engine engine = null!;
    private Scene scene = null!;
    private Template segment = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        scene = engine.NewScene("template-bench");
        segment = Tetherlight.App.GameHost.CreateLoader().LoadTemplate("templates/rope.json", "ChainSegment");
        // The first copy is built from the data and checked; it writes the plan.
        scene.DestroyImmediately(segment.Instantiate(scene, null));
    }

    [Benchmark(Baseline = true)]
    public SceneObject FromData()
    {
        var copy = SceneLoader.BuildFromData(segment, scene);
        scene.DestroyImmediately(copy);
        return copy;
    }

    [Benchmark]
    public SceneObject Instantiate()
    {
        var copy = segment.Instantiate(scene, null, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        scene.DestroyImmediately(copy);
        return copy;
    }
}
