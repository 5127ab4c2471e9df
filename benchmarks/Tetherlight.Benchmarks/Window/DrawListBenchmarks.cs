using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Window;

/// <summary>
/// The CPU side of drawing one frame of the drawing benchmark scene (400 boxes, 360 swaying links,
/// six glowing pillars, a joystick and a label): building the draw list (culling, grouping by mesh
/// and material, lights) and laying out the interface, against the bare minimum any drawing path
/// pays, reading every renderer's world matrix into an array. The GPU side is measured in the
/// window by the frame report. Every method should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private Engine engine = null!;
    private Scene scene = null!;
    private readonly RenderList list = new();
    private Matrix4x4[] matrices = Array.Empty<Matrix4x4>();

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        scene = RenderBenchScene.Build(engine);
        for (int i = 0; i < 30; i++)
        {
            engine.RunFrame(1f / 60f);
            list.Build(scene);
        }
        matrices = new Matrix4x4[scene.Renderers.Count];
    }

    [Benchmark(Baseline = true, Description = "bare: read every world matrix")]
    public float BareMatrices()
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++) matrices[i] = renderers[i].Transform.LocalToWorld;
        return matrices[0].M41;
    }

    [Benchmark(Description = "draw list: cull, group, lights")]
    public int BuildDrawList()
    {
        list.Build(scene);
        return list.Opaque.Count;
    }

    [Benchmark(Description = "interface layout")]
    public int LayoutInterface()
    {
        engine.Ui.Layout(scene);
        return engine.Ui.DrawItems.Count;
    }

    [Benchmark(Description = "game frame (two layouts) + draw list")]
    public int WholeHeadlessFrame()
    {
        engine.RunFrame(1f / 60f);
        list.Build(scene);
        return list.Opaque.Count;
    }
}
