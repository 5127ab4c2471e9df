using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// Bare Jitter2 in the same run: the time and bytes of Jitter's own steps inside the measured frames
/// (the physics world sums them), per frame, beside the frame's whole time and allocation. What a
/// frame takes beyond them is the engine's and the game's. Benchmarks call <see cref="Begin"/> at the
/// end of their setup and <see cref="End"/> in their cleanup; the columns read what was recorded.
/// In process, so that the columns see the records.
/// </summary>
internal static class SimulationShare
{
    private static readonly Dictionary<string, (long Frames, TimeSpan Time, long Bytes)> started = new();
    private static readonly Dictionary<string, (double Micros, double Bytes)> measured = new();

    public static void Begin(string name, Engine engine)
    {
        started[name] = (engine.Time.FrameCount, engine.Scene.Physics.SimulationTime, engine.Scene.Physics.SimulationAllocatedBytes);
    }

    public static void End(string name, Engine engine)
    {
        if (!started.TryGetValue(name, out var s)) return;
        long frames = engine.Time.FrameCount - s.Frames;
        if (frames <= 0) return;
        var physics = engine.Scene.Physics;
        measured[name] = ((physics.SimulationTime - s.Time).TotalMicroseconds / frames, (double)(physics.SimulationAllocatedBytes - s.Bytes) / frames);
    }

    public sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new ShareColumn("Jitter step", "Mean time of Jitter's own step inside the frame (bare Jitter2 in the same run)", bytes: false));
            AddColumn(new ShareColumn("Jitter alloc", "Bytes Jitter's own step allocated inside the frame", bytes: true));
        }
    }

    private sealed class ShareColumn(string name, string legend, bool bytes) : IColumn
    {
        public string Id => nameof(ShareColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => bytes ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (!measured.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var m)) return "-";
            return bytes
                ? m.Bytes.ToString("0", CultureInfo.InvariantCulture) + " B"
                : m.Micros.ToString("0.0", CultureInfo.InvariantCulture) + " us";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}
