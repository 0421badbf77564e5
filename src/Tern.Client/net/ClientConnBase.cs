// ClientConnBase: the transport-independent half of a game-server link: script callbacks, state,
// the received-chunk queue, the locked event list and the per-frame pump that delivers both on the
// main thread. Worker threads only queue; scripts are called from Update() alone.
namespace Tern.Client;

public abstract class ClientConnBase : IDisposable
{
    public Action<int, string>? onSocketConnected;
    public Action<int, string>? onSocketClosed;
    public Action<byte[]>? onReceivedMsg;

    volatile ESocketState state = ESocketState.Closed;
    public ESocketState mState { get => state; protected set => state = value; }

    protected readonly List<byte[]> mTempMsgList = new(10);
    protected MessageQueue? mReceiveMsgQueue = new(10);
    protected int mMaxReceiveBuffer;
    protected int mMaxSendBuffer;
    protected double mConnectStartTime;
    protected float mConnectTimeout = 5f;
    protected readonly List<FNetworkEvent> mNetworkEventList = new();
    protected object? mNetworkLock = new();
    public string host = "";
    public int port;

    public bool isConnected => IsConnected();

    /// <summary>The per-frame pump: received chunks first, then link events.</summary>
    public virtual void Update()
    {
        DeliverChunks();
        DeliverEvents();
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    public abstract bool IsConnected();
    public abstract void Connect();

    public virtual void Close() => mReceiveMsgQueue?.Clear();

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
        }
    }

    public void OnReceivedMessage(byte[] bytes) => mReceiveMsgQueue?.Add(bytes);

    public void OnReceivedMessage(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var utf8 = System.Text.Encoding.UTF8;
        var bytes = StreamBufferPool.GetBuffer(utf8.GetByteCount(text));
        utf8.GetBytes(text, 0, text.Length, bytes, 0);
        mReceiveMsgQueue?.Add(bytes);
    }

    protected void DropPendingEvents()
    {
        var gate = mNetworkLock;
        if (gate == null) return;
        lock (gate) mNetworkEventList.Clear();
    }

    void DeliverChunks()
    {
        var queue = mReceiveMsgQueue;
        if (queue == null || queue.Empty()) return;
        queue.MoveTo(mTempMsgList);
        try
        {
            foreach (var chunk in mTempMsgList)
                onReceivedMsg?.Invoke(chunk);
        }
        catch (Exception e)
        {
            Logger.Error("onReceivedMsg failed, rest of this frame's chunks dropped: " + e.Message);
        }
        finally
        {
            foreach (var chunk in mTempMsgList) StreamBufferPool.RecycleBuffer(chunk);
            mTempMsgList.Clear();
        }
    }

    void DeliverEvents()
    {
        var gate = mNetworkLock;
        if (gate == null) return;
        FNetworkEvent[] copy;
        lock (gate)
        {
            if (mNetworkEventList.Count == 0) return;
            copy = mNetworkEventList.ToArray();
            mNetworkEventList.Clear();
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
