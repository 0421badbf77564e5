/*
 * Feeds hand-made packs to Decompress and checks the files and the error texts that come out. Run
 * is the common path: it stores the bytes in a temporary folder, queues a job and steps the static
 * scheduler until the job is done. Sound packs come from PackWriter, damaged ones from Raw and
 * Name, which write the layout field by field. Most cases run both as a plain pack and
 * LZMA-encoded, and both must give the same result.
 */
using System.Text;
using Tern.Client.Storage;

namespace Tern.Client.Tests.Storage;

/// <summary>Pack reading through the copy buffer: entries and headers that straddle its refills, and damaged packs.</summary>
[Collection(ClientStatics.Name)]
public sealed class DecompressPackTests : IDisposable
{
    const int Buf = Decompress.ReadBufferSize;
    readonly TempDir dir = new();

    public DecompressPackTests() => Decompress.ResetForTests();

    public void Dispose()
    {
        Decompress.ResetForTests();
        dir.Dispose();
    }

    /// <summary>
    /// Repeatable bytes that show misplaced data. Since i * 31 cast to a byte repeats after 256
    /// steps, a load shifted by a multiple of 256 would look right without the i / 4099 term. With
    /// seed 1, byte 0 is 1, byte 1 is 32, and byte 4099 is 95 where the plain pattern would give
    /// 94.
    /// </summary>
    static byte[] Content(int size, int seed)
    {
        var bytes = new byte[size];
        for (int i = 0; i < size; i++) bytes[i] = (byte)(i * 31 + seed + i / 4099);
        return bytes;
    }

    Decompress Run(byte[] fileBytes, EAssetCompress kind, string output)
    {
        var path = dir.File("p" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, fileBytes);
        var job = Decompress.DecompressFile(path, output, (int)kind);
        DecompressTests.RunUntil(() => job.isDone, 60);
        // One more step after isDone, so that the scheduler has run once with the finished job
        // before the caller looks at it.
        Decompress.Update();
        return job;
    }

    // The first entry's size puts the second entry's header `gap` bytes before the end of the first
    // buffer load (count 8 bytes, then length byte, 1-byte name, 8-byte size): negative gaps cut the
    // header, 0 starts it on a fresh load.
    public static TheoryData<EAssetCompress, int> Straddles()
    {
        var data = new TheoryData<EAssetCompress, int>();
        foreach (var kind in new[] { EAssetCompress.Binary, EAssetCompress.Lzma })
            foreach (int gap in new[] { 0, 1, 2, 5, 9 })
                data.Add(kind, gap);
        return data;
    }

    [Theory]
    [MemberData(nameof(Straddles))]
    public void Entries_and_headers_across_buffer_loads_come_out_byte_exact(EAssetCompress kind, int gap)
    {
        // The count and the first header take 8 + 1 + 1 + 8 = 18 bytes, so the first content ends
        // at Buf - gap. With gap 5 the first load ends after the second entry's length byte and
        // "d/e/"; with gap 0 that header opens the next load. The later sizes cover no content,
        // exactly one buffer, one byte more, and more than two buffers.
        var entries = new (string name, byte[] content)[]
        {
            ("a", Content(Buf - 18 - gap, 1)),
            ("d/e/second.txt", Content(7, 2)),
            ("empty", []),
            ("exact", Content(Buf, 3)),
            ("d/over", Content(Buf + 1, 4)),
            ("tail", Content(2 * Buf + 13, 5)),
        };
        var pack = PackWriter.Pack(entries);
        var output = dir.Path + "/out";
        var job = Run(kind == EAssetCompress.Lzma ? PackWriter.Lzma(pack) : pack, kind, output);

        Assert.Equal("success", job.errmsg);
        foreach (var (name, content) in entries)
            Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(output + "/" + name)), name + " differs");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    static byte[] Raw(Action<BinaryWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) write(w);
        return ms.ToArray();
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters, and uses seven bits per byte with the
    /// high bit meaning that more follow.
    /// </summary>
    static void Name(BinaryWriter w, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// The width of each written number matters: 1L fills the 8-byte count, while the plain 7 in
    /// "size cut" is an int and supplies only 4 of the 8 size bytes. FF FF FF FF FF never ends its
    /// length within five bytes; FF FF FF FF 0F does end, but at 2^32 - 1, too large for an int.
    /// "content cut" promises 10 bytes and holds 4, hence 6 early.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged() => new()
    {
        { "empty", [], "Truncated file pack: entry count missing" },
        { "negative count", Raw(w => w.Write(-1L)), "Bad file pack: negative entry count -1" },
        { "no name", Raw(w => w.Write(1L)), "Truncated file pack: entry name missing" },
        { "length runs on", Raw(w => { w.Write(1L); w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }); }), "Bad file pack: malformed entry name length" },
        { "length over 31 bits", Raw(w => { w.Write(1L); w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }); }), "Bad file pack: malformed entry name length" },
        { "huge name", Raw(w => { w.Write(1L); w.Write7BitEncodedInt(5000); w.Write(new byte[5000]); }), "Bad file pack: entry name of 5000 bytes" },
        { "name cut", Raw(w => { w.Write(1L); w.Write7BitEncodedInt(3); w.Write("ab"u8); }), "Truncated file pack: entry name cut short" },
        { "size cut", Raw(w => { w.Write(1L); Name(w, "a"); w.Write(7); }), "Truncated file pack: size of a missing" },
        { "negative size", Raw(w => { w.Write(1L); Name(w, "a"); w.Write(-5L); }), "Bad file pack: negative size for a" },
        { "content cut", Raw(w => { w.Write(1L); Name(w, "a"); w.Write(10L); w.Write("abcd"u8); }), "Truncated file pack: a ends 6 bytes early" },
        { "folder name", Raw(w => { w.Write(1L); Name(w, "a/"); w.Write(0L); }), "Bad file pack: entry name a/ names a folder, not a file" },
        { "dot name", Raw(w => { w.Write(1L); Name(w, "."); w.Write(0L); }), "Bad file pack: entry name . names a folder, not a file" },
        { "folder dot name", Raw(w => { w.Write(1L); Name(w, "a\\."); w.Write(0L); }), "Bad file pack: entry name a\\. names a folder, not a file" },
        // A size no disk holds must end as a short pack, not as a failed reservation.
        { "absurd size", Raw(w => { w.Write(1L); Name(w, "a"); w.Write(1L << 60); w.Write("abcd"u8); }), $"Truncated file pack: a ends {(1L << 60) - 4} bytes early" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_pack_fails_with_its_own_text(string what, byte[] pack, string message)
    {
        foreach (var kind in new[] { EAssetCompress.Binary, EAssetCompress.Lzma })
        {
            var job = Run(kind == EAssetCompress.Lzma ? PackWriter.Lzma(pack) : pack, kind, dir.Path + "/" + kind);
            Assert.Equal(EDecompressState.Failed, job.status);
            // The comparison is made by hand so that a failure names the case and the kind along
            // with the text received.
            Assert.True(message == job.errmsg, $"{what} ({kind}): {job.errmsg}");
        }
    }

    [Fact]
    public void A_cut_entry_keeps_exactly_the_bytes_the_pack_held()
    {
        var content = Content(3 * Buf, 9);
        var pack = PackWriter.Pack(("ok", Content(10, 1)), ("big", content));
        // The big entry is last in the pack, so dropping Buf bytes from the end removes only its
        // content: 2 * Buf of its 3 * Buf bytes remain and must be on disk.
        var job = Run(pack[..^Buf], EAssetCompress.Binary, dir.Path + "/cut");

        Assert.Equal($"Truncated file pack: big ends {Buf} bytes early", job.errmsg);
        Assert.Equal(content.AsSpan(0, 2 * Buf).ToArray(), File.ReadAllBytes(dir.Path + "/cut/big"));
    }

    [Theory]
    [InlineData(3019)]        // one byte more than decoded: the temporary file is reserved, then the decoder objects
    [InlineData(1L << 40)]    // implausible for the pack's length: never reserved
    [InlineData(long.MaxValue)]
    public void A_wrong_announced_size_fails_with_the_decoder_text_whatever_is_reserved(long announced)
    {
        // The pack is 8 bytes of count, 10 of header (1 + 1 + 8) and 3000 of content, 3018 in all,
        // which makes the announced 3019 exactly one too many.
        var lzma = PackWriter.Lzma(PackWriter.Pack(("f", new byte[3000])));
        var job = Run(PackWriter.WithAnnouncedSize(lzma, announced), EAssetCompress.Lzma, dir.Path + "/w");
        Assert.Equal("Compressed data is corrupt", job.errmsg);
    }
}
