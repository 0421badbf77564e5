// LzmaAlone: streamed encode and decode of the classic LZMA "alone" layout (5 property bytes, 64-bit
// little-endian decoded size, data) through liblzma. Decoding goes from stream to stream through two
// fixed buffers, so a pack is never held in memory whole.
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tern.Engine.Compression;

public static class LzmaAlone
{
    public const int HEADER_SIZE = 13;
    const int IO_BUFFER = 64 * 1024;
    // Large enough that a read or write costs one system call per quarter MiB, small enough that the
    // decoder's output stays in cache until it is written.
    public const int DECODE_BUFFER = 256 * 1024;
    /// <summary>
    /// What the decoder may allocate: the dictionary of the strongest preset (64 MiB) and its state. The
    /// header chooses the dictionary size, so without a limit a forged one asks for up to 4 GiB.
    /// </summary>
    public const ulong DECODER_MEMORY_LIMIT = 80UL * 1024 * 1024;

    /// <summary>
    /// Decodes <paramref name="input"/> (positioned at the header) into <paramref name="output"/>.
    /// Returns the decoded size announced in the header (-1 when unknown). <paramref name="progress"/>
    /// receives bytes produced so far and the announced size after each buffer. Reads and writes go
    /// in <see cref="DECODE_BUFFER"/> blocks, so unbuffered file streams lose nothing. More output than
    /// <paramref name="maxOutput"/> (or a header announcing more) fails before it is written.
    /// </summary>
    public static long Decode(Stream input, Stream output, Action<long, long>? progress = null, long maxOutput = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        // Pinned for the native calls; allocated once per decode, never per block.
        var inBuf = GC.AllocateUninitializedArray<byte>(DECODE_BUFFER, pinned: true);
        var outBuf = GC.AllocateUninitializedArray<byte>(DECODE_BUFFER, pinned: true);
        input.ReadExactly(inBuf, 0, HEADER_SIZE);
        long announced = BinaryPrimitives.ReadInt64LittleEndian(inBuf.AsSpan(5));
        if (announced > maxOutput)
            throw new InvalidDataException($"the LZMA header announces {announced} bytes, more than the {maxOutput} allowed");
        IntPtr inPtr = Marshal.UnsafeAddrOfPinnedArrayElement(inBuf, 0);
        IntPtr outPtr = Marshal.UnsafeAddrOfPinnedArrayElement(outBuf, 0);
        var strm = default(LzmaNative.lzma_stream);
        try
        {
            Check(LzmaNative.lzma_alone_decoder(ref strm, DECODER_MEMORY_LIMIT));
            // liblzma parses the header itself: it is fed first.
            bool inputDone = false;
            long produced = 0;
            strm.next_in = inPtr;
            strm.avail_in = HEADER_SIZE;
            while (true)
            {
                if (strm.avail_in == 0 && !inputDone)
                {
                    int inLen = input.Read(inBuf, 0, inBuf.Length);
                    if (inLen == 0) inputDone = true;
                    strm.next_in = inPtr;
                    strm.avail_in = (UIntPtr)(uint)inLen;
                }
                strm.next_out = outPtr;
                strm.avail_out = (UIntPtr)(uint)outBuf.Length;
                int ret = LzmaNative.lzma_code(ref strm, inputDone ? LzmaNative.LZMA_FINISH : LzmaNative.LZMA_RUN);
                int got = outBuf.Length - (int)strm.avail_out;
                if (got > 0)
                {
                    // Checked before the write: a stream of unknown size stops at the limit, not at a full disk.
                    if (got > maxOutput - produced)
                        throw new InvalidDataException($"the LZMA stream decodes to more than the {maxOutput} bytes allowed");
                    output.Write(outBuf, 0, got);
                    produced += got;
                    progress?.Invoke(produced, announced);
                }
                if (ret == LzmaNative.LZMA_STREAM_END) break;
                if (ret != LzmaNative.LZMA_OK) throw new LzmaException(LzmaNative.Message(ret), ret);
                // liblzma makes no progress once the input ran dry: a truncated stream.
                if (inputDone && got == 0) throw new LzmaException(LzmaNative.Message(10), 10);
            }
            // A stream that ends at its announced size while data is left over had a wrong size.
            if (strm.avail_in != 0 || (!inputDone && input.Read(inBuf, 0, 1) > 0))
                throw new LzmaException(LzmaNative.Message(9), 9);
            if (announced >= 0 && produced != announced)
                throw new LzmaException(LzmaNative.Message(9), 9);
            return announced;
        }
        finally
        {
            LzmaNative.lzma_end(ref strm);
        }
    }

    /// <summary>The decoded size a header announces (-1 when unknown); <paramref name="header"/> holds at least <see cref="HEADER_SIZE"/> bytes.</summary>
    public static long AnnouncedSize(ReadOnlySpan<byte> header)
    {
        if (header.Length < HEADER_SIZE) throw new ArgumentException("An LZMA header has " + HEADER_SIZE + " bytes", nameof(header));
        return BinaryPrimitives.ReadInt64LittleEndian(header[5..]);
    }

    /// <summary>
    /// Encodes <paramref name="input"/> to the alone layout. A seekable <paramref name="output"/> gets the
    /// real decoded size written into its header; otherwise the header says "unknown" (-1).
    /// </summary>
    public static long Encode(Stream input, Stream output, uint preset = 6)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        long start = output.CanSeek ? output.Position : -1;
        var inBuf = new byte[IO_BUFFER];
        var outBuf = new byte[IO_BUFFER];
        var inPin = GCHandle.Alloc(inBuf, GCHandleType.Pinned);
        var outPin = GCHandle.Alloc(outBuf, GCHandleType.Pinned);
        var options = Marshal.AllocHGlobal(LzmaNative.OPTIONS_BLOB_SIZE);
        var strm = default(LzmaNative.lzma_stream);
        long consumed = 0;
        try
        {
            for (int i = 0; i < LzmaNative.OPTIONS_BLOB_SIZE; i++) Marshal.WriteByte(options, i, 0);
            if (LzmaNative.lzma_lzma_preset(options, preset) != 0) throw new LzmaException(LzmaNative.Message(8), 8);
            Check(LzmaNative.lzma_alone_encoder(ref strm, options));
            bool inputDone = false;
            while (true)
            {
                if (strm.avail_in == 0 && !inputDone)
                {
                    int n = input.Read(inBuf, 0, inBuf.Length);
                    consumed += n;
                    if (n == 0) inputDone = true;
                    strm.next_in = inPin.AddrOfPinnedObject();
                    strm.avail_in = (UIntPtr)(uint)n;
                }
                strm.next_out = outPin.AddrOfPinnedObject();
                strm.avail_out = (UIntPtr)(uint)outBuf.Length;
                int ret = LzmaNative.lzma_code(ref strm, inputDone ? LzmaNative.LZMA_FINISH : LzmaNative.LZMA_RUN);
                int got = outBuf.Length - (int)strm.avail_out;
                if (got > 0) output.Write(outBuf, 0, got);
                if (ret == LzmaNative.LZMA_STREAM_END) break;
                if (ret != LzmaNative.LZMA_OK) throw new LzmaException(LzmaNative.Message(ret), ret);
            }
        }
        finally
        {
            LzmaNative.lzma_end(ref strm);
            Marshal.FreeHGlobal(options);
            inPin.Free();
            outPin.Free();
        }
        if (start >= 0)
        {
            long end = output.Position;
            var size = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(size, consumed);
            output.Position = start + 5;
            output.Write(size);
            output.Position = end;
        }
        return consumed;
    }

    /// <summary>Encodes a file to a new file (the content tools' entry point).</summary>
    public static long EncodeFile(string source, string target, uint preset = 6)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, IO_BUFFER);
        using var output = new FileStream(target, FileMode.Create, FileAccess.ReadWrite, FileShare.None, IO_BUFFER);
        return Encode(input, output, preset);
    }

    static void Check(int ret)
    {
        if (ret != LzmaNative.LZMA_OK) throw new LzmaException(LzmaNative.Message(ret), ret);
    }
}
