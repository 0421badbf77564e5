// CPU seconds a benchmark row costs, beside its wall time: a row that keeps two threads busy can beat a
// one-thread peer on time while costing twice its CPU. The link's own threads are counted (process CPU);
// the loopback server's sender threads are taken out, since they serve both sides alike.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tern.Bench.Net;

static class CpuTime
{
    const int ProcessCpu = 2, ThreadCpu = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long sec;
        public long nsec;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    static long Nanoseconds(int clock) => ClockGetTime(clock, out var t) == 0 ? t.sec * 1_000_000_000 + t.nsec : 0;

    public static long Process() => Nanoseconds(ProcessCpu);
    public static long Thread() => Nanoseconds(ThreadCpu);

    // Nanoseconds the sender threads spent, to be taken out of the process figure.
    static long excluded;
    public static void Exclude(long nanoseconds) => Interlocked.Add(ref excluded, nanoseconds);

    static readonly ConcurrentDictionary<string, (long Nanoseconds, long Operations)> rows = new();

    public readonly struct Span(long process, long excluded)
    {
        public readonly long process = process, excluded = excluded;
    }

    public static Span Start() => new(Process(), Interlocked.Read(ref excluded));

    public static void Stop(Span start, string row)
    {
        long spent = Process() - start.process - (Interlocked.Read(ref excluded) - start.excluded);
        rows.AddOrUpdate(row, (spent, 1), (_, r) => (r.Nanoseconds + spent, r.Operations + 1));
    }

    public static double? PerOperation(string row) =>
        rows.TryGetValue(row, out var r) && r.Operations > 0 ? r.Nanoseconds / (double)r.Operations : null;

    /// <summary>"CPU/op": CPU time per operation, and its ratio to the category's baseline row.</summary>
    public sealed class Column : IColumn
    {
        public string Id => "CpuPerOp";
        public string ColumnName => "CPU/op (ratio)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "CPU time per operation of the process (less the loopback server's threads), and its ratio to the baseline's";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mine = PerOperation(benchmarkCase.Descriptor.WorkloadMethod.Name);
            if (mine is null) return "-";
            var category = benchmarkCase.Descriptor.Categories.FirstOrDefault();
            var baseline = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.Baseline && b.Descriptor.Categories.FirstOrDefault() == category);
            var peer = baseline is null ? null : PerOperation(baseline.Descriptor.WorkloadMethod.Name);
            return peer is > 0 ? $"{mine.Value / 1e6:F2} ms ({mine.Value / peer.Value:F2})" : $"{mine.Value / 1e6:F2} ms";
        }
    }
}
