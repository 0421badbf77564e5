/*
 * Runs whole unpack jobs through Decompress: success, refused entry names, damaged input, the
 * limit on unpacked size, shared jobs, the cap on running jobs and the memory used for a large
 * pack. A test writes a pack to a temporary folder, queues it with DecompressFile and then calls
 * Update through RunUntil, because no engine is there to step the scheduler. Results are read from
 * the job and from the disk afterwards. The scheduler is static, so both classes join the
 * ClientStatics collection and reset it around each test.
 */
using System.Text;
using Tern.Client.Storage;
using Tern.Engine.Compression;

namespace Tern.Client.Tests.Storage;

[Collection(ClientStatics.Name)]
public sealed class DecompressTests : IDisposable
{
    readonly TempDir dir = new();

    public DecompressTests() => Decompress.ResetForTests();

    public void Dispose()
    {
        Decompress.ResetForTests();
        dir.Dispose();
    }

    /// <summary>
    /// Stands in for the frame loop, also for the other pack tests. The condition is checked before
    /// the first step, so one that already holds causes no Update; the short sleep leaves time to
    /// the job's worker, and the deadline turns a stuck job into a failure.
    /// </summary>
    internal static void RunUntil(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("scheduler did not finish");
            Decompress.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Waits for the callback and not for isDone, so a job that finishes without reporting back
    /// fails here with a timeout.
    /// </summary>
    Decompress Unpack(byte[] pack, EAssetCompress kind, string output)
    {
        var path = dir.File("pack" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, kind == EAssetCompress.Lzma ? PackWriter.Lzma(pack) : pack);
        bool called = false;
        var job = Decompress.DecompressFile(path, output, (int)kind, _ => called = true);
        RunUntil(() => called);
        return job;
    }

    [Theory]
    [InlineData(EAssetCompress.Binary)]
    [InlineData(EAssetCompress.Lzma)]
    public void A_pack_writes_its_entries_and_folders(EAssetCompress kind)
    {
        var output = dir.Path + "/out";
        // "a/b.txt" needs a folder that does not exist yet, and "c.bin" has no content but must
        // still appear as a file.
        var job = Unpack(PackWriter.Pack(("a/b.txt", "abc"u8.ToArray()), ("c.bin", [])), kind, output);

        Assert.Equal(EDecompressState.Success, job.status);
        Assert.Equal("success", job.errmsg);
        Assert.Equal(1.0f, job.progress);
        Assert.Equal("abc", File.ReadAllText(output + "/a/b.txt"));
        Assert.Empty(File.ReadAllBytes(output + "/c.bin"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_pack_with_zero_entries_succeeds_and_creates_nothing()
    {
        var output = dir.Path + "/none";
        // The folder is made beforehand because listing a missing one throws, and a pack without
        // entries need not create it.
        Directory.CreateDirectory(output);
        var job = Unpack(PackWriter.Pack(), EAssetCompress.Binary, output);
        Assert.Equal(EDecompressState.Success, job.status);
        Assert.Empty(Directory.EnumerateFileSystemEntries(output));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("a\\..\\..\\escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public void An_entry_outside_the_output_folder_fails_the_job_and_writes_nothing_there(string name)
    {
        // The output lies two levels down, so a name that climbs out still lands inside the
        // temporary folder, where it can be looked for: "../escape.txt" would become
        // jail/escape.txt, and so would "a/../../escape.txt", whose first ".." only undoes "a".
        var output = dir.Path + "/jail/out";
        var job = Unpack(PackWriter.Pack(("ok.txt", "1"u8.ToArray()), (name, "evil"u8.ToArray())), EAssetCompress.Binary, output);

        Assert.Equal(EDecompressState.Failed, job.status);
        Assert.Contains("Refused", job.errmsg);
        Assert.True(File.Exists(output + "/ok.txt")); // entries before the bad one stay
        Assert.False(File.Exists(dir.Path + "/jail/escape.txt"));
        Assert.False(File.Exists(dir.Path + "/escape.txt"));
        Assert.False(File.Exists("/tmp/escape.txt"));
    }

    [Theory]
    [InlineData(EAssetCompress.Binary)]
    [InlineData(EAssetCompress.Lzma)]
    public void A_truncated_pack_fails_with_a_message(EAssetCompress kind)
    {
        var pack = PackWriter.Pack(("big.bin", new byte[5000]));
        var path = dir.File("cut.pack");
        var bytes = kind == EAssetCompress.Lzma ? PackWriter.Lzma(pack) : pack;
        // The plain pack is 8 + 1 + 7 + 8 + 5000 = 5024 bytes, so 3349 remain and the cut falls
        // inside the content. The two kinds may word the failure differently, hence the check
        // below asks only for some text.
        File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
        var job = Decompress.DecompressFile(path, dir.Path + "/cut", (int)kind);
        RunUntil(() => job.isDone);
        Decompress.Update();

        Assert.Equal(EDecompressState.Failed, job.status);
        Assert.False(string.IsNullOrEmpty(job.errmsg));
    }

    [Fact]
    public void A_missing_pack_fails()
    {
        var job = Decompress.DecompressFile(dir.Path + "/nope.pack", dir.Path + "/x");
        RunUntil(() => job.isDone);
        Assert.Equal(EDecompressState.Failed, job.status);
        Assert.Contains("nope.pack", job.errmsg);
    }

    [Fact]
    public void An_lzma_pack_announcing_a_wrong_size_fails_with_the_decoder_text()
    {
        var path = dir.File("wrong.lzma");
        var lzma = PackWriter.Lzma(PackWriter.Pack(("f", new byte[3000])));
        File.WriteAllBytes(path, PackWriter.WithAnnouncedSize(lzma, 999_999));
        // Filled inside the callback, so it serves both as the signal to stop waiting and as proof
        // that the message is set by the time the callback runs.
        string? seen = null;
        var job = Decompress.DecompressFile(path, dir.Path + "/w", 2, j => seen = j.errmsg);
        RunUntil(() => seen != null);

        Assert.Equal(EDecompressState.Failed, job.status);
        Assert.Equal("Compressed data is corrupt", seen);
    }

    /// <summary>
    /// Encodes the pack, then overwrites the size in the header. With -1 the size is unknown, so an
    /// excess can only be noticed while decoding.
    /// </summary>
    static byte[] Lzma(byte[] pack, long announce) => PackWriter.WithAnnouncedSize(PackWriter.Lzma(pack), announce);

    // What a pack may write is bounded by its trusted record: a small pack whose header says "size
    // unknown" (or announces too much) must stop at the bound, not fill the disk with its .tmp and entries.
    public static TheoryData<string, EAssetCompress, Func<byte[], byte[]>, string> OverTheBound => new()
    {
        { "lzma of unknown size", EAssetCompress.Lzma, p => Lzma(p, -1), "decodes to more than the 100000 bytes allowed" },
        { "lzma announcing more", EAssetCompress.Lzma, p => Lzma(p, p.Length), "bytes, more than the 100000 allowed" },
        { "file pack", EAssetCompress.Binary, p => p, "more than the 100000 it may unpack to" },
    };

    [Theory]
    [MemberData(nameof(OverTheBound))]
    public void A_pack_that_would_write_more_than_its_bound_fails_and_leaves_nothing_behind(string label, EAssetCompress kind, Func<byte[], byte[]> make, string message)
    {
        // Two million zero bytes shrink to a very small LZMA file, so the length of the file on
        // disk gives no hint of the excess. Each row must be stopped at a different point: while
        // decoding, at the announced size, or at the entry sizes of a plain pack.
        var pack = PackWriter.Pack(("big.bin", new byte[2_000_000]));
        var path = dir.File(label.Replace(' ', '_'));
        File.WriteAllBytes(path, make(pack));
        var output = dir.Path + "/bounded";
        var job = Decompress.DecompressFile(path, output, (int)kind, null, 100_000);
        RunUntil(() => job.isDone);

        Assert.Equal(EDecompressState.Failed, job.status);
        Assert.Contains(message, job.errmsg);
        // Neither the entry nor the decoded temporary file may remain, since either could take up
        // the space that the bound is there to protect.
        Assert.False(File.Exists(output + "/big.bin"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData(EAssetCompress.Binary)]
    [InlineData(EAssetCompress.Lzma)]
    public void A_pack_within_its_bound_unpacks(EAssetCompress kind)
    {
        var pack = PackWriter.Pack(("a.bin", new byte[70_000]), ("b.bin", [1, 2]));
        var path = dir.File("within");
        File.WriteAllBytes(path, kind == EAssetCompress.Lzma ? Lzma(pack, -1) : pack);
        // The bound equals the pack's length, 8 + 70014 + 16 = 70038 bytes. The LZMA case decodes
        // to exactly that many with its size unknown, so reaching the bound must pass and only
        // going beyond it may fail.
        var job = Decompress.DecompressFile(path, dir.Path + "/w", (int)kind, null, pack.Length);
        RunUntil(() => job.isDone);
        Assert.Equal(EDecompressState.Success, job.status);
        Assert.Equal(70_000, new FileInfo(dir.Path + "/w/a.bin").Length);
    }

    /// <summary>
    /// The cases fail at different stages. "damaged" flips bytes 20 to 59, past the 13-byte LZMA
    /// header, in a copy of the input; "bad entry" ignores the input and decodes without error, so
    /// it fails only when its entry name is refused and the decoded data already exists.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenLzma => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "damaged", b => { var c = (byte[])b.Clone(); for (int i = 20; i < 60; i++) c[i] ^= 0x5A; return c; } },
        { "wrong size", b => PackWriter.WithAnnouncedSize(b, 1234) },
        { "bad entry", b => PackWriter.Lzma(PackWriter.Pack(("../out.txt", [1]))) },
    };

    [Theory]
    [MemberData(nameof(BrokenLzma))]
    public void A_failed_lzma_unpack_leaves_no_temporary_file(string label, Func<byte[], byte[]> damage)
    {
        var path = dir.File(label.Replace(' ', '_') + ".lzma");
        // Nine byte values in random order compress only to roughly 20,000 bytes, so the half cut
        // and the flipped range both fall well inside the stream. The fixed seed gives the same
        // file on every run.
        File.WriteAllBytes(path, damage(PackWriter.Lzma(PackWriter.Pack(("f.bin", new Random(3).GetItems<byte>(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 50_000))))));
        var job = Decompress.DecompressFile(path, dir.Path + "/t", 2);
        RunUntil(() => job.isDone);
        Assert.Equal(EDecompressState.Failed, job.status);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void The_same_pack_twice_is_one_job_and_both_callbacks_run_once()
    {
        var path = dir.File("same.pack");
        File.WriteAllBytes(path, PackWriter.Pack(("x", "1"u8.ToArray())));
        int a = 0, b = 0;
        var first = Decompress.DecompressFile(path, dir.Path + "/s", 1, _ => a++);
        var second = Decompress.DecompressFile(path, dir.Path + "/s", 1, _ => b++);
        Assert.Same(first, second);
        // A sum of 2 could also come from one callback running twice; the extra steps and the pair
        // compared below rule that out, as well as a late repeat.
        RunUntil(() => a + b == 2);
        for (int i = 0; i < 3; i++) Decompress.Update();
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void A_sixth_job_waits_while_five_run()
    {
        // Each pack is a named pipe: its worker blocks on opening it until the test feeds it.
        var paths = Enumerable.Range(0, 6).Select(i => dir.File($"p{i}.pack")).ToArray();
        foreach (var p in paths) System.Diagnostics.Process.Start("mkfifo", [p])!.WaitForExit();
        var jobs = paths.Select(p => Decompress.DecompressFile(p, dir.Path + "/six")).ToArray();

        // A single step must start as many jobs as there are slots. None of them can finish, as
        // their pipes have no writer yet, so the counts below do not depend on timing.
        Decompress.Update();
        Assert.Equal(5, Decompress.ProgressingCount);
        Assert.Equal(1, Decompress.PreparedCount);
        Assert.Equal(EDecompressState.Wait, jobs[5].status);

        // Opening a pipe for writing blocks until a reader opens it, and the sixth has none until
        // a slot is free. Writing from the test thread could therefore stop the Update calls that
        // free the slot.
        var feeders = paths.Select((p, i) => new Thread(() => File.WriteAllBytes(p, PackWriter.Pack(($"f{i}", new byte[10]))))).ToArray();
        foreach (var t in feeders) t.Start();
        RunUntil(() => jobs.All(j => j.isDone));
        foreach (var t in feeders) t.Join();
        Assert.All(jobs, j => Assert.Equal(EDecompressState.Success, j.status));
    }
}

[Collection(ClientStatics.Name)]
public sealed class LargePackTests : IDisposable
{
    /// <summary>
    /// EntrySize must stay a multiple of the 64 KiB block in WriteLargePack: 25 MiB is 400 blocks.
    /// A remainder would not be written, and the entry would be shorter than its header says.
    /// </summary>
    const int EntryCount = 8;
    const int EntrySize = 25 * 1024 * 1024; // 200 MiB in all

    readonly TempDir dir = new();

    public LargePackTests() => Decompress.ResetForTests();

    public void Dispose()
    {
        Decompress.ResetForTests();
        dir.Dispose();
    }

    [Fact]
    public void A_200_MiB_lzma_pack_unpacks_with_bounded_managed_memory()
    {
        var packPath = dir.File("large.pack");
        var lzmaPath = dir.File("large.lzma");
        WriteLargePack(packPath);
        LzmaAlone.EncodeFile(packPath, lzmaPath, 0);
        File.Delete(packPath);

        // This counter covers all threads, so the worker's allocations are included, and it does
        // not fall when memory is collected. Even buffers that are freed at once would show up in
        // the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var job = Decompress.DecompressFile(lzmaPath, dir.Path + "/out", 2);
        DecompressTests.RunUntil(() => job.isDone, 120);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(EDecompressState.Success, job.status);
        for (int i = 0; i < EntryCount; i++)
            Assert.Equal(EntrySize, new FileInfo(dir.Path + $"/out/e{i}.bin").Length);
        // Streamed through fixed buffers: a few MiB at most, far below the 200 MiB decoded.
        Assert.True(allocated < 16L * 1024 * 1024, $"{allocated} managed bytes allocated while unpacking");
    }

    /// <summary>
    /// Writes the pack block by block, so the test does not hold 200 MiB itself. The casts to long
    /// are needed: the layout has 8-byte numbers, and an int would write only 4.
    /// </summary>
    static void WriteLargePack(string path)
    {
        var block = new byte[64 * 1024];
        new Random(42).NextBytes(block);
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using var w = new BinaryWriter(f, Encoding.UTF8);
        w.Write((long)EntryCount);
        for (int i = 0; i < EntryCount; i++)
        {
            var name = Encoding.UTF8.GetBytes($"e{i}.bin");
            w.Write7BitEncodedInt(name.Length);
            w.Write(name);
            w.Write((long)EntrySize);
            for (int m = 0; m < EntrySize / block.Length; m++)
            {
                // The change stays in the block, so each pass differs from the one before by a
                // single byte; m runs to 399 and touches only the first 400 positions.
                block[m % block.Length] ^= (byte)(i + 1); // keep blocks distinct but long-match friendly
                w.Write(block);
            }
        }
    }
}
