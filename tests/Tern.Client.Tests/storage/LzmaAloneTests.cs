/*
 * Checks LzmaAlone by round trips, forged headers, damaged data and exchange with the xz tool.
 * Data makes repeatable input, PackWriter.Lzma or EncodeFile packs it, and Decode unpacks it in
 * memory. Several tests patch the 13-byte .lzma header directly: one property byte, four bytes of
 * dictionary size, then eight bytes of unpacked size, both little-endian.
 */
using Tern.Engine.Compression;
using System.Buffers.Binary;
using System.Diagnostics;

namespace Tern.Client.Tests.Storage;

public class LzmaAloneTests
{
    public static TheoryData<int> Sizes => new() { 0, 1, 4096, 300_000 };

    static byte[] Data(int n)
    {
        var bytes = new byte[n];
        // Seeding with n gives the same bytes on each run. In every 97 positions the first 50 are
        // random and the rest follow i % 7 (index 60 gives 4), so the data is only partly
        // compressible.
        var r = new Random(n);
        for (int i = 0; i < n; i++) bytes[i] = (byte)(i % 97 < 50 ? r.Next(256) : i % 7);
        return bytes;
    }

    static byte[] Decode(byte[] lzma)
    {
        using var output = new MemoryStream();
        LzmaAlone.Decode(new MemoryStream(lzma), output);
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Encoded_data_decodes_back_and_announces_its_size(int n)
    {
        var plain = Data(n);
        var lzma = PackWriter.Lzma(plain, 1);
        Assert.Equal(n, BinaryPrimitives.ReadInt64LittleEndian(lzma.AsSpan(5)));
        Assert.Equal(plain, Decode(lzma));
    }

    [Theory]
    [InlineData(+1, "Compressed data is corrupt")]
    [InlineData(-1, "Compressed data is corrupt")]
    public void A_wrong_announced_size_fails_with_liblzma_text(int delta, string text)
    {
        var lzma = PackWriter.Lzma(Data(5000));
        // One byte too many and one too few must both fail; the decoder may not quietly accept
        // 4999 or 5001 for 5000 bytes.
        var e = Assert.Throws<LzmaException>(() => Decode(PackWriter.WithAnnouncedSize(lzma, 5000 + delta)));
        Assert.Equal(text, e.Message);
    }

    // The header picks the dictionary size: a forged 4 GiB one is refused by the decoder's memory limit.
    [Theory]
    [InlineData(0xFFFFFFFFu)]
    [InlineData(0x40000000u)]
    public void A_header_asking_for_a_huge_dictionary_is_refused(uint dictionary)
    {
        var lzma = PackWriter.Lzma(Data(5000));
        // Only the dictionary field changes and the small payload stays intact, so the refusal
        // comes from the size asked for; 0x40000000 is 1 GiB.
        BinaryPrimitives.WriteUInt32LittleEndian(lzma.AsSpan(1), dictionary);
        var e = Assert.Throws<LzmaException>(() => Decode(lzma));
        Assert.Equal("Memory usage limit reached", e.Message);
    }

    [Fact]
    public void The_strongest_preset_decodes_within_the_memory_limit()
    {
        var plain = Data(300_000);
        // Preset 9 has the largest dictionary of the standard presets, so a decoder limit set too
        // low shows up here.
        Assert.Equal(plain, Decode(PackWriter.Lzma(plain, 9)));
    }

    [Fact]
    public void Truncated_and_damaged_streams_fail_instead_of_returning_short_data()
    {
        var lzma = PackWriter.Lzma(Data(50_000));
        Assert.Throws<LzmaException>(() => Decode(lzma[..(lzma.Length / 2)]));
        var damaged = (byte[])lzma.Clone();
        // Offset 20 lies past the header, so the damage hits compressed data, and XOR with a
        // nonzero value changes each of the 40 bytes.
        for (int i = 20; i < 60; i++) damaged[i] ^= 0x5A;
        Assert.Throws<LzmaException>(() => Decode(damaged));
        // Five bytes cannot hold the header, and that raises a different exception type, which a
        // handler for LzmaException alone would miss.
        Assert.Throws<EndOfStreamException>(() => Decode(lzma[..5]));
    }

    [Fact]
    public void Our_packs_and_xz_lzma_files_are_interchangeable()
    {
        Assert.True(File.Exists("/usr/bin/xz"), "the interop check needs the xz tool: install xz-utils (apt-get install xz-utils; .ci/run does)");
        using var dir = new TempDir();
        var plain = Data(100_000);
        File.WriteAllBytes(dir.File("plain"), plain);
        LzmaAlone.EncodeFile(dir.File("plain"), dir.File("ours.lzma"));
        Run("/usr/bin/xz", $"--format=lzma -d -c \"{dir.File("ours.lzma")}\"", dir.File("ours.out"));
        Assert.Equal(plain, File.ReadAllBytes(dir.File("ours.out")));

        // xz marks the size in a .lzma header as unknown and closes the data with an end marker,
        // so this direction also covers input without an announced size.
        Run("/usr/bin/xz", $"--format=lzma -z -c \"{dir.File("plain")}\"", dir.File("xz.lzma"));
        Assert.Equal(plain, Decode(File.ReadAllBytes(dir.File("xz.lzma"))));
    }

    static void Run(string exe, string args, string stdoutFile)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Copies raw bytes, since the text reader would decode them. This must precede
        // WaitForExit: a child blocked on a full pipe would never exit.
        using (var f = File.Create(stdoutFile)) p.StandardOutput.BaseStream.CopyTo(f);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
