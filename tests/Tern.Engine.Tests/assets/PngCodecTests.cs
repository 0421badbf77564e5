/*
 * Tests PNG encoding and decoding in memory. Random pixels go through PngEncoder and back through
 * PngDecoder, and damaged encoder output must raise FormatException. The palette test needs input
 * built by hand, so BuildPng assembles the signature and chunks, using Chunk and Crc for the
 * framing.
 */
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Assets;

public class PngCodecTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 17)]
    public void Encoded_pixels_decode_unchanged(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Seeding from the size gives each case the same pixels on repeated runs, so a failure can
        // be reproduced.
        var rng = new Random(w * 31 + h);
        rng.NextBytes(rgba);
        var png = PngEncoder.Encode(rgba, w, h);
        Assert.Equal((w, h), PngInfo.ReadSize(png));
        var (back, bw, bh) = PngDecoder.Decode(png);
        Assert.Equal((w, h), (bw, bh));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void Wrong_buffer_sizes_are_refused() =>
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[15], 2, 2));

    /// <summary>
    /// IEND fills the last 12 bytes and the preceding chunk's CRC the 4 before it, so ^20 falls in
    /// that chunk's data when it holds at least 4 bytes. Cutting 20 bytes removes the same stretch.
    /// Two entries change the array in place, which is harmless because each case encodes its own.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "checksum", png => { png[^20] ^= 0xFF; return png; } },
        { "truncated", png => png[..(png.Length - 20)] },
        { "not a png", png => { png[1] = (byte)'X'; return png; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_files_fail_with_a_format_error(string why, Func<byte[], byte[]> damage)
    {
        var png = PngEncoder.Encode(new byte[8 * 8 * 4], 8, 8);
        var ex = Assert.Throws<FormatException>(() => PngDecoder.Decode(damage(png)));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }

    [Fact]
    public void Palette_images_with_transparency_decode_to_rgba()
    {
        // 2 × 1, 1-bit palette: index 1 then 0; palette red, green; tRNS makes red half transparent.
        var png = BuildPng(2, 1, depth: 1, colourType: 3, rows: [[0, 0b1000_0000]],
            ("PLTE", [255, 0, 0, 0, 255, 0]), ("tRNS", [128]));
        var (rgba, _, _) = PngDecoder.Decode(png);
        // The row's leading 0 is its filter byte. The top bit of the next byte selects green,
        // which has no tRNS entry and stays at 255; the following bit selects red with alpha 128.
        Assert.Equal(new byte[] { 0, 255, 0, 255, 255, 0, 0, 128 }, rgba);
    }

    /// <summary>
    /// Each row must already start with its filter byte. The extra chunks are written in the given
    /// order between IHDR and IDAT, so PLTE has to come before tRNS.
    /// </summary>
    private static byte[] BuildPng(int w, int h, byte depth, byte colourType, byte[][] rows, params (string type, byte[] data)[] extra)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colourType;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (type, data) in extra) Chunk(ms, type, data);
        using var raw = new MemoryStream();
        // The stream is left open, and the compressor is disposed before ToArray so that its final
        // bytes are flushed.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true))
            foreach (var r in rows) z.Write(r);
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        var word = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(t);
        s.Write(data);
        // The CRC covers type and data but not the length.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc(t, data));
        s.Write(word);
    }

    // Independent of the encoder's CRC so a wrong table there cannot hide here.
    private static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type.Concat(data))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
