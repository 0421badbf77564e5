// Columns for rows run in several launches on a shared, noisy machine: the mean ratio is pulled by a few
// slow iterations and hides how far one process differs from the next, so these show the ratio of medians
// and the spread of the launches' own medians.
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tern.Bench.Support;

static class LaunchColumns
{
    /// <summary>Nanoseconds per operation of each measured iteration of a row, by launch.</summary>
    public static IEnumerable<IGrouping<int, double>> ByLaunch(Summary summary, BenchmarkCase row) =>
        summary[row]?.AllMeasurements
            .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Result)
            .GroupBy(m => m.LaunchIndex, m => m.Nanoseconds / m.Operations) ?? [];

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static double AllMedian(Summary summary, BenchmarkCase row) => Median(ByLaunch(summary, row).SelectMany(g => g));

    // The baseline of the row's group: same job (or the baseline job) and same category.
    static BenchmarkCase? Baseline(Summary summary, BenchmarkCase row) =>
        summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.Baseline && b.Job.Id == row.Job.Id &&
            b.Descriptor.Categories.FirstOrDefault() == row.Descriptor.Categories.FirstOrDefault())
        ?? summary.BenchmarksCases.FirstOrDefault(b => b.Job.Meta.Baseline && b.Descriptor == row.Descriptor);

    abstract class Column : IColumn
    {
        public abstract string Id { get; }
        public abstract string ColumnName { get; }
        public abstract string Legend { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public abstract string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style);
    }

    /// <summary>"Median ratio": the row's median over all launches against its baseline's.</summary>
    public static readonly IColumn MedianRatio = new MedianRatioColumn();

    /// <summary>"Launch medians": the lowest and highest of the launches' medians, as a share of the row's median.</summary>
    public static readonly IColumn LaunchSpread = new LaunchSpreadColumn();

    sealed class MedianRatioColumn : Column
    {
        public override string Id => "MedianRatio";
        public override string ColumnName => "Median ratio";
        public override string Legend => "median time of the row over every launch, divided by its baseline's";

        public override string GetValue(Summary summary, BenchmarkCase row, SummaryStyle style)
        {
            var baseline = Baseline(summary, row);
            if (baseline is null) return "-";
            double mine = AllMedian(summary, row), peer = AllMedian(summary, baseline);
            return double.IsNaN(mine) || !(peer > 0) ? "-" : $"{mine / peer:F3}";
        }
    }

    sealed class LaunchSpreadColumn : Column
    {
        public override string Id => "LaunchSpread";
        public override string ColumnName => "Launch medians";
        public override string Legend => "the launches' own medians, lowest and highest, against the row's median over all launches (launch count)";

        public override string GetValue(Summary summary, BenchmarkCase row, SummaryStyle style)
        {
            var medians = ByLaunch(summary, row).Select(g => Median(g)).ToArray();
            double all = AllMedian(summary, row);
            if (medians.Length == 0 || !(all > 0)) return "-";
            return $"{(medians.Min() / all - 1) * 100:+0.0;-0.0} % .. {(medians.Max() / all - 1) * 100:+0.0;-0.0} % ({medians.Length})";
        }
    }
}
