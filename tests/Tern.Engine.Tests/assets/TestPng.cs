/*
 * Builds a complete PNG in memory for tests that need a decodable image. Make fills the raw rows,
 * compresses them and writes signature, IHDR, IDAT and IEND in that order, with Chunk framing each
 * part and Crc32 sealing it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tern.Engine.Tests.Assets;

// A tiny valid RGBA PNG of one colour.
internal static class TestPng
{
    public static byte[] Make(int width, int height, byte r = 200, byte g = 100, byte b = 50)
    {
        // Each row has one extra leading byte, left at zero, which means no filter.
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // With width 2, pixel (1, 1) starts at 1 * 9 + 1 + 4 = 14.
                var i = y * (1 + width * 4) + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = 255;
            }
        using var idat = new MemoryStream();
        // Disposing the compressor writes the end of the zlib data, so it must happen before idat
        // is read.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, true))
            z.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA, matching the four bytes per pixel above.
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32([.. t, .. data]));
        s.Write(len);
    }

    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
