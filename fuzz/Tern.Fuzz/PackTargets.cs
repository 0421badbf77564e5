// Update packs: the file pack (entry list with sizes and bytes) and its LZMA form, unpacked the way
// the update's worker does, into a scratch folder. Everything written must stay inside the output
// folder and add up to no more than the pack could hold.
using Tern.Client.Net;
using Tern.Client.Storage;
using Tern.Client.Resources;
using Tern.Engine.Compression;

namespace Tern.Fuzz;

static class PackTargets
{
    /// <summary>What one LZMA pack of under a megabyte may unpack to before the harness calls it a bomb.</summary>
    const long MaxUnpacked = 64L * 1024 * 1024;
    static readonly byte[] s_buffer = new byte[1024 * 1024];

    public static void FilePack(byte[] input)
    {
        var root = Path.Combine(FuzzTargets.Scratch, "pack");
        FuzzTargets.Clear(root);
        var output = Path.Combine(root, "out");
        Directory.CreateDirectory(output);
        Unpack(new MemoryStream(input, writable: false), output);
        CheckWritten(root, output, input.Length);
    }

    public static void LzmaPack(byte[] input)
    {
        var root = Path.Combine(FuzzTargets.Scratch, "lzma");
        FuzzTargets.Clear(root);
        var output = Path.Combine(root, "out");
        Directory.CreateDirectory(output);
        var temp = Path.Combine(root, "pack.tmp");
        using (var tmp = new CappedStream(new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 0), MaxUnpacked))
        {
            try
            {
                LzmaAlone.Decode(new MemoryStream(input, writable: false), tmp);
            }
            catch (Exception e) when (e is LzmaException or EndOfStreamException)
            {
                return;
            }
            tmp.Position = 0;
            Unpack(tmp, output);
        }
        CheckWritten(root, output, new FileInfo(temp).Length);
    }

    static void Unpack(Stream pack, string output)
    {
        try
        {
            DecompressPack.WriteEntries(pack, output, s_buffer, 1f, _ => { });
        }
        // IOException: an entry whose path another entry already holds as a file or folder.
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
        }
    }

    static void CheckWritten(string root, string output, long packLength)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(root))
            if (entry != output && !entry.EndsWith("pack.tmp", StringComparison.Ordinal))
                throw new FuzzFailure("the pack wrote outside its output folder: " + entry);
        var written = FuzzTargets.SizeOf(output);
        if (written > packLength)
            throw new FuzzFailure($"a pack of {packLength} bytes wrote {written} bytes");
    }

    /// <summary>A file stream that refuses to grow past a bound, so a decoding bomb is a finding and not a full disk.</summary>
    sealed class CappedStream(FileStream inner, long cap) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (inner.Position + buffer.Length > cap)
                throw new FuzzFailure($"an LZMA pack unpacked past {cap} bytes");
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
