// Download of a 100 MiB random file from a private nginx against `curl -s -o FILE URL` fetching the same
// file. Ours writes to a fresh target each time with the MD5 check on, as the update flow does, and the
// bandwidth cap off (curl has none). The MB/s column is the file size over the mean time.
// The digest is taken on a second thread while the file is written, so Download cannot beat Md5Only;
// DownloadNoHash shows what the transfer path costs by itself.
using System.Diagnostics;
using System.Security.Cryptography;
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
public class DownloadBenchmarks
{
    public const long FileSize = 100L * 1024 * 1024;

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithStrategy(RunStrategy.Monitoring).WithWarmupCount(2).WithIterationCount(10));
            AddColumn(MeanColumn.Rate("MB/s", _ => FileSize));
        }
    }

    DownloadServer server = null!;
    string hash = "", url = "", targets = "";
    int run;
    byte[] data = [];

    [GlobalSetup]
    public void Setup()
    {
        server = new DownloadServer();
        hash = server.Serve("big.bin", FileSize);
        url = server.Url("big.bin");
        targets = Path.Combine(server.Folder, "out");
        Directory.CreateDirectory(targets);
        Tern.Client.Storage.Download.MaxBandwidth = 0;
        data = File.ReadAllBytes(Path.Combine(server.Root, "big.bin"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tern.Client.Storage.Download.ClearAllDownloads();
        Tern.Client.Storage.Download.MaxBandwidth = 10 * 1024 * 1024;
        server.Dispose();
    }

    // Deleting the last run's 100 MiB takes time of its own: keep it out of the measurement.
    [IterationSetup]
    public void Clean()
    {
        foreach (var f in Directory.GetFiles(targets)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(targets)) Directory.Delete(d, true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", Path.Combine(targets, "curl.bin"), url])
        { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return p.ExitCode;
    }

    [Benchmark]
    public long Download()
    {
        var d = Tern.Client.Storage.Download.DownloadFile(url, Path.Combine(targets, "run" + run++, "big.bin"), size: FileSize, hash: hash);
        return Finish(d);
    }

    /// <summary>The transfer path alone: the same download with no digest to check.</summary>
    [Benchmark]
    public long DownloadNoHash()
    {
        var d = Tern.Client.Storage.Download.DownloadFile(url, Path.Combine(targets, "run" + run++, "big.bin"), size: FileSize);
        return Finish(d);
    }

    /// <summary>The floor for Download: MD5 of the same bytes from memory on one core.</summary>
    [Benchmark]
    public int Md5Only() => MD5.HashData(data).Length;

    internal static long Finish(Tern.Client.Storage.Download d)
    {
        while (!d.isDone)
        {
            Tern.Client.Storage.Download.Update();
            Thread.Sleep(1);
        }
        // Let the scheduler report it and end the batch, so the next run starts clean.
        Tern.Client.Storage.Download.Update();
        Tern.Client.Storage.Download.Update();
        if (d.status != EDownloadState.Success) throw new InvalidOperationException(d.errmsg);
        return d.downloadedBytes;
    }
}

/// <summary>A custom column computed from a case's mean operation time in seconds; "-" without a result.</summary>
sealed class MeanColumn(string name, string legend, Func<BenchmarkCase, double, string> value) : IColumn
{
    /// <summary>Bytes moved per second of mean operation time, in MB/s (10^6 bytes).</summary>
    public static MeanColumn Rate(string name, Func<BenchmarkCase, long> bytes) =>
        new(name, "Bytes moved per second of mean time, in 10^6 bytes",
            (c, seconds) => (bytes(c) / seconds / 1e6).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));

    public string Id => nameof(MeanColumn) + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null || stats.Mean <= 0) return "-";
        return value(benchmarkCase, stats.Mean / 1e9);
    }
}
