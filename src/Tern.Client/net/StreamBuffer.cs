// StreamBuffer: a fixed-size byte array with a memory stream and little-endian reader and writer over
// it, drawn from StreamBufferPool so that network traffic does not allocate per chunk.
// NOTE: one owner at a time; not safe for concurrent use.
using System.Text;

namespace Tern.Client.Net;

/// <summary>
/// Wraps one fixed-length byte array and builds a memory stream, reader and writer over it only
/// when they are asked for. All three share a single position, so reading back what was just
/// written needs ResetStream or SetPosition first. The flags gate the stream accessors, while the
/// copy methods work on the array directly and leave the position alone. After Dispose the size is
/// 0 and reaching the storage throws.
/// </summary>
public sealed class StreamBuffer : IDisposable
{
    byte[]? mBuffer;
    MemoryStream? mMemStream;
    BinaryReader? mBinaryReader;
    BinaryWriter? mBinaryWriter;

    public bool canWrite { get; set; }
    public bool canRead { get; set; }

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0) throw new ArgumentException(StreamBufferPool.SIZE_ERROR);
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    public void SetOperate(bool canWrite, bool canRead)
    {
        // The constructor sets the array before calling this, so size is 0 only after Dispose: a
        // disposed buffer cannot be made non-writable.
        if (!canWrite && size <= 0) throw new InvalidOperationException("bufferSize must > 0 when can not write");
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    /// <summary>Seekable, fixed-capacity stream over the whole buffer; created on first use.</summary>
    public MemoryStream memStream
    {
        get
        {
            if (!canWrite && !canRead) throw new InvalidOperationException("The stream buffer can not read and can not write!");
            var buffer = mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));
            // The stream's length is the whole array from the start: with 4 of 16 bytes written, a
            // reader at position 0 can still read 16. A write past the end throws, because the
            // stream cannot grow.
            return mMemStream ??= new MemoryStream(buffer, 0, buffer.Length, writable: true, publiclyVisible: true);
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead) throw new InvalidOperationException("The stream buffer can not read!");
            return mBinaryReader ??= new BinaryReader(memStream, Encoding.UTF8, leaveOpen: true);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite) throw new InvalidOperationException("The stream buffer can not write!");
            return mBinaryWriter ??= new BinaryWriter(memStream, Encoding.UTF8, leaveOpen: true);
        }
    }

    public int size => mBuffer?.Length ?? 0;

    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(src, srcOffset, Storage, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(Storage, srcOffset, dst, dstOffest, length);

    /// <summary>NOTE: the stream must exist already (memStream, a reader or writer, or ResetStream).</summary>
    public long Position() => Stream.Position;

    public void SetPosition(long offset) => Stream.Position = offset;

    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    /// <summary>
    /// The copy is drawn from the array pool, so the caller may hand it back with RecycleBuffer. A
    /// length of 0 throws, since the pool rejects it.
    /// </summary>
    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>The storage itself, not a copy.</summary>
    public byte[] GetBuffer() => Storage;

    public void ClearBuffer(int len = 0)
    {
        var buffer = Storage;
        // Zero or a negative length clears everything: with 8 bytes, 0 clears all 8, 3 clears the
        // first 3 and 9 throws.
        if (len <= 0 || len > buffer.Length)
        {
            if (len > buffer.Length) throw new ArgumentOutOfRangeException(nameof(len));
            Array.Clear(buffer);
        }
        else Array.Clear(buffer, 0, len);
    }

    public void ResetStream() => memStream.Seek(0, SeekOrigin.Begin);

    public void Dispose()
    {
        mBuffer = null;
        mBinaryReader?.Close();
        mBinaryWriter?.Close();
        mMemStream?.Close();
        mMemStream?.Dispose();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
    }

    byte[] Storage => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));

    /// <summary>
    /// Unlike memStream this does not create the stream, so Position and SetPosition throw until
    /// another member has.
    /// </summary>
    MemoryStream Stream => mMemStream ?? throw new InvalidOperationException("The stream buffer has no stream yet.");
}
