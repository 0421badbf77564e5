using System.Buffers.Binary;

namespace Tern.Engine.Assets;

/// <summary>Reads the size out of a PNG's header without decoding pixels.</summary>
public static class PngInfo
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk; throws <see cref="FormatException"/> for anything that is not a PNG.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 + 8 + 13 || !png[..8].SequenceEqual(Signature))
            throw new FormatException("not a PNG image");
        if (!png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException("PNG image without an IHDR header");
        var w = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (w <= 0 || h <= 0)
            throw new FormatException($"PNG image with impossible size {w}x{h}");
        return (w, h);
    }
}
