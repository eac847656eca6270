using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>
/// The ratio of a row's median to its baseline's median: for timings with a long tail or two
/// modes (software rasterisation under Xvfb), where the ratio of the means says little.
/// </summary>
public sealed class MedianRatioColumn : IColumn
{
    public string Id => nameof(MedianRatioColumn);

    public string ColumnName => "Median ratio";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Baseline;

    public int PriorityInCategory => 10;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Median of the row over the median of its group's baseline";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? row = summary[benchmarkCase]?.ResultStatistics?.Median;
        double? peer = baseline is null ? null : summary[baseline]?.ResultStatistics?.Median;
        return row is null || peer is null or 0 ? "?" : (row.Value / peer.Value).ToString("0.00");
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}

/// <summary>Adds the median and the median ratio to a benchmark's summary.</summary>
public sealed class MedianRatioConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public MedianRatioConfig() => AddColumn(StatisticColumn.Median, new MedianRatioColumn());
}
