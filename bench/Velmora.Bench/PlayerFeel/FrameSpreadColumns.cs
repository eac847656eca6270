/*
 * Supplies the benchmark table's frame-spread columns: the config hands each custom column a
 * function over a row's statistics, and the column runs it only when the summary asks for a cell's
 * text.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench.PlayerFeel;

/// <summary>Median, 99th percentile, worst and P99 / median of one-call-per-measurement frame timings.</summary>
public sealed class FrameSpreadConfig : ManualConfig
{
    public FrameSpreadConfig() => AddColumn(
        StatisticColumn.Median,
        new StatisticValueColumn("P99", "99th percentile of the measurements", s => s.Percentiles.Percentile(99), isTime: true),
        StatisticColumn.Max,
        new StatisticValueColumn("P99 / median", "99th percentile over the median", s => s.Percentiles.Percentile(99) / s.Median, isTime: false));
}

/// <summary>A value read off a row's own statistics.</summary>
public sealed class StatisticValueColumn(string name, string legend, Func<Statistics, double> value, bool isTime) : IColumn
{
    /// <summary>
    /// Built from the name so that the two instances the config adds have different ids; a further
    /// column needs its own name.
    /// </summary>
    public string Id => nameof(StatisticValueColumn) + "." + name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 100;

    public bool IsNumeric => true;

    public UnitType UnitType => isTime ? UnitType.Time : UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        Statistics? statistics = summary[benchmarkCase]?.ResultStatistics;
        // A benchmark that produced no measurements has no statistics, so its cell shows a
        // question mark instead of throwing.
        if (statistics is null)
        {
            return "?";
        }
        double v = value(statistics);
        // BenchmarkDotNet keeps times in nanoseconds, so 16,700,000 becomes 16.700 ms; a ratio of
        // 2 prints as 2.00. The style argument is ignored, so times stay in milliseconds whatever
        // unit the summary picks.
        return isTime ? (v / 1e6).ToString("0.000") + " ms" : v.ToString("0.00");
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
