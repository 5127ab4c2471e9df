using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tetherlight.App;
using Tetherlight.Benchmarks.Core;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Autoplay;

/// <summary>
/// The slice and the game's default scene (the world) played by the autoplayer headless, from a
/// fresh store to the ending and the new start, as <c>--headless --autoplay --scene NAME</c> plays
/// them (frames of 1/60 s): engine, scene load and every frame. The column "Sim s / wall s" is the
/// playthrough's game time over its measured wall time, how many times faster than real time it
/// runs (the goal is 50). One invocation is one whole playthrough (about two minutes of game time in
/// the slice, about twenty in the world); the game's sounds are made once beforehand, as the program
/// makes them at start-up. In process, so that the column can read the playthrough's length.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PlaythroughConfig))]
public class PlaythroughBenchmark
{
    private const double TimeLimit = 1800;

    private SceneLoader loader = null!;

    /// <summary>Game time of the last playthrough of each scene, seconds; the same every time (the run is deterministic).</summary>
    private static readonly Dictionary<string, double> simulatedSeconds = new();

    [Params("slice", GameHost.DefaultScene)]
    public string Scene { get; set; } = "slice";

    [GlobalSetup]
    public void Setup() => loader = GameHost.CreateLoader();

    [Benchmark]
    public double Playthrough()
    {
        var engine = GameHost.CreateEngine(loader, headless: true, PreferenceStore.InMemory());
        var player = new AutoPlayer(engine);
        engine.Input.AddDevice(player);
        engine.LoadSceneNow(Scene);
        var runner = new HeadlessRunner(engine);
        runner.RunUntil(() => player.Finished, TimeLimit);
        if (!player.Restarted) throw new InvalidOperationException($"the playthrough stopped at {player.Step}: {player.Problem}");
        engine.NewScene("after");
        simulatedSeconds[Scene] = runner.Seconds;
        return runner.Seconds;
    }

    private static double SimulatedSecondsOf(BenchmarkCase benchmarkCase) =>
        simulatedSeconds.TryGetValue(benchmarkCase.Parameters["Scene"] as string ?? "", out double seconds) ? seconds : 0;

    // Whole playthroughs, each measured once: a few are enough for a run of about a second.
    private sealed class PlaythroughConfig : ManualConfig
    {
        public PlaythroughConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(8)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new SimulatedPerWallColumn(SimulatedSecondsOf));
        }
    }
}
