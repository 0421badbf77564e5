// Unpacking an LZMA update pack with Decompress (decode to the temporary file, then write the entries)
// and decoding alone with LzmaAlone, against `xz --format=lzma -d` on the same file writing to a file.
// Every side reads the same pack and writes into the same folder under the system temp directory, so
// the same file system (disk or tmpfs, whichever that is). xz writes one file; the unpack writes the
// temporary file and then the entries, so the one-entry layout shows the cost of the split alone.
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Storage;
using Tern.Engine.Compression;

namespace Tern.Bench.Net;

[MemoryDiagnoser]
[Config(typeof(Config))]
public class LzmaUnpackBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(12));
    }

    const long PackSize = 100L * 1024 * 1024; // decoded, text-like

    /// <summary>100 MiB as 25 entries of 4 MiB, or as one entry.</summary>
    [Params(25, 1)]
    public int Entries { get; set; }

    string dir = null!, plain = null!, pack = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("tern-bench-lzma-").FullName;
        plain = Path.Combine(dir, "plain.pack");
        pack = Path.Combine(dir, "update.lzma");
        WritePack(plain, Entries, (int)(PackSize / Entries));
        LzmaAlone.EncodeFile(plain, pack, 2);
        Console.WriteLine($"// pack: {new FileInfo(pack).Length} bytes for {PackSize} decoded in {Entries} entries under {dir}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark(Baseline = true)]
    public int XzDecode()
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", "xz --format=lzma -d -c \"$0\" > \"$1\"", pack, Path.Combine(dir, "xz.out")])
        { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xz failed");
        return p.ExitCode;
    }

    [Benchmark]
    public long LzmaAloneDecode()
    {
        using var input = new FileStream(pack, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        using var output = new FileStream(Path.Combine(dir, "alone.out"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        return LzmaAlone.Decode(input, output);
    }

    [Benchmark]
    public float DecompressUnpack() => Unpack(pack, EAssetCompress.Lzma);

    /// <summary>The plain pack to files: the I/O around the decoder, without it.</summary>
    [Benchmark]
    public float BinaryUnpack() => Unpack(plain, EAssetCompress.Binary);

    float Unpack(string path, EAssetCompress kind)
    {
        var job = Decompress.DecompressFile(path, Path.Combine(dir, "out"), (int)kind);
        while (!job.isDone)
        {
            Decompress.Update();
            Thread.Sleep(1);
        }
        Decompress.Update();
        Decompress.Update(); // forget the finished job so the next operation unpacks again
        if (job.status != EDecompressState.Success) throw new InvalidOperationException(job.errmsg);
        return job.progress;
    }

    static void WritePack(string path, int entryCount, int entrySize)
    {
        string[] words = ["update", "bundle", "sprite", "local", "return", "function", "end", "table", "insert", "self",
                          "texture", "0.5", "1024", "true", "false", "nil", "player", "map", "cell", "path"];
        var r = new Random(3);
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using var w = new BinaryWriter(f, Encoding.UTF8);
        w.Write((long)entryCount);
        var text = new byte[entrySize];
        for (int i = 0; i < entryCount; i++)
        {
            int n = 0;
            while (n < entrySize)
            {
                var word = words[r.Next(words.Length)];
                for (int c = 0; c < word.Length && n < entrySize; c++) text[n++] = (byte)word[c];
                if (n < entrySize) text[n++] = (byte)(r.Next(8) == 0 ? '\n' : ' ');
                if (r.Next(16) == 0 && n < entrySize - 4) { var num = r.Next(100000).ToString(); foreach (var ch in num) if (n < entrySize) text[n++] = (byte)ch; }
            }
            var name = Encoding.UTF8.GetBytes($"Lua/chunk{i}.lua");
            w.Write7BitEncodedInt(name.Length);
            w.Write(name);
            w.Write((long)entrySize);
            w.Write(text);
        }
    }
}
