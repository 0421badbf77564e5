// DecompressPack: reading a file pack (entry count, then per entry a 7-bit-length UTF-8 name, a 64-bit
// size and the bytes) and writing its entries under one output folder.
// WARNING: names are outside input. An absolute name or a ".." element fails the job before anything
// is written for that entry, and every target is checked to resolve inside the output folder.
using System.Buffers.Binary;
using System.Text;

namespace Tern.Client.Storage;

internal static class DecompressPack
{
    /// <summary>Longer than any real relative path; a longer name is a damaged pack, not a file.</summary>
    public const int MAX_NAME_BYTES = 4096;
    const int MIN_BUFFER = 64 * 1024;
    // Below this an entry is written in one call anyway and reserving its blocks first costs more than it saves.
    const long PREALLOCATE_FROM = 1024 * 1024;

    /// <summary>
    /// Writes every entry; <paramref name="advance"/> gets the progress share of each finished entry.
    /// <paramref name="pack"/> is best unbuffered: all reads ask for the whole <paramref name="buffer"/>, and
    /// content goes from that buffer straight to the target file.
    /// </summary>
    public static void WriteEntries(Stream pack, string output, byte[] buffer, float share, Action<float> advance)
    {
        if (buffer.Length < MIN_BUFFER) throw new ArgumentException("The copy buffer needs at least " + MIN_BUFFER + " bytes", nameof(buffer));
        var reader = new Reader(pack, buffer);
        long n = reader.ReadInt64("entry count");
        if (n < 0) throw new InvalidDataException("Bad file pack: negative entry count " + n);
        var root = Path.GetFullPath(output);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        var folders = new HashSet<string>(StringComparer.Ordinal);
        for (long i = 0; i < n; i++)
        {
            var name = reader.ReadName();
            long size = reader.ReadInt64("size of " + name);
            if (size < 0) throw new InvalidDataException("Bad file pack: negative size for " + name);
            var target = Resolve(rootWithSep, output, name);
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder) && folders.Add(folder)) Directory.CreateDirectory(folder);
            // Reserving blocks only for sizes the pack can still hold: a damaged size must end in the
            // truncation error below, not in a disk-full one.
            long reserve = size >= PREALLOCATE_FROM && size <= reader.Remaining ? size : 0;
            using (var file = new FileStream(target, new FileStreamOptions
                   {
                       Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None,
                       BufferSize = 0, PreallocationSize = reserve,
                   }))
            {
                long left = size;
                while (left > 0)
                {
                    var chunk = reader.Next(left);
                    if (chunk.IsEmpty) throw new EndOfStreamException("Truncated file pack: " + name + " ends " + left + " bytes early");
                    file.Write(chunk);
                    left -= chunk.Length;
                }
            }
            advance(share / n);
        }
    }

    /// <summary>Reads the pack through one buffer: headers are parsed in place and content is handed out as slices of it.</summary>
    sealed class Reader(Stream stream, byte[] buffer)
    {
        int pos, len;
        bool ended;

        /// <summary>Bytes the pack holds after the current position; long.MaxValue when its length is unknown.</summary>
        public long Remaining => stream.CanSeek ? stream.Length - stream.Position + (len - pos) : long.MaxValue;

        /// <summary>Up to <paramref name="max"/> next bytes, straight from the buffer; empty at the end of the pack.</summary>
        public ReadOnlySpan<byte> Next(long max)
        {
            if (pos == len && !Fill(1)) return default;
            int take = (int)Math.Min(max, len - pos);
            var chunk = buffer.AsSpan(pos, take);
            pos += take;
            return chunk;
        }

        public long ReadInt64(string what)
        {
            if (!Fill(8)) throw new EndOfStreamException("Truncated file pack: " + what + " missing");
            long v = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(pos, 8));
            pos += 8;
            return v;
        }

        public string ReadName()
        {
            int length = ReadLength();
            if (length < 0) throw new InvalidDataException("Bad file pack: malformed entry name length");
            if (length > MAX_NAME_BYTES) throw new InvalidDataException("Bad file pack: entry name of " + length + " bytes");
            if (!Fill(length)) throw new EndOfStreamException("Truncated file pack: entry name cut short");
            var name = Encoding.UTF8.GetString(buffer, pos, length);
            pos += length;
            return name;
        }

        // 7 bits per byte, least significant group first, at most five bytes for 32 bits.
        int ReadLength()
        {
            uint result = 0;
            for (int shift = 0; shift < 28; shift += 7)
            {
                byte b = ReadLengthByte();
                result |= (uint)(b & 0x7F) << shift;
                if (b <= 0x7F) return (int)result;
            }
            byte last = ReadLengthByte();
            if (last > 0x0F) throw new InvalidDataException("Bad file pack: malformed entry name length");
            return (int)(result | (uint)last << 28);
        }

        byte ReadLengthByte()
        {
            if (!Fill(1)) throw new EndOfStreamException("Truncated file pack: entry name missing");
            return buffer[pos++];
        }

        /// <summary>Makes at least <paramref name="need"/> bytes available from pos; false when the pack ends first.</summary>
        bool Fill(int need)
        {
            if (len - pos >= need) return true;
            if (pos > 0)
            {
                Buffer.BlockCopy(buffer, pos, buffer, 0, len - pos);
                len -= pos;
                pos = 0;
            }
            while (len < need && !ended)
            {
                int got = stream.Read(buffer, len, buffer.Length - len);
                if (got == 0) ended = true;
                len += got;
            }
            return len >= need;
        }
    }

    internal static string Resolve(string rootWithSep, string output, string name)
    {
        if (name.Length == 0) throw new InvalidDataException("Bad file pack: empty entry name");
        if (name.Contains('\0')) throw new InvalidDataException("Refused pack entry with a NUL in its name");
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || (name.Length > 1 && name[1] == ':'))
            throw new InvalidDataException("Refused absolute pack entry " + name);
        var parts = name.Split('/', '\\');
        foreach (var part in parts)
            if (part == "..") throw new InvalidDataException("Refused pack entry outside the output folder " + name);
        // Such a name resolves to a folder, which cannot be opened as the entry's file.
        if (parts[^1] is "" or ".") throw new InvalidDataException("Bad file pack: entry name " + name + " names a folder, not a file");
        var full = Path.GetFullPath(output + "/" + name);
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new InvalidDataException("Refused pack entry outside the output folder " + name);
        return full;
    }
}
