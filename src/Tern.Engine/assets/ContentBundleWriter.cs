/*
 * Collects named assets in memory and turns them into one bundle: header, index, then payloads.
 * AddEntry only validates and stores; compression, checks and layout wait for ToArray. ToArray
 * picks raw or deflated bytes per entry, then runs BuildIndex twice, first to learn the index
 * length, then with real offsets and checks.
 */
using System.IO.Compression;

namespace Tern.Engine.Assets;

/// <summary>
/// Builds a ".u" content bundle. Entries are written sorted by name and carry no time stamps,
/// so the same entries always give the same bytes.
/// </summary>
public sealed class ContentBundleWriter
{
    readonly SortedDictionary<string, (AssetKind Kind, byte[] Data, string Meta, bool Compress)> entries = new(StringComparer.Ordinal);

    /// <summary>Adds a named asset. <paramref name="compress"/> deflates it when that makes it smaller.</summary>
    public void AddEntry(string name, AssetKind kind, byte[] data, string meta = "", bool compress = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind));
        // The array is kept by reference, so changing it before ToArray changes what is written.
        if (!entries.TryAdd(name, (kind, data, meta ?? string.Empty, compress)))
            throw new ArgumentException($"the bundle already holds an entry named '{name}'", nameof(name));
    }

    public int Count => entries.Count;

    /// <summary>The complete bundle file.</summary>
    public byte[] ToArray()
    {
        var stored = new List<(string Name, AssetKind Kind, BundleCompression C, byte[] Bytes, long Length, string Meta)>();
        foreach (var (name, e) in entries)
        {
            var bytes = e.Data;
            var c = BundleCompression.Raw;
            if (e.Compress && e.Data.Length > 64)
            {
                var deflated = Deflate(e.Data);
                // A tie stays raw, which spares the reader an inflate for no gain.
                if (deflated.Length < e.Data.Length)
                {
                    bytes = deflated;
                    c = BundleCompression.Deflate;
                }
            }
            stored.Add((name, e.Kind, c, bytes, e.Data.Length, e.Meta));
        }

        // The index size does not depend on the offsets, so measure it once with zero offsets.
        var indexLength = BuildIndex(stored, 0).Length;
        var payloadStart = ContentBundleFormat.HeaderSize + (long)indexLength;
        var index = BuildIndex(stored, payloadStart);
        var header = ContentBundleFormat.BuildHeader(stored.Count, index);

        using var output = new MemoryStream();
        output.Write(header);
        output.Write(index);
        // Same order as BuildIndex and no padding, or the recorded offsets would miss their
        // payloads.
        foreach (var s in stored)
            output.Write(s.Bytes);
        return output.ToArray();
    }

    static byte[] BuildIndex(List<(string Name, AssetKind Kind, BundleCompression C, byte[] Bytes, long Length, string Meta)> stored, long payloadStart)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var offset = payloadStart;
        foreach (var s in stored)
        {
            // A start of 0 marks the measuring pass, since a real start is at least the 52-byte
            // header. The blank check has the same 16 bytes as a real one, so both passes give
            // equal lengths.
            var hash = payloadStart == 0 ? new byte[ContentBundleFormat.CheckSize(ContentBundleFormat.Version)] : ContentBundleFormat.Check(s.Bytes);
            ContentBundleFormat.WriteEntry(w, new ContentBundleEntry(s.Name, s.Kind, s.C, offset, s.Bytes.Length, s.Length, hash, s.Meta));
            // With a 100-byte index, payloads start at 152; a first one of 10 bytes puts the next
            // at 162.
            offset += s.Bytes.Length;
        }
        w.Flush();
        return ms.ToArray();
    }

    static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // Disposing the stream writes the last compressed bytes, so it must close before ToArray.
        using (var d = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            d.Write(data);
        return ms.ToArray();
    }
}
