/*
 * Makes byte arrays in memory for unpacking tests: Pack lays out the entries, Lzma compresses
 * bytes, and WithAnnouncedSize rewrites the size field of a compressed result.
 */
using Tern.Engine.Compression;
using System.Buffers.Binary;
using System.Text;

namespace Tern.Client.Tests.Storage;

/// <summary>Builds file packs (and their LZMA containers) for the unpacking tests.</summary>
internal static class PackWriter
{
    public static byte[] Pack(params (string name, byte[] content)[] entries)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        // Layout: Int64 entry count, then for each entry a 7-bit-encoded name length in UTF-8
        // bytes, the name, an Int64 content length and the content.
        w.Write((long)entries.Length);
        foreach (var (name, content) in entries)
        {
            var bytes = Encoding.UTF8.GetBytes(name);
            w.Write7BitEncodedInt(bytes.Length);
            w.Write(bytes);
            w.Write((long)content.Length);
            w.Write(content);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static byte[] Lzma(byte[] plain, uint preset = 0)
    {
        using var input = new MemoryStream(plain);
        using var output = new MemoryStream();
        LzmaAlone.Encode(input, output, preset);
        return output.ToArray();
    }

    public static byte[] WithAnnouncedSize(byte[] lzma, long size)
    {
        var copy = (byte[])lzma.Clone();
        // The uncompressed size follows 1 property byte and 4 dictionary-size bytes; input under
        // 13 bytes throws.
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), size);
        return copy;
    }
}
