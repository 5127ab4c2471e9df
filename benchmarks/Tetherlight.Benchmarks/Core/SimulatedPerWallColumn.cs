using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// The column "Sim s / wall s" of the playthrough benchmarks: a case's game time over the mean wall
/// time of one invocation, how many times faster than real time the game runs, with the game time
/// beside it. The game time comes from the benchmark, which knows it only once a playthrough has run.
/// </summary>
internal sealed class SimulatedPerWallColumn(Func<BenchmarkCase, double> simulatedSeconds) : IColumn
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
        double seconds = simulatedSeconds(benchmarkCase);
        if (stats is null || !(stats.Mean > 0) || !(seconds > 0)) return "-";
        double ratio = seconds / (stats.Mean / 1e9);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ({1:0.0} s)", ratio, seconds);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
