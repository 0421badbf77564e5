// Interns short strings coming from Lua so that repeated arguments (names, keys) cost no allocation.
using System.Text;

namespace Tern.Lua.Bridge;

/// <summary>
/// A direct-mapped table: a hash of the UTF-8 bytes picks one of 1024 slots, an exact byte match
/// returns the string held there, and a miss decodes the bytes and overwrites the slot.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Size = 1024;
    private const int MaxLen = 64;

    private struct Entry
    {
        public byte[]? Bytes;
        public string? Text;
    }

    private readonly Entry[] _entries = new Entry[Size];

    public string Get(byte* p, int len)
    {
        if (len == 0) return string.Empty;
        if (len > MaxLen) return Encoding.UTF8.GetString(p, len);
        uint h = 2166136261;
        for (int i = 0; i < len; i++) h = (h ^ p[i]) * 16777619;
        // The mask acts as a modulo only while Size is a power of two.
        ref Entry e = ref _entries[h & (Size - 1)];
        var span = new ReadOnlySpan<byte>(p, len);
        if (e.Bytes != null && span.SequenceEqual(e.Bytes)) return e.Text!;
        var bytes = span.ToArray();
        var text = Encoding.UTF8.GetString(bytes);
        e = new Entry { Bytes = bytes, Text = text };
        return text;
    }
}
