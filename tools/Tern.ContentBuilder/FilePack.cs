// FilePack: writes the update pack layout the client unpacks: a 64-bit entry count, then per entry the
// name (7-bit variable-length byte count + UTF-8), a 64-bit size and the bytes; all little-endian.
using System.Text;

namespace Tern.ContentBuilder;

public static class FilePack
{
    /// <summary>Writes the entries in the order given (callers sort them for stable bytes).</summary>
    public static void Write(Stream output, IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        var list = entries.ToList();
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write((long)list.Count);
        foreach (var (name, bytes) in list)
        {
            if (name.Length == 0 || name.StartsWith('/') || name.Split('/').Any(p => p is "" or "." or ".."))
                throw new ContentBuildException($"pack entry name '{name}' is not a plain relative path");
            var utf8 = Encoding.UTF8.GetBytes(name);
            w.Write7BitEncodedInt(utf8.Length);
            w.Write(utf8);
            w.Write((long)bytes.Length);
            w.Write(bytes);
        }
        w.Flush();
    }
}
