using BenchmarkDotNet.Attributes;
using Tetherlight.App;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Window;

/// <summary>
/// The CPU side of a frame of the shipped scenes as the window runs them: the game's frame
/// (physics, components, interface) and building the draw list (culling, batches, lights,
/// shadows, halos, the picture's finish), in the default scene with the creature walking through
/// it and in the drawing benchmark scene. The baseline is the bare headless frame of the same
/// scene; the GPU side is measured in the window by the frame report. Nothing here should allocate.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private Engine engine = null!;
    private readonly RenderList list = new();

    [Params("slice", "frame-bench")]
    public string Scene { get; set; } = "slice";

    [GlobalSetup]
    public void Setup()
    {
        var loader = GameHost.CreateLoader();
        engine = GameHost.CreateEngine(loader, headless: true, PreferenceStore.InMemory());
        // Hold "up" from the start, as the slice's walkthrough does: the creature takes its rope and drags it.
        engine.Input.AddDevice(ScriptedInputDevice.Parse("0.5 key W down\n", engine.Display, "hold up"));
        engine.LoadSceneNow(Scene);
        // Into the game: the first rope out and dragging, the marks' pool filling, every batch seen.
        for (int i = 0; i < 1200; i++)
        {
            engine.RunFrame(1f / 60f);
            list.Build(engine.Scene);
        }
    }

    [Benchmark(Baseline = true, Description = "headless frame")]
    public int Frame()
    {
        engine.RunFrame(1f / 60f);
        return engine.Scene.Renderers.Count;
    }

    [Benchmark(Description = "headless frame + draw list")]
    public int FrameAndDrawList()
    {
        engine.RunFrame(1f / 60f);
        list.Build(engine.Scene);
        return list.Opaque.Count;
    }
}
