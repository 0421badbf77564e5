// ClientConn: the TCP game-server link. A plain byte pipe: SendMessage bytes go out unchanged in one
// send call; each socket read becomes one chunk of at most mMaxReceiveBuffer bytes for the scripts.
// Threads: connect completion on a system thread, one send and one receive thread while connected.
// Hub: the constructor registers Update() with the hub's per-frame list (NetHub.AddUpdate).
using System.Net;
using System.Net.Sockets;

namespace Tern.Client;

public sealed class ClientConn : ClientConnBase
{
    public const int DEFAULT_RECEIVE_BUFFER = 5120;
    public const int DEFAULT_SEND_BUFFER = 4096;
    const int SEND_TIME_OUT_MS = 2000;

    SendSemaphore? mSendSemaphore = new();
    Thread? mSendThread;
    Thread? mReceiveThread;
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
            socket.SendTimeout = SEND_TIME_OUT_MS;
            var target = (host, port);
            ThreadPool.UnsafeQueueUserWorkItem(_ => ConnectWorker(socket, target.host, target.port), null);
        }
        catch (Exception e)
        {
            ReportSocketClosed((int)ESocketError.ConnectError, e.Message);
        }
    }

    // The connect runs non-blocking and is polled from a pool thread rather than through the socket's
    // async engine: once that engine owns a socket, every later blocking read goes through it, which
    // costs the receive thread an allocation and a wake-up per chunk.
    void ConnectWorker(Socket socket, string targetHost, int targetPort)
    {
        try
        {
            var address = IPAddress.TryParse(targetHost, out var ip)
                ? ip
                : Dns.GetHostAddresses(targetHost).First(a => a.AddressFamily == socket.AddressFamily);
            socket.Blocking = false;
            try
            {
                socket.Connect(new IPEndPoint(address, targetPort));
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress or SocketError.AlreadyInProgress)
            {
            }
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        catch (Exception e)
        {
            if (ReferenceEquals(socket, mSocket)) ReportSocketClosed((int)ESocketError.ConnectError, e.Message);
            return;
        }

        try
        {
            while (ReferenceEquals(socket, mSocket))
            {
                if (!socket.Poll(50_000, SelectMode.SelectWrite)) continue;
                // Writable also signals a failed connect; the time limit reports that one.
                if ((int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)! != 0) return;
                socket.Blocking = true;
                OnConnected(socket);
                return;
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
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
                socket.SendBufferSize = mMaxSendBuffer;
                socket.NoDelay = true;
                ReportSocketConnected((int)ESocketError.Success, "connected " + (socket.Connected ? "True" : "False"));
                if (mSendThread == null)
                {
                    bSendWork = true;
                    mSendThread = new Thread(SendLoop) { IsBackground = true, Name = "ClientConn send" };
                    mSendThread.Start();
                }
                if (mReceiveThread == null)
                {
                    bReceiveWork = true;
                    mReceiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "ClientConn receive" };
                    mReceiveThread.Start();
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

        Thread? send, receive;
        lock (socket)
        {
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
        receive?.Join();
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
        NetHub.RemoveUpdate(pump);
        base.Dispose();
    }

    void ReceiveLoop()
    {
        var stream = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
        var buffer = stream.GetBuffer();
        try
        {
            while (bReceiveWork)
            {
                var socket = mSocket;
                if (socket == null)
                {
                    Thread.Sleep(1);
                    continue;
                }
                int n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None);
                if (n == 0) throw new ObjectDisposedException("DisposeEX", "receive 0 bytes from server,closed it ");
                if (n < 0) throw new InvalidOperationException("Unknow exception, readLen < 0 " + n);
                stream.ResetStream();
                var queue = mReceiveMsgQueue;
                if (queue == null) break;
                queue.Add(stream.ToArray(0, n));
            }
        }
        catch (Exception e)
        {
            if (mState == ESocketState.Connected)
                ReportSocketClosed(e is ObjectDisposedException ? (int)ESocketError.SendRecieveError : (int)ESocketError.Unknown, e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleStream(stream);
            LeaveConnected();
        }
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
            if (mState == ESocketState.Connected) ReportSocketClosed((int)ESocketError.SendRecieveError, e.Message);
        }
        catch (Exception e)
        {
            Logger.Error("send messeage exception " + e.Message);
            if (mState == ESocketState.Connected) ReportSocketClosed((int)ESocketError.Unknown, e.Message);
        }
        finally
        {
            foreach (var msg in batch) StreamBufferPool.RecycleBuffer(msg);
            batch.Clear();
            LeaveConnected();
        }
    }

    void LeaveConnected()
    {
        if (mState == ESocketState.Connected) mState = ESocketState.Closed;
    }
}
