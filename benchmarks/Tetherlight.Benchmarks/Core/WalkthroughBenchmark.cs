using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tetherlight.App;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// The slice played headless by its walkthrough script from a fresh store, as
/// <c>--headless --scene slice --input-script assets/input/slice-walkthrough.txt --seconds 120</c>
/// plays it (frames of 1/60 s, the run summary observing every frame): engine, scene load, the walk
/// to the fall, the ending and the new start. The column "Sim s / wall s" is game time over the
/// measured wall time: how many times faster than real time the playthrough runs. One invocation is
/// one playthrough; the game's sounds are made once beforehand, as the program makes them at start-up.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WalkthroughConfig))]
public class WalkthroughBenchmark
{
    private const double Seconds = 120;

    private SceneLoader loader = null!;

    [GlobalSetup]
    public void Setup() => loader = GameHost.CreateLoader();

    [Benchmark(Description = "slice walkthrough, 120 s of game time")]
    public string Playthrough()
    {
        var engine = GameHost.CreateEngine(loader, headless: true, PreferenceStore.InMemory());
        var script = Path.Combine(loader.AssetsDirectory, "input", "slice-walkthrough.txt");
        engine.Input.AddDevice(ScriptedInputDevice.FromFile(script, engine.Display));
        engine.LoadSceneNow("slice");
        var summary = new RunSummary(engine);
        engine.FrameFinished += summary.Observe;
        var runner = new HeadlessRunner(engine);
        runner.RunSeconds(Seconds);
        var json = summary.ToJson(runner.Seconds);
        engine.NewScene("after");
        return json;
    }

    private sealed class WalkthroughConfig : ManualConfig
    {
        public WalkthroughConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(8)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new SimulatedPerWallColumn(_ => Seconds));
        }
    }
}
