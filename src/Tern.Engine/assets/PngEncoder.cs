// PngEncoder: RGBA8 pixels to a PNG file (colour type 6, 8 bits, zlib through System.IO.Compression).
// Rows are given top row first, as PNG stores them.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tern.Engine.Assets;

/// <summary>
/// Writes a PNG as a signature followed by one IHDR, one IDAT and one IEND chunk. Encode filters
/// and compresses the rows into a temporary stream first, because WriteChunk needs the complete
/// data to put its length in front and its checksum behind. Crc is shared with PngDecoder, which
/// verifies chunks with it.
/// </summary>
public static class PngEncoder
{
    /// <summary>
    /// Filled once by the type initializer and only read afterwards, so concurrent calls can share
    /// it.
    /// </summary>
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>Encodes <paramref name="width"/> × <paramref name="height"/> RGBA pixels (4 bytes each, top row first).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        // Computed in 64 bits so that a huge size cannot wrap round to match the buffer length.
        long need = (long)width * height * 4;
        if (rgba.Length != need) throw new ArgumentException($"expected {need} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        WriteChunk(png, "IHDR"u8, ihdr);

        int stride = width * 4;
        using (var idat = new MemoryStream())
        {
            // Must be disposed before idat is read, since disposal writes the final compressed
            // block and checksum; leaveOpen keeps idat usable afterwards.
            using (var z = new ZLibStream(idat, level, leaveOpen: true))
            {
                var row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    // Sub filter: cheap and much smaller than none for flat screen colours.
                    var src = rgba.Slice(y * stride, stride);
                    row[0] = 1;
                    // Differences wrap modulo 256: 5 after 250 is stored as 11, and the decoder's
                    // 11 + 250 wraps back to 5. The first pixel has no left neighbour and is
                    // stored as is.
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(src[i] - (i >= 4 ? src[i - 4] : 0));
                    z.Write(row);
                }
            }
            // GetBuffer avoids a copy but can be longer than what was written, hence the slice to
            // Length.
            WriteChunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Runs one CRC-32 over type and then data, as if they were contiguous.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// The length counts data only, while the checksum also covers the type.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(type, data));
        s.Write(word);
    }

    /// <summary>
    /// Each entry is its index after eight single-bit CRC steps. Index 128 shifts down to 1 in
    /// seven steps, and the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
