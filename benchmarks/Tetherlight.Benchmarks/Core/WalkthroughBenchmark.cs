using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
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
            AddColumn(new SimulatedPerWallColumn(Seconds));
        }
    }

    /// <summary>Game time over the mean wall time of one invocation.</summary>
    internal sealed class SimulatedPerWallColumn(double simulatedSeconds) : IColumn
    {
        public string Id => nameof(SimulatedPerWallColumn);
        public string ColumnName => "Sim s / wall s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game time of the playthrough over its mean wall time (times faster than real time)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null || !(stats.Mean > 0)) return "-";
            return (simulatedSeconds / (stats.Mean / 1e9)).ToString("0.0", CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
