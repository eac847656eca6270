using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>
/// The ratio of a row's median to its baseline's median (or their difference): for timings with
/// a long tail or two modes (software rasterisation under Xvfb), where the means say little.
/// </summary>
public sealed class MedianRatioColumn(bool delta = false) : IColumn
{
    public string Id => nameof(MedianRatioColumn) + (delta ? ".delta" : "");

    public string ColumnName => delta ? "Median - baseline" : "Median ratio";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Baseline;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => delta
        ? "Median of the row minus the median of its group's baseline, in ms"
        : "Median of the row over the median of its group's baseline";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? row = summary[benchmarkCase]?.ResultStatistics?.Median;
        double? peer = baseline is null ? null : summary[baseline]?.ResultStatistics?.Median;
        if (row is null || peer is null or 0)
        {
            return "?";
        }
        return delta ? ((row.Value - peer.Value) / 1e6).ToString("0.000") + " ms" : (row.Value / peer.Value).ToString("0.00");
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}

/// <summary>Adds the median, the median ratio and the median difference to a benchmark's summary.</summary>
public sealed class MedianRatioConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public MedianRatioConfig() => AddColumn(StatisticColumn.Median, new MedianRatioColumn(), new MedianRatioColumn(delta: true));
}
