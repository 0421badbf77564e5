// DecompressPack: reading a file pack (entry count, then per entry a 7-bit-length UTF-8 name, a 64-bit
// size and the bytes) and writing its entries under one output folder.
// WARNING: names are outside input. An absolute name or a ".." element fails the job before anything
// is written for that entry, and every target is checked to resolve inside the output folder.
using System.Text;

namespace Tern.Client;

internal static class DecompressPack
{
    const int FILE_BUFFER = 64 * 1024;

    /// <summary>Writes every entry; <paramref name="advance"/> gets the progress share of each finished entry.</summary>
    public static void WriteEntries(Stream pack, string output, byte[] copyBuffer, float share, Action<float> advance)
    {
        using var reader = new BinaryReader(pack, Encoding.UTF8, leaveOpen: true);
        long n = ReadInt64(reader, "entry count");
        if (n < 0) throw new InvalidDataException("Bad file pack: negative entry count " + n);
        var root = Path.GetFullPath(output);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        for (long i = 0; i < n; i++)
        {
            var name = ReadName(reader);
            long size = ReadInt64(reader, "size of " + name);
            if (size < 0) throw new InvalidDataException("Bad file pack: negative size for " + name);
            var target = Resolve(rootWithSep, output, name);
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, FILE_BUFFER))
            {
                long left = size;
                while (left > 0)
                {
                    int want = (int)Math.Min(left, copyBuffer.Length);
                    int got = pack.Read(copyBuffer, 0, want);
                    if (got <= 0) throw new EndOfStreamException("Truncated file pack: " + name + " ends " + left + " bytes early");
                    file.Write(copyBuffer, 0, got);
                    left -= got;
                }
            }
            advance(share / n);
        }
    }

    static string ReadName(BinaryReader reader)
    {
        int length;
        try
        {
            length = reader.Read7BitEncodedInt();
        }
        catch (EndOfStreamException)
        {
            throw new EndOfStreamException("Truncated file pack: entry name missing");
        }
        catch (FormatException)
        {
            throw new InvalidDataException("Bad file pack: malformed entry name length");
        }
        if (length < 0) throw new InvalidDataException("Bad file pack: malformed entry name length");
        var bytes = reader.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException("Truncated file pack: entry name cut short");
        return Encoding.UTF8.GetString(bytes);
    }

    static long ReadInt64(BinaryReader reader, string what)
    {
        try
        {
            return reader.ReadInt64();
        }
        catch (EndOfStreamException)
        {
            throw new EndOfStreamException("Truncated file pack: " + what + " missing");
        }
    }

    internal static string Resolve(string rootWithSep, string output, string name)
    {
        if (name.Length == 0) throw new InvalidDataException("Bad file pack: empty entry name");
        if (name.Contains('\0')) throw new InvalidDataException("Refused pack entry with a NUL in its name");
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || (name.Length > 1 && name[1] == ':'))
            throw new InvalidDataException("Refused absolute pack entry " + name);
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") throw new InvalidDataException("Refused pack entry outside the output folder " + name);
        var full = Path.GetFullPath(output + "/" + name);
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new InvalidDataException("Refused pack entry outside the output folder " + name);
        return full;
    }
}
