// StreamBufferPool: process-wide pools of stream buffers and byte arrays keyed by exact length.
// Arrays are zeroed on hand-back, so whatever is taken is clean. Each pool is locked by its own map.
namespace Tern.Client.Net;

/// <summary>
/// Keeps idle stream buffers and byte arrays for reuse in one queue per exact length, so a 128-byte
/// array does not serve a request for 100. A take dequeues the oldest idle item of that length or
/// allocates a new one; a recycle clears the item and enqueues it. Once handed back, an item may go
/// to another caller, so its former owner must stop using it. Each counter totals the idle items
/// over all lengths and changes only under its map's lock.
/// </summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;
    internal const string SIZE_ERROR = "expectedSize must > 0!";

    static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    static int streamCount;
    static int bufferCount;

    public static int StreamCount { get { lock (streamPool) return streamCount; } }
    public static int BufferCount { get { lock (bufferPool) return bufferCount; } }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0) throw new ArgumentException(SIZE_ERROR);
        StreamBuffer? taken = null;
        lock (streamPool)
        {
            // This may add an empty queue to the map, so even a take that finds nothing must hold
            // the lock.
            var queue = QueueFor(streamPool, expectedSize);
            if (queue.Count > 0)
            {
                streamCount--;
                taken = queue.Dequeue();
                taken.SetOperate(canWrite, canRead);
            }
        }
        return taken ?? new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        // A disposed buffer reports size 0 and is ignored, as it has no storage left to reuse.
        if (stream == null || stream.size == 0) return;
        lock (streamPool)
        {
            var queue = QueueFor(streamPool, stream.size);
            stream.ClearBuffer(0);
            // A stream needs a flag to exist; a write-only or read-only one is re-flagged on the next take.
            if (stream.canRead || stream.canWrite) stream.ResetStream();
            streamCount++;
            queue.Enqueue(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0) throw new ArgumentException(SIZE_ERROR);
        lock (bufferPool)
        {
            var queue = QueueFor(bufferPool, expectedSize);
            if (queue.Count > 0)
            {
                bufferCount--;
                return queue.Dequeue();
            }
        }
        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(streamBuffer);
        // Subtracting avoids an overflow of start + length. With size 16 and start 12, length 4
        // passes (12 > 12 is false) and 5 fails (12 > 11).
        if (start < 0 || length < 0 || start > streamBuffer.size - length)
            throw new ArgumentOutOfRangeException(nameof(length), "range outside the stream buffer");
        var bytes = GetBuffer(length);
        streamBuffer.CopyTo(bytes, start, 0, length);
        return bytes;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes == null) return null;
        // GetBuffer rejects 0, so an empty array is copied without the pool.
        if (bytes.Length == 0) return new byte[0];
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    /// <summary>
    /// The cap counts arrays of all lengths together: with 500 idle an array is still kept, with
    /// 501 it is left to the garbage collector.
    /// </summary>
    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0) return;
        // Read without the lock on purpose: a few arrays past the cap under contention are fine.
        if (Volatile.Read(ref bufferCount) > BUFFER_POOL_SIZE) return;
        lock (bufferPool)
        {
            var queue = QueueFor(bufferPool, buffer.Length);
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }

    /// <summary>
    /// The caller must hold the map's lock. A queue stays in the map after it runs empty and serves
    /// later recycles of that length.
    /// </summary>
    static Queue<T> QueueFor<T>(Dictionary<int, Queue<T>> map, int length)
    {
        if (!map.TryGetValue(length, out var queue))
        {
            queue = new Queue<T>();
            map.Add(length, queue);
        }
        return queue;
    }

    /// <summary>Idle arrays of exactly <paramref name="length"/> bytes, oldest first (a snapshot).</summary>
    internal static byte[][] IdleBuffers(int length)
    {
        // TryGetValue rather than QueueFor, so that asking about an unknown length adds no queue.
        // The snapshot holds the pooled arrays themselves, not copies.
        lock (bufferPool) return bufferPool.TryGetValue(length, out var queue) ? queue.ToArray() : [];
    }

    internal static void ResetForTests()
    {
        lock (streamPool) { streamPool.Clear(); streamCount = 0; }
        lock (bufferPool) { bufferPool.Clear(); bufferCount = 0; }
    }
}
