using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tern.Engine.Assets;

// The ".u" container, little-endian throughout:
//   "TERNBNDL"  8 bytes magic
//   u16 format version, u16 flags (0)
//   u32 entry count, u32 index length
//   32 bytes SHA-256 of the index
//   index: per entry  u16 name length, name (UTF-8), u8 kind, u8 compression,
//                     i64 offset, i64 stored length, i64 length, check of the stored bytes,
//                     u32 meta length, meta (UTF-8)
//   payloads at the offsets the index names
// The payload check is 16 bytes of XXH128 in version 2 and 32 bytes of SHA-256 in version 1 (still read).
// It guards against damage on disk, not forgery: whoever can rewrite a payload can rewrite its index entry
// and the index hash too, so a cryptographic hash there buys nothing but time; forged files are refused
// before they are stored, by the signed manifest's file hash.
// Opening reads only the fixed header and the index; payloads are read when loaded.
internal static class ContentBundleFormat
{
    public static ReadOnlySpan<byte> Magic => "TERNBNDL"u8;
    public const ushort Version = 2;
    const ushort OldestVersion = 1;
    public const int HeaderSize = 8 + 2 + 2 + 4 + 4 + 32;
    public const int HashSize = 32;
    /// <summary>Bytes of a payload check: SHA-256 in version 1, XXH128 from version 2.</summary>
    public static int CheckSize(int version) => version == 1 ? 32 : 16;
    // Guards against a garbled header asking for absurd allocations before the index hash is checked.
    public const int MaxIndexLength = 64 * 1024 * 1024;
    static int MinEntrySize(int version) => 2 + 1 + 1 + 8 + 8 + 8 + CheckSize(version) + 4;
    // Deflate cannot expand more than 1032:1, so a larger stated length is a forgery, not content.
    const long MaxDeflateRatio = 1032;

    /// <summary>The payload check a version-2 index records for <paramref name="stored"/>.</summary>
    public static byte[] Check(ReadOnlySpan<byte> stored) => XxHash128.Hash(stored);

    /// <summary>Whether <paramref name="stored"/> matches the check its index entry recorded (either version's).</summary>
    public static bool Matches(ReadOnlySpan<byte> stored, byte[] check)
    {
        if (check.Length == 32)
        {
            Span<byte> sha = stackalloc byte[32];
            SHA256.HashData(stored, sha);
            return sha.SequenceEqual(check);
        }
        Span<byte> xxh = stackalloc byte[16];
        XxHash128.Hash(stored, xxh);
        return check.Length == 16 && xxh.SequenceEqual(check);
    }

    public static byte[] BuildHeader(int entryCount, ReadOnlySpan<byte> index)
    {
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)entryCount);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), (uint)index.Length);
        SHA256.HashData(index, header.AsSpan(20, HashSize));
        return header;
    }

    public static void WriteEntry(BinaryWriter w, ContentBundleEntry e)
    {
        var name = Encoding.UTF8.GetBytes(e.Name);
        var meta = Encoding.UTF8.GetBytes(e.Meta);
        w.Write((ushort)name.Length);
        w.Write(name);
        w.Write((byte)e.Kind);
        w.Write((byte)e.Compression);
        w.Write(e.Offset);
        w.Write(e.StoredLength);
        w.Write(e.Length);
        w.Write(e.Hash);
        w.Write((uint)meta.Length);
        w.Write(meta);
    }

    /// <summary>Checks the fixed header; returns the format version, the entry count and index length.</summary>
    public static (int Version, int Count, int IndexLength, byte[] IndexHash) ReadHeader(string path, ReadOnlySpan<byte> header, long fileLength)
    {
        if (header.Length < HeaderSize || fileLength < HeaderSize)
        {
            if (header.Length >= Magic.Length && !header[..Magic.Length].SequenceEqual(Magic))
                throw new ContentBundleException(path, "not a content bundle (unknown file signature)");
            throw new ContentBundleException(path, $"truncated: {fileLength} bytes is shorter than the {HeaderSize}-byte header");
        }
        if (!header[..Magic.Length].SequenceEqual(Magic))
            throw new ContentBundleException(path, "not a content bundle (unknown file signature)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version < OldestVersion || version > Version)
            throw new ContentBundleException(path, $"format version {version} is not supported (this build reads versions {OldestVersion} to {Version})");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        if (flags != 0)
            throw new ContentBundleException(path, $"format flags 0x{flags:x4} are not known to this build");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        if (indexLength > MaxIndexLength || (long)count * MinEntrySize(version) > indexLength)
            throw new ContentBundleException(path, $"garbled header: {count} entries cannot fit an index of {indexLength} bytes");
        if (HeaderSize + (long)indexLength > fileLength)
            throw new ContentBundleException(path, $"truncated: the index needs {HeaderSize + (long)indexLength} bytes, the file has {fileLength}");
        return (version, (int)count, (int)indexLength, header.Slice(20, HashSize).ToArray());
    }

    /// <summary>Checks and reads the index; the lookup by name is built here, where it also finds repeated names.</summary>
    public static (ContentBundleEntry[] Entries, Dictionary<string, ContentBundleEntry> ByName) ReadIndex(
        string path, byte[] index, int version, int count, byte[] expectedHash, long fileLength)
    {
        Span<byte> actual = stackalloc byte[HashSize];
        SHA256.HashData(index, actual);
        if (!actual.SequenceEqual(expectedHash))
            throw new ContentBundleException(path, "garbled index (checksum mismatch)");

        var entries = new ContentBundleEntry[count];
        var byName = new Dictionary<string, ContentBundleEntry>(count, StringComparer.Ordinal);
        var checkSize = CheckSize(version);
        var r = new SpanReader(path, index);
        var payloadStart = HeaderSize + (long)index.Length;
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString(r.ReadUInt16(), i, null);
            var kind = (AssetKind)r.ReadByte();
            var compression = (BundleCompression)r.ReadByte();
            var offset = r.ReadInt64();
            var stored = r.ReadInt64();
            var length = r.ReadInt64();
            var hash = r.ReadBytes(checkSize);
            var meta = r.ReadString(r.ReadUInt32(), i, name);
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(byName, name, out var repeated);
            if (name.Length == 0 || repeated)
                throw new ContentBundleException(path, $"garbled index: entry {i} has an empty or repeated name '{name}'");
            if (!Enum.IsDefined(kind))
                throw new ContentBundleException(path, $"entry '{name}' has unknown asset kind {(byte)kind}");
            if (!Enum.IsDefined(compression))
                throw new ContentBundleException(path, $"entry '{name}' has unknown compression {(byte)compression}");
            if (offset < payloadStart || stored < 0 || length < 0 || length > Array.MaxLength || stored > Array.MaxLength
                || (compression == BundleCompression.Deflate && length > (stored + 1) * MaxDeflateRatio))
                throw new ContentBundleException(path, $"garbled index: entry '{name}' has an impossible extent ({stored} bytes stored, {length} unpacked)");
            // Subtracted, not added: a forged offset near long.MaxValue must not wrap past the check.
            if (offset > fileLength || stored > fileLength - offset)
                throw new ContentBundleException(path, $"truncated: entry '{name}' (at byte {offset}, {stored} bytes) runs past the end of the file, which has {fileLength}");
            if (compression == BundleCompression.Raw && stored != length)
                throw new ContentBundleException(path, $"garbled index: raw entry '{name}' has two lengths");
            var entry = new ContentBundleEntry(name, kind, compression, offset, stored, length, hash, meta);
            entries[i] = entry;
            slot = entry;
        }
        if (!r.AtEnd)
            throw new ContentBundleException(path, "garbled index: bytes left after the last entry");
        return (entries, byName);
    }

    // Immutable, so one instance serves every reader on every thread.
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    ref struct SpanReader(string path, ReadOnlySpan<byte> data)
    {
        readonly string path = path;
        readonly ReadOnlySpan<byte> data = data;
        int pos;

        public readonly bool AtEnd => pos == data.Length;

        ReadOnlySpan<byte> Take(long n, string? what = null)
        {
            if (n < 0 || n > data.Length - pos)
                throw new ContentBundleException(path, $"garbled index: {what ?? "an entry"} runs past the end of the index");
            var s = data.Slice(pos, (int)n);
            pos += (int)n;
            return s;
        }

        public byte ReadByte() => Take(1)[0];
        public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public byte[] ReadBytes(int n) => Take(n).ToArray();

        // The entry's name, or (with the name given) its meta text. The words of an error are made only for an error.
        public string ReadString(long n, int entry, string? ofName)
        {
            if (n < 0 || n > data.Length - pos)
                Take(n, What(entry, ofName));
            var bytes = Take(n);
            try
            {
                return bytes.Length == 0 ? "" : StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException e)
            {
                throw new ContentBundleException(path, $"garbled index: {What(entry, ofName)} is not valid UTF-8", e);
            }
        }

        static string What(int entry, string? ofName) =>
            ofName is null ? $"the name of entry {entry}" : $"the meta text of entry '{ofName}'";
    }
}
