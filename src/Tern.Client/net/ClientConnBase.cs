// ClientConnBase: the transport-independent half of a game-server link: script callbacks, state,
// the received-chunk queue, the locked event list and the per-frame pump that delivers both on the
// main thread. Worker threads only queue; scripts are called from Update() alone.
// A script function in onReceivedMsg gets each chunk straight from its read buffer as one Lua string;
// any other delegate gets an array of exactly the chunk's length, lent for the call.
using Tern.Client.Logging;
using Tern.Lua;

namespace Tern.Client.Net;

public abstract class ClientConnBase : IDisposable
{
    public Action<int, string>? onSocketConnected;
    public Action<int, string>? onSocketClosed;
    public Action<byte[]>? onReceivedMsg;

    volatile ESocketState state = ESocketState.Closed;
    public ESocketState mState { get => state; protected set => state = value; }

    // Sized for the most chunks a frame can find (every read buffer in flight), so that a burst bigger
    // than any before it does not grow the list in the middle of a steady stream.
    protected readonly List<MessageQueue.Chunk> mTempMsgList = new(READ_BUFFER_SPARES);
    protected MessageQueue? mReceiveMsgQueue = new(10);
    protected int mMaxReceiveBuffer;
    protected int mMaxSendBuffer;
    protected double mConnectStartTime;
    protected float mConnectTimeout = 5f;
    protected readonly List<FNetworkEvent> mNetworkEventList = new();
    protected object? mNetworkLock = new();
    // Mirrors mNetworkEventList.Count so that a frame without events takes no lock.
    volatile int networkEventCount;

    /// <summary>
    /// Spare receive buffers (each exactly mMaxReceiveBuffer bytes) going back from the main thread to
    /// the receive thread. Every read is handed on in its buffer, without a copy, with its length; the
    /// buffer comes back here after delivery instead of through the shared pool, so the hot path takes
    /// no pool lock and zeroes nothing. A link has at most READ_BUFFER_SPARES of them in flight (2.5 MB at the default
    /// size): when all are queued for the main thread, the receive thread waits for one to come back
    /// and the server's bytes stay in the socket's buffer, so a stalled main thread cannot make the
    /// queue grow without end. When the link closes they are dropped rather than pooled: hundreds of
    /// full-size arrays would fill the shared pool's cap and leave no room for the exact lengths of
    /// short chunks, which would then allocate on every read.
    /// WARNING: arrays here are not zeroed. Each is a read buffer whose bytes the next read overwrites;
    /// only the bytes a read filled are ever shown to a callback, and a buffer goes to a C# callback
    /// as it is only when the read filled it.
    /// </summary>
    protected MessageQueue? mReadBuffers = new(0, READ_BUFFER_SPARES);
    protected const int READ_BUFFER_SPARES = 512;
    // Read buffers this link has put in flight; receive thread only, reset once it has ended.
    int readBuffersMade;
    // Receive thread only: spares taken over from mReadBuffers, newest on top. Reading into the most
    // recently returned buffer keeps the working set to the few a steady stream needs, in cache,
    // instead of cycling through every buffer a past burst put in flight.
    readonly List<byte[]> readBufferStack = new(READ_BUFFER_SPARES);
    public string host = "";
    public int port;

    public bool isConnected => IsConnected();

    /// <summary>The per-frame pump: received chunks first, then link events.</summary>
    public virtual void Update()
    {
        DeliverChunks();
        DeliverEvents();
    }

    public virtual void Dispose()
    {
        knownReceiver = null;
        knownScriptReceiver = null;
        GC.SuppressFinalize(this);
    }

    public abstract bool IsConnected();
    public abstract void Connect();

    public virtual void Close()
    {
        closeCount++;
        DiscardReceived();
    }

    // Bumped by every Close(), so that a batch being delivered stops when a callback closes the link.
    int closeCount;
    // Main thread only; apart from mTempMsgList, which a callback's Close() may interrupt.
    readonly List<MessageQueue.Chunk> discardList = new();

    /// <summary>Throws away every queued chunk without delivering it; main thread.</summary>
    protected void DiscardReceived()
    {
        var queue = mReceiveMsgQueue;
        if (queue == null || queue.Empty()) return;
        queue.MoveTo(discardList);
        foreach (var chunk in discardList) RecycleChunk(chunk.bytes);
        discardList.Clear();
    }

    public abstract void SendMessage(byte[] msg);
    public abstract void SetHostPort(string? host, int port);

    public void ReportSocketConnected(int errcode, string msg)
    {
        var cb = onSocketConnected;
        if (cb != null) AddNetworkEvent(new FNetworkEvent(errcode, msg, cb));
    }

    public void ReportSocketClosed(int errcode, string msg)
    {
        var cb = onSocketClosed;
        if (cb != null) AddNetworkEvent(new FNetworkEvent(errcode, msg, cb));
    }

    public void AddNetworkEvent(FNetworkEvent evt)
    {
        var gate = mNetworkLock;
        if (gate == null) return;
        lock (gate)
        {
            // One pending event per code between two pumps.
            foreach (var pending in mNetworkEventList)
                if (pending.errcode == evt.errcode) return;
            mNetworkEventList.Add(evt);
            networkEventCount = mNetworkEventList.Count;
        }
        SignalIncoming();
    }

    // Set while a thread waits in WaitForIncoming: the receiving side pays for a wake-up only then.
    // Whoever clears it releases the semaphore once, so a wait costs one wake-up and no reset.
    int incomingWaiters;
    readonly SemaphoreSlim incoming = new(0);

    bool HasIncoming => mReceiveMsgQueue is { } q && !q.Empty() || networkEventCount > 0;

    /// <summary>
    /// Blocks until a received chunk or a link event waits for Update(), or the time-out passes; true when
    /// one waits. For a C# loop that has nothing else to do until the link speaks, instead of spinning on
    /// Update(). Not for scripts, which run on the main thread and must never block it. One waiting thread.
    /// </summary>
    internal bool WaitForIncoming(int millisecondsTimeout)
    {
        if (HasIncoming) return true;
        // A full fence before the second look: a chunk queued after it sees the waiter and wakes it.
        Interlocked.Exchange(ref incomingWaiters, 1);
        bool woken = false;
        try
        {
            if (HasIncoming) return true;
            woken = incoming.Wait(millisecondsTimeout);
            return woken || HasIncoming;
        }
        finally
        {
            // A signaller that cleared the flag releases once; a wait that ended without taking that
            // release takes it now, so that none is left over to end the next wait early.
            if (Interlocked.Exchange(ref incomingWaiters, 0) == 0 && !woken) incoming.Wait();
        }
    }

    /// <summary>Called after queueing a chunk or an event: wakes a thread in WaitForIncoming, if any.</summary>
    protected void SignalIncoming()
    {
        if (Interlocked.CompareExchange(ref incomingWaiters, 0, 1) == 1) incoming.Release();
    }

    // Receive thread only: chunks queued since a waiter was last woken.
    int unsignaledChunks;
    const int SIGNAL_BATCH = 16;

    /// <summary>
    /// The receive thread's form of <see cref="SignalIncoming"/>: during a stream a waiter is woken once per
    /// batch of chunks rather than once per chunk (each wake-up costs both threads a system call), and
    /// always when the socket holds nothing more for now, so the last chunk of a burst is never left waiting.
    /// </summary>
    protected void SignalReceived(System.Net.Sockets.Socket socket)
    {
        // The fence pairs with the waiter's: either it sees the chunk or this sees the waiter.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref incomingWaiters) == 0) return;
        if (++unsignaledChunks < SIGNAL_BATCH && SocketHasMore(socket)) return;
        unsignaledChunks = 0;
        SignalIncoming();
    }

    static bool SocketHasMore(System.Net.Sockets.Socket socket)
    {
        try
        {
            return socket.Available > 0;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    // Any thread may call these beside the receive thread, so they stay off the ring's lock-free side.
    public void OnReceivedMessage(byte[] bytes)
    {
        mReceiveMsgQueue?.AddFromAnyThread(bytes);
        SignalIncoming();
    }

    public void OnReceivedMessage(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var utf8 = System.Text.Encoding.UTF8;
        var bytes = StreamBufferPool.GetBuffer(utf8.GetByteCount(text));
        utf8.GetBytes(text, 0, text.Length, bytes, 0);
        mReceiveMsgQueue?.AddFromAnyThread(bytes);
        SignalIncoming();
    }

    protected void DropPendingEvents()
    {
        var gate = mNetworkLock;
        if (gate == null) return;
        lock (gate)
        {
            mNetworkEventList.Clear();
            networkEventCount = 0;
        }
    }

    /// <summary>
    /// A full-size read buffer for the receive thread: a spare, else a new one from the pool while
    /// fewer than READ_BUFFER_SPARES are in flight; false when all are in flight.
    /// </summary>
    protected bool TryTakeReadBuffer(out byte[] buffer)
    {
        var spares = mReadBuffers;
        if (spares != null && !spares.Empty()) spares.MoveTo(readBufferStack);
        if (readBufferStack.Count > 0)
        {
            buffer = readBufferStack[^1];
            readBufferStack.RemoveAt(readBufferStack.Count - 1);
            return true;
        }
        if (spares != null && readBuffersMade >= READ_BUFFER_SPARES)
        {
            buffer = [];
            return false;
        }
        readBuffersMade++;
        buffer = StreamBufferPool.GetBuffer(mMaxReceiveBuffer);
        return true;
    }

    /// <summary>Drops the spare read buffers; only once the receive thread has ended.</summary>
    protected void ReleaseReadBuffers()
    {
        var spares = mReadBuffers;
        if (spares != null) while (spares.TryTake(out _)) { }
        readBufferStack.Clear();
        readBuffersMade = 0;
    }

    void RecycleChunk(byte[] chunk)
    {
        var spares = mReadBuffers;
        if (spares != null && mMaxReceiveBuffer > 0 && chunk.Length == mMaxReceiveBuffer)
        {
            // Full only with strays from before a Close; those are dropped.
            spares.TryAdd(chunk);
            return;
        }
        StreamBufferPool.RecycleBuffer(chunk);
    }

    // The last receiver looked up and its script function (null for a C# delegate): the look-up is a
    // weak-table probe, done again only when the scripts set another callback.
    Action<byte[]>? knownReceiver;
    LuaCallback? knownScriptReceiver;

    void DeliverChunks()
    {
        var queue = mReceiveMsgQueue;
        if (queue == null || queue.Empty()) return;
        queue.MoveTo(mTempMsgList);
        int generation = closeCount;
        try
        {
            foreach (var chunk in mTempMsgList)
            {
                // A callback that closed the link ends the batch: nothing from before a close comes after it.
                if (closeCount != generation) break;
                var receiver = onReceivedMsg;
                if (receiver == null) continue;
                if (!ReferenceEquals(receiver, knownReceiver))
                {
                    knownScriptReceiver = LuaCallback.Of(receiver);
                    knownReceiver = receiver;
                }
                if (knownScriptReceiver != null) knownScriptReceiver.InvokeBytes(chunk.Span);
                else DeliverAsArray(receiver, chunk);
            }
        }
        catch (Exception e)
        {
            Logger.Error("onReceivedMsg failed, rest of this frame's chunks dropped: " + e.Message);
        }
        finally
        {
            foreach (var chunk in mTempMsgList) RecycleChunk(chunk.bytes);
            mTempMsgList.Clear();
            // Keep no script function alive through this cache once the scripts have let it go.
            if (onReceivedMsg == null) { knownReceiver = null; knownScriptReceiver = null; }
        }
    }

    static void DeliverAsArray(Action<byte[]> receiver, MessageQueue.Chunk chunk)
    {
        if (chunk.length == chunk.bytes.Length)
        {
            receiver(chunk.bytes);
            return;
        }
        if (chunk.length == 0)
        {
            receiver([]);
            return;
        }
        var exact = StreamBufferPool.GetBuffer(chunk.length);
        Buffer.BlockCopy(chunk.bytes, 0, exact, 0, chunk.length);
        try
        {
            receiver(exact);
        }
        finally
        {
            StreamBufferPool.RecycleBuffer(exact);
        }
    }

    void DeliverEvents()
    {
        var gate = mNetworkLock;
        if (gate == null || networkEventCount == 0) return;
        FNetworkEvent[] copy;
        lock (gate)
        {
            if (mNetworkEventList.Count == 0) return;
            copy = mNetworkEventList.ToArray();
            mNetworkEventList.Clear();
            networkEventCount = 0;
        }
        try
        {
            foreach (var evt in copy) evt.callback?.Invoke(evt.errcode, evt.msg);
        }
        catch (Exception e)
        {
            Logger.Error("network event callback failed, later events dropped: " + e.Message);
        }
    }
}
