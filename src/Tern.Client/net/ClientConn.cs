// ClientConn: the TCP game-server link. A plain byte pipe: SendMessage bytes go out unchanged in one
// send call; each socket read becomes one chunk of at most mMaxReceiveBuffer bytes for the scripts.
// Threads: the connect, and one send and one receive loop while connected, each on a link thread (LinkThreads).
// Hub: the constructor registers Update() with the hub's per-frame list (NetHub.AddUpdate).
using System.Net;
using System.Net.Sockets;
using Tern.Client.Logging;

namespace Tern.Client.Net;

public sealed class ClientConn : ClientConnBase
{
    public const int DEFAULT_RECEIVE_BUFFER = 5120;
    public const int DEFAULT_SEND_BUFFER = 4096;
    const int SEND_TIME_OUT_MS = 2000;

    SendSemaphore? mSendSemaphore = new();
    LinkThreads.Job? mSendThread;
    LinkThreads.Job? mReceiveThread;
    LinkThreads.Job? mConnectJob;
    // The socket whose connect call has returned: its job is only finishing, so Close may wait for it.
    volatile Socket? connectReturned;
    int receiveWork;
    int sendWork;
    MessageQueue? mSendMsgQueue = new(10);
    volatile Socket? mSocket;
    readonly Action pump;
    bool disposed;

    bool bReceiveWork
    {
        get => Interlocked.CompareExchange(ref receiveWork, 0, 0) != 0;
        set => Interlocked.Exchange(ref receiveWork, value ? 1 : 0);
    }

    bool bSendWork
    {
        get => Interlocked.CompareExchange(ref sendWork, 0, 0) != 0;
        set => Interlocked.Exchange(ref sendWork, value ? 1 : 0);
    }

    public ClientConn() : this(DEFAULT_RECEIVE_BUFFER, DEFAULT_SEND_BUFFER) { }

    public ClientConn(int receivebuffer) : this(receivebuffer, DEFAULT_SEND_BUFFER) { }

    public ClientConn(int receivebuffer, int sendbuffer)
    {
        if (receivebuffer <= 0) throw new ArgumentOutOfRangeException(nameof(receivebuffer), "receive buffer must be > 0");
        if (sendbuffer <= 0) throw new ArgumentOutOfRangeException(nameof(sendbuffer), "send buffer must be > 0");
        mMaxReceiveBuffer = receivebuffer;
        mMaxSendBuffer = sendbuffer;
        pump = Update;
        NetHub.AddUpdate(pump);
    }

    public int receiveBufferSize => mMaxReceiveBuffer;
    public float connectTimeLimit => mConnectTimeout;

    public override void SetHostPort(string? host, int port)
    {
        if (string.IsNullOrEmpty(host)) return;
        if (host.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
            host.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var name = host[(host.IndexOf("//", StringComparison.Ordinal) + 2)..];
            var first = Dns.GetHostAddresses(name).FirstOrDefault();
            if (first != null) host = first.ToString();
        }
        this.host = host;
        this.port = port;
    }

    public void SetConnectTimeLimit(float time)
    {
        if (time > 0) mConnectTimeout = time;
    }

    public override void Update()
    {
        if (mState == ESocketState.Connecting && NetHub.RealTime() - mConnectStartTime >= mConnectTimeout)
        {
            Close();
            ReportSocketClosed((int)ESocketError.ConnectOutOfDate, "connection out of date");
        }
        base.Update();
    }

    public override bool IsConnected()
    {
        var socket = mSocket;
        return socket != null && socket.Connected && mState == ESocketState.Connected;
    }

    public override void Connect()
    {
        if (disposed) throw new ObjectDisposedException(nameof(ClientConn));
        Close();
        Socket? socket = null;
        try
        {
            var (family, newHost) = NetHub.ConvertIPAddress(host, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!string.IsNullOrEmpty(newHost)) host = newHost;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            mSocket = socket;
            mConnectStartTime = NetHub.RealTime();
            mState = ESocketState.Connecting;
            var target = (host, port);
            mConnectJob = LinkThreads.Run(() => ConnectWorker(socket, target.host, target.port));
        }
        catch (Exception e)
        {
            ReportSocketClosed((int)ESocketError.ConnectError, e.Message);
        }
    }

    // The connect blocks on a link thread; Close() disposes the socket, which ends it at once.
    // The socket is never switched to non-blocking mode: once it has been, every blocking read that
    // has to wait goes through the runtime's async engine, which costs an allocation and an extra
    // thread hop per chunk on a quiet link.
    void ConnectWorker(Socket socket, string targetHost, int targetPort)
    {
        IPAddress address;
        try
        {
            address = IPAddress.TryParse(targetHost, out var ip)
                ? ip
                : Dns.GetHostAddresses(targetHost).First(a => a.AddressFamily == socket.AddressFamily);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(socket, mSocket)) ReportSocketClosed((int)ESocketError.ConnectError, e.Message);
            return;
        }
        try
        {
            socket.Connect(new IPEndPoint(address, targetPort));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A failed or abandoned connect: the time limit reports it.
            return;
        }
        finally
        {
            connectReturned = socket;
        }
        OnConnected(socket);
    }

    void OnConnected(Socket socket)
    {
        // Close() takes the same lock to retire the socket, so a late completion cannot revive it.
        lock (socket)
        {
            if (!ReferenceEquals(socket, mSocket)) return;
            try
            {
                mState = ESocketState.Connected;
                // Set only now: on Linux the send time-out would also cut a blocking connect short of the limit.
                socket.SendTimeout = SEND_TIME_OUT_MS;
                socket.SendBufferSize = mMaxSendBuffer;
                socket.NoDelay = true;
                ReportSocketConnected((int)ESocketError.Success, "connected " + (socket.Connected ? "True" : "False"));
                if (mSendThread == null)
                {
                    bSendWork = true;
                    mSendThread = LinkThreads.Run(SendLoop);
                }
                if (mReceiveThread == null)
                {
                    bReceiveWork = true;
                    mReceiveThread = LinkThreads.Run(ReceiveLoop);
                }
            }
            catch (ObjectDisposedException)
            {
                // Closed while completing: nothing to start.
            }
        }
    }

    public override void SendMessage(byte[] msg)
    {
        if (msg == null || msg.Length == 0) return;
        var queue = mSendMsgQueue;
        if (queue == null) return;
        queue.Add(msg);
        mSendSemaphore?.ProduceResrouce();
    }

    public override void Close()
    {
        var socket = mSocket;
        if (socket == null) return;

        LinkThreads.Job? send, receive, connect;
        lock (socket)
        {
            connect = mConnectJob;
            mConnectJob = null;
            // Closed first, so that the failing reads and sends of the workers report nothing.
            mState = ESocketState.Closed;
            mSocket = null;
            send = mSendThread;
            receive = mReceiveThread;
            mSendThread = null;
            mReceiveThread = null;
        }
        base.Close();
        DropPendingEvents();
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Logger.Warning(e.Message);
        }
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            Logger.Warning(e.Message);
        }

        bReceiveWork = false;
        bSendWork = false;
        // A connect still waiting (on the network or a name look-up) ends by itself on the closed socket; one
        // that has returned is only finishing, and waiting for it keeps its thread free for the next connect.
        if (ReferenceEquals(connectReturned, socket)) connect?.Join();
        receive?.Join();
        // A read that was under way when the queue was first emptied may have queued one more chunk.
        DiscardReceived();
        ReleaseReadBuffers();
        mSendMsgQueue?.Clear();
        if (send != null)
        {
            mSendSemaphore?.ProduceResrouce();
            send.Join();
        }
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        bSendWork = false;
        bReceiveWork = false;
        Close();
        mSendMsgQueue?.Dispose();
        mSendMsgQueue = null;
        onSocketConnected = null;
        onSocketClosed = null;
        onReceivedMsg = null;
        mNetworkLock = null;
        mReceiveMsgQueue?.Dispose();
        mReceiveMsgQueue = null;
        ReleaseReadBuffers();
        mReadBuffers?.Dispose();
        mReadBuffers = null;
        NetHub.RemoveUpdate(pump);
        base.Dispose();
    }

    // Each read lands in a full-size read buffer that is handed on, uncopied, with the read's length; the
    // next read takes a spare. No read, whatever its length, costs an allocation once the spares are warm.
    void ReceiveLoop()
    {
        byte[]? buffer = null;
        try
        {
            while (bReceiveWork && ReceiveOnce(ref buffer)) { }
        }
        catch (Exception e)
        {
            if (mState == ESocketState.Connected)
                ReportSocketClosed(e is ObjectDisposedException ? (int)ESocketError.SendRecieveError : (int)ESocketError.Unknown, Reason(e));
        }
        finally
        {
            StreamBufferPool.RecycleBuffer(buffer);
            LeaveConnected();
        }
    }

    // One pass of the receive loop, kept apart from the long-running loop so that the runtime compiles
    // it fully optimised instead of running it as the loop's on-stack-replaced code. False: stop.
    bool ReceiveOnce(ref byte[]? buffer)
    {
        if (buffer == null)
        {
            if (!TryTakeReadBuffer(out var next))
            {
                // Every read buffer waits for the main thread: let the socket hold the bytes.
                Thread.Sleep(1);
                return true;
            }
            buffer = next;
        }
        var socket = mSocket;
        if (socket == null)
        {
            Thread.Sleep(1);
            return true;
        }
        int n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None);
        if (n == 0) throw new ObjectDisposedException("DisposeEX", "receive 0 bytes from server,closed it ");
        if (n < 0) throw new InvalidOperationException("Unknow exception, readLen < 0 " + n);
        var queue = mReceiveMsgQueue;
        if (queue == null) return false;
        queue.Add(buffer, n);
        SignalReceived(socket);
        buffer = null;
        return true;
    }

    void SendLoop()
    {
        var batch = new List<byte[]>(10);
        try
        {
            while (bSendWork)
            {
                var socket = mSocket;
                if (socket == null || !IsConnected())
                {
                    Thread.Sleep(1);
                    continue;
                }
                mSendSemaphore?.WaitResource();
                var queue = mSendMsgQueue;
                if (queue == null || queue.Empty()) continue;
                queue.MoveTo(batch);
                try
                {
                    foreach (var msg in batch)
                    {
                        if (!bSendWork) break;
                        socket.Send(msg, 0, msg.Length, SocketFlags.None);
                    }
                }
                finally
                {
                    foreach (var msg in batch) StreamBufferPool.RecycleBuffer(msg);
                    batch.Clear();
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            Logger.Error("ObjectDisposedException");
            if (mState == ESocketState.Connected) ReportSocketClosed((int)ESocketError.SendRecieveError, Reason(e));
        }
        catch (Exception e)
        {
            Logger.Error("send messeage exception " + e.Message);
            if (mState == ESocketState.Connected) ReportSocketClosed((int)ESocketError.Unknown, Reason(e));
        }
        finally
        {
            foreach (var msg in batch) StreamBufferPool.RecycleBuffer(msg);
            batch.Clear();
            LeaveConnected();
        }
    }

    // The scripts get one clean line: a disposed-object message carries "Object name: ..." on a line of its own.
    static string Reason(Exception e)
    {
        var m = e.Message;
        var end = m.IndexOfAny(['\r', '\n']);
        return (end < 0 ? m : m[..end]).Trim();
    }

    /// <summary>Waits for the receive thread of the current link to end (it queues its report first); true when none runs.</summary>
    internal bool WaitReceiveEnded(TimeSpan timeout)
    {
        var receive = mReceiveThread;
        return receive is null || receive.Join(timeout);
    }

    void LeaveConnected()
    {
        if (mState == ESocketState.Connected) mState = ESocketState.Closed;
    }
}
