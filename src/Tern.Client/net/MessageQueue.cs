// MessageQueue: hand-over queue of pooled byte arrays from one producer thread to one consumer thread;
// carries received chunks to the main thread and outgoing messages to the send thread.
// The producer side (Add, TryAdd) takes no lock while the ring has room: a bulk stream pays no lock per
// chunk. When the ring is full, Add spills into a locked overflow list, so nothing is ever dropped and
// the producer never waits. The consumer side (MoveTo, TryTake, Clear) shares one lock, so Clear may
// run on another thread than the usual consumer. No callback ever runs under either lock.
// Each entry carries its used length beside the array, so that a read buffer can travel with only its
// first bytes in use; Add(byte[]) queues the whole array.
// NOTE: at most one thread may Add or TryAdd at a time; other threads use AddFromAnyThread.
using System.Runtime.InteropServices;

namespace Tern.Client.Net;

public sealed class MessageQueue : IMessageQueue
{
    const int MIN_RING_SLOTS = 1024;

    // Consumer-side lock: MoveTo, TryTake, Clear and Dispose.
    readonly Lock mMutex = new();
    // Entries that did not fit the ring, oldest first; guarded by overflowLock.
    readonly List<Chunk> mMessageList;
    readonly Lock overflowLock = new();
    volatile int overflowCount;

    readonly Chunk[] ring;
    readonly int mask;
    Cursors cursors;
    bool disposedValue;

    /// <summary>Producer and consumer positions on their own cache lines, so that neither side's writes
    /// evict the line the other side is reading in a tight loop.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct Cursors
    {
        [FieldOffset(64)] public long tail;  // next slot to write; written by the producer only
        [FieldOffset(128)] public long head; // next slot to read; written by the consumer only
    }

    /// <summary>A queued array and how many of its first bytes are in use.</summary>
    public readonly struct Chunk(byte[] bytes, int length)
    {
        public readonly byte[] bytes = bytes;
        public readonly int length = length;
        public ReadOnlySpan<byte> Span => new(bytes, 0, length);
    }

    public MessageQueue(int capacity = 10) : this(capacity, MIN_RING_SLOTS) { }

    /// <summary>A queue whose lock-free ring holds <paramref name="ringSlots"/> arrays (rounded up to a power of two).</summary>
    internal MessageQueue(int capacity, int ringSlots)
    {
        int slots = 1;
        while (slots < Math.Max(capacity, ringSlots)) slots <<= 1;
        ring = new Chunk[slots];
        mask = slots - 1;
        mMessageList = new List<Chunk>(capacity);
    }

    /// <summary>Appends at the end; never drops and never waits.</summary>
    public void Add(byte[] o) => Add(o, o.Length);

    /// <summary>Appends the first <paramref name="length"/> bytes of <paramref name="o"/> (the array itself, not a copy).</summary>
    public void Add(byte[] o, int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)o.Length, nameof(length));
        var entry = new Chunk(o, length);
        if (overflowCount == 0 && TryPublish(entry)) return;
        // Once something waits in the overflow, later arrays must queue behind it to keep the order.
        lock (overflowLock)
        {
            mMessageList.Add(entry);
            overflowCount = mMessageList.Count;
        }
    }

    /// <summary>Appends at the end from any thread, beside the one producer; always takes the overflow lock.</summary>
    public void AddFromAnyThread(byte[] o)
    {
        lock (overflowLock)
        {
            mMessageList.Add(new Chunk(o, o.Length));
            overflowCount = mMessageList.Count;
        }
    }

    /// <summary>Appends at the end when the ring has room; false (nothing queued) when it has none.</summary>
    public bool TryAdd(byte[] o) => overflowCount == 0 && TryPublish(new Chunk(o, o.Length));

    bool TryPublish(Chunk o)
    {
        long tail = cursors.tail;
        if (tail - Volatile.Read(ref cursors.head) >= ring.Length) return false;
        ring[tail & mask] = o;
        Volatile.Write(ref cursors.tail, tail + 1);
        return true;
    }

    /// <summary>Moves every queued array out, oldest first.</summary>
    /// <remarks>WARNING: drops the used lengths; for queues whose entries may be partly used, take <see cref="Chunk"/>s.</remarks>
    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            long head = cursors.head, tail = Volatile.Read(ref cursors.tail);
            for (; head != tail; head++) bytesList.Add(TakeSlot(head).bytes);
            Volatile.Write(ref cursors.head, head);
            if (overflowCount == 0) return;
            lock (overflowLock)
            {
                // The producer adds nothing to the ring while the overflow is non-empty, so whatever the
                // ring still holds is older than every overflow entry.
                head = cursors.head;
                tail = Volatile.Read(ref cursors.tail);
                for (; head != tail; head++) bytesList.Add(TakeSlot(head).bytes);
                Volatile.Write(ref cursors.head, head);
                for (int i = 0; i < mMessageList.Count; i++) bytesList.Add(mMessageList[i].bytes);
                mMessageList.Clear();
                overflowCount = 0;
            }
        }
    }

    /// <summary>Moves every queued entry out with its used length, oldest first.</summary>
    public void MoveTo(List<Chunk> chunkList)
    {
        lock (mMutex)
        {
            DrainRing(chunkList);
            if (overflowCount == 0) return;
            lock (overflowLock)
            {
                DrainRing(chunkList);
                chunkList.AddRange(mMessageList);
                mMessageList.Clear();
                overflowCount = 0;
            }
        }
    }

    /// <summary>Takes the oldest array, if any.</summary>
    public bool TryTake(out byte[]? bytes)
    {
        lock (mMutex)
        {
            long head = cursors.head;
            if (head != Volatile.Read(ref cursors.tail))
            {
                bytes = TakeSlot(head).bytes;
                Volatile.Write(ref cursors.head, head + 1);
                return true;
            }
            if (overflowCount == 0)
            {
                bytes = null;
                return false;
            }
            lock (overflowLock)
            {
                if (mMessageList.Count == 0)
                {
                    bytes = null;
                    return false;
                }
                bytes = mMessageList[0].bytes;
                mMessageList.RemoveAt(0);
                overflowCount = mMessageList.Count;
                return true;
            }
        }
    }

    public bool Empty() => overflowCount == 0 && Volatile.Read(ref cursors.head) == Volatile.Read(ref cursors.tail);

    public void Clear()
    {
        if (Empty()) return;
        lock (mMutex)
        {
            long head = cursors.head, tail = Volatile.Read(ref cursors.tail);
            for (; head != tail; head++) StreamBufferPool.RecycleBuffer(TakeSlot(head).bytes);
            Volatile.Write(ref cursors.head, head);
            lock (overflowLock)
            {
                foreach (var entry in mMessageList) StreamBufferPool.RecycleBuffer(entry.bytes);
                mMessageList.Clear();
                overflowCount = 0;
            }
        }
    }

    public void Dispose() => Dispose(true);

    void Dispose(bool disposing)
    {
        if (disposedValue) return;
        if (disposing) Clear();
        disposedValue = true;
    }

    void DrainRing(List<Chunk> chunkList)
    {
        long head = cursors.head, tail = Volatile.Read(ref cursors.tail);
        if (head == tail) return;
        for (; head != tail; head++) chunkList.Add(TakeSlot(head));
        Volatile.Write(ref cursors.head, head);
    }

    // The slot is cleared so that the ring keeps no reference to an array it has handed on.
    Chunk TakeSlot(long index)
    {
        ref var slot = ref ring[index & mask];
        var entry = slot;
        slot = default;
        return entry;
    }
}
