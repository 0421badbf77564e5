// PngDecoder: a PNG file to RGBA8 pixels (top row first) in managed code, for tests and headless
// checks. Reads every standard colour type and bit depth (16-bit samples keep their high byte),
// palette and tRNS transparency; interlaced images are refused with a clear error.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tern.Engine.Assets;

/// <summary>
/// Decodes a PNG in one pass over its chunks, followed by one pass over its rows. Decode validates
/// the header, gathers the compressed data, palette and transparency, and inflates everything into
/// one buffer. Each row then goes through Unfilter, which restores its bytes, and ExpandRow, which
/// writes RGBA. Rows must run top to bottom because a row's filter can refer to the restored row
/// above. Chunk checksums use PngEncoder.Crc, so both classes depend on that one routine.
/// </summary>
public static class PngDecoder
{
    /// <summary>Decodes to RGBA. Throws <see cref="FormatException"/> saying what is wrong with a bad file.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(ReadOnlySpan<byte> png)
    {
        // ReadSize rejects anything under 29 bytes or without a leading IHDR, which is what makes
        // the fixed offsets up to 28 readable below.
        var (width, height) = Assets.PngInfo.ReadSize(png);
        int depth = png[24], type = png[25], interlace = png[28];
        if (interlace != 0) throw new FormatException("interlaced PNG images are not supported");
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException($"PNG colour type {type} is not valid") };
        bool depthOk = type switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new FormatException($"PNG bit depth {depth} is not valid for colour type {type}");
        // The product is taken in 64 bits so it cannot wrap. The cap of 268,435,456 pixels limits
        // the RGBA result to 1 GiB, so width * height * 4 fits an int.
        if ((long)width * height > 1 << 28) throw new FormatException($"PNG image {width}x{height} is too large");

        using var idat = new MemoryStream();
        byte[]? palette = null, trns = null;
        int at = 8;
        bool ended = false;
        // 12 bytes is the smallest chunk: length, type and checksum with no data. The walk starts
        // at IHDR, so its checksum is verified too; chunk types not handled below are verified and
        // skipped.
        while (at + 12 <= png.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // 12L forces 64-bit addition, so a length near int.MaxValue cannot wrap past the
            // check.
            if (length < 0 || at + 12L + length > png.Length) throw new FormatException("PNG chunk runs past the end of the file");
            var chunkType = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]) != PngEncoder.Crc(chunkType, data))
                throw new FormatException($"PNG chunk '{System.Text.Encoding.ASCII.GetString(chunkType)}' fails its checksum");
            // The zlib stream may be split over several IDAT chunks, so their data is joined in
            // file order before inflating.
            if (chunkType.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (chunkType.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (chunkType.SequenceEqual("tRNS"u8)) trns = data.ToArray();
            else if (chunkType.SequenceEqual("IEND"u8)) ended = true;
            at += 12 + length;
        }
        if (!ended) throw new FormatException("PNG image is truncated (no IEND)");
        if (type == 3 && palette is null) throw new FormatException("palette PNG image without a PLTE chunk");

        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, as filters use it: 6
        // for 16-bit RGB, and 1 when pixels are smaller than a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new FormatException($"PNG pixel data is damaged: {e.Message}", e);
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            ExpandRow(cur, rgba.AsSpan(y * width * 4, width * 4), width, type, depth, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return (rgba, width, height);
    }

    /// <summary>
    /// Restores cur in place, left to right, with additions wrapping modulo 256. Bytes to the left
    /// are already restored when read, and prev must hold the restored row above.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is formed as an int before halving, so 200 and 100 average to 150
                // without losing the carry.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    // Paeth predictor: picks whichever of left, up and upper-left is nearest to a
                    // + b - c. With a = 50, b = 60, c = 52, p is 58 and the distances are 8, 2 and
                    // 6, so b is added. Ties must favour a, then b, or the bytes come out
                    // different.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new FormatException($"PNG row filter {filter} is not valid");
        }
    }

    private static void ExpandRow(byte[] row, Span<byte> dst, int width, int type, int depth, byte[]? palette, byte[]? trns)
    {
        // Samples of 16 bits are big-endian, so stepping by 2 lands on each high byte.
        int step = depth == 16 ? 2 : 1;
        for (int x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (type)
            {
                case 0:
                {
                    // The transparent grey is matched at full precision: 0x1234 and 0x1256 both
                    // reduce to 0x12, yet only an exact match may become transparent.
                    int v = Sample(row, x, depth), raw16 = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row.AsSpan(x * 2)) : v;
                    r = g = b = ScaleToByte(v, depth);
                    if (trns is { Length: >= 2 } && raw16 == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x, depth);
                    if (i * 3 + 2 >= palette!.Length) throw new FormatException($"PNG palette index {i} is outside the palette");
                    r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                    // tRNS may be shorter than the palette; later entries stay opaque.
                    if (trns is not null && i < trns.Length) a = trns[i];
                    break;
                }
                case 2:
                    r = row[x * 3 * step]; g = row[(x * 3 + 1) * step]; b = row[(x * 3 + 2) * step];
                    if (trns is { Length: >= 6 })
                    {
                        int o = x * 3 * step;
                        // The key holds three 16-bit values, so 8-bit samples are compared with
                        // the low bytes at 1, 3 and 5.
                        bool match = depth == 16
                            ? row.AsSpan(o, 6).SequenceEqual(trns.AsSpan(0, 6))
                            : row[o] == trns[1] && row[o + 1] == trns[3] && row[o + 2] == trns[5];
                        if (match) a = 0;
                    }
                    break;
                case 4:
                    r = g = b = row[x * 2 * step]; a = row[(x * 2 + 1) * step];
                    break;
                default:
                    r = row[x * 4 * step]; g = row[(x * 4 + 1) * step]; b = row[(x * 4 + 2) * step]; a = row[(x * 4 + 3) * step];
                    break;
            }
            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
        }
    }

    // One grey or palette sample of a row with 1-8 bits per pixel (16-bit: its high byte).
    private static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        if (depth == 16) return row[x * 2];
        // Pixels are packed from the high bits down. At depth 2, x = 5 reads byte 1 with shift 8 -
        // 2 * 2 = 4, then masks with 3.
        int perByte = 8 / depth, shift = 8 - depth * (x % perByte + 1);
        return (row[x / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Multiplies by 255 / (2^depth - 1) so the largest sample reaches 255: at depth 4, 15 * 17 =
    /// 255. Palette indices must not pass through here.
    /// </summary>
    private static byte ScaleToByte(int v, int depth) => depth switch
    {
        1 => (byte)(v * 255),
        2 => (byte)(v * 85),
        4 => (byte)(v * 17),
        _ => (byte)v,
    };
}
