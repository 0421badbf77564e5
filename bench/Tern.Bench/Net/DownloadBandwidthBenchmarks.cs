// How closely Download holds MaxBandwidth: each operation fetches Seconds x limit bytes from a private
// nginx, split over Parallel transfers that share the limit, and the columns give the achieved rate
// (bytes over mean time) and its error against the limit. The goal is an error within 5 %.
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Storage;

namespace Tern.Bench.Net;

[Config(typeof(Config))]
public class DownloadBandwidthBenchmarks
{
    const long MiB = 1024 * 1024;
    const int Seconds = 4;

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(3));
            AddColumn(MeanColumn.Rate("MB/s", Bytes));
            AddColumn(LimitErrorColumn());
        }
    }

    [Params(2, 8, 32)]
    public int LimitMiB { get; set; }

    [Params(1, 4)]
    public int Parallel { get; set; }

    DownloadServer server = null!;
    string[] urls = [];
    string[] hashes = [];
    string targets = "";
    int run;

    static long Bytes(BenchmarkCase c) => (int)c.Parameters["LimitMiB"] * MiB * Seconds;

    [GlobalSetup]
    public void Setup()
    {
        server = new DownloadServer();
        long each = LimitMiB * MiB * Seconds / Parallel;
        urls = new string[Parallel];
        hashes = new string[Parallel];
        for (int i = 0; i < Parallel; i++)
        {
            hashes[i] = server.Serve($"bw{i}.bin", each);
            urls[i] = server.Url($"bw{i}.bin");
        }
        targets = Path.Combine(server.Folder, "out");
        Download.MaxBandwidth = LimitMiB * MiB;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Download.ClearAllDownloads();
        Download.MaxBandwidth = 10 * MiB;
        server.Dispose();
    }

    [Benchmark]
    public long Limited()
    {
        var folder = Path.Combine(targets, "run" + run++);
        var downloads = urls.Select((u, i) => Download.DownloadFile(u, Path.Combine(folder, i + ".bin"), hash: hashes[i])).ToArray();
        long total = 0;
        foreach (var d in downloads) total += DownloadBenchmarks.Finish(d);
        return total;
    }

    // Deleting the last run's files takes time in proportion to their size: keep it out of the measurement.
    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(targets)) Directory.Delete(targets, true);
    }

    /// <summary>Achieved rate against MaxBandwidth, in percent (positive = faster than the limit).</summary>
    static MeanColumn LimitErrorColumn() => new("Error vs limit", "Achieved rate over MaxBandwidth, minus one, in percent",
        (c, seconds) =>
        {
            double achieved = Bytes(c) / seconds;
            double limit = (int)c.Parameters["LimitMiB"] * (double)MiB;
            return ((achieved / limit - 1) * 100).ToString("+0.00;-0.00", CultureInfo.InvariantCulture) + " %";
        });
}
