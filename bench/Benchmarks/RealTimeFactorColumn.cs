/*
 * Adds a result column that divides a benchmark's audio length, supplied by the caller's function,
 * by its measured mean time. The function is asked per benchmark case, so one class can show the
 * figure for some methods and not others.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>Seconds of sound handled per second of work: the benchmark's audio length over its mean time (NaN: not shown).</summary>
public sealed class RealTimeFactorColumn(Func<BenchmarkCase, double> audioSeconds) : IColumn
{
    public string Id => "RealTimeFactor";
    public string ColumnName => "x real time";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "audio seconds decoded or mixed per second of CPU time";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        double seconds = audioSeconds(benchmarkCase);
        // Mean is in nanoseconds, hence 1e-9: 10 s of audio decoded in a mean of 5,000,000 ns
        // gives 10 / 0.005 = 2000. A case without statistics shows "-".
        return stats == null || double.IsNaN(seconds) ? "-" : (seconds / (stats.Mean * 1e-9)).ToString("F0");
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
