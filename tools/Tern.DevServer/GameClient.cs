// GameClient: one connection of the game server: its socket, its login, and a bounded queue of frames
// drained by its own writer task, so a client that stops reading only ever fills its own queue.
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tern.DevServer;

internal sealed class GameClient
{
    static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan LingerTimeout = TimeSpan.FromSeconds(1);

    readonly Socket socket;
    readonly Channel<byte[]> outbox;
    volatile string? user;
    int aborted;
    volatile bool closing;
    Task writer = Task.CompletedTask;

    public GameClient(int id, Socket socket, int queueLimit)
    {
        Id = id;
        this.socket = socket;
        Stream = new NetworkStream(socket, ownsSocket: false);
        outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(1, queueLimit))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }
    public string Remote { get; }
    public NetworkStream Stream { get; }

    /// <summary>The login name; null until the client has logged in. Read by the push and broadcast threads.</summary>
    public string? User { get => user; set => user = value; }

    public bool IsAborted => Volatile.Read(ref aborted) != 0;

    /// <summary>Set once the connection has begun its graceful close; nothing more is queued.</summary>
    public bool IsClosing => closing;

    public void StartWriter(CancellationToken ct) => writer = Task.Run(() => WriteLoopAsync(ct));

    /// <summary>Queues a frame; false when the queue is full or the client is closing.</summary>
    public bool TrySend(byte[] frame) => outbox.Writer.TryWrite(frame);

    /// <summary>Closes the socket at once; pending frames are lost. Safe to call more than once, from any thread.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref aborted, 1) != 0)
            return;
        outbox.Writer.TryComplete();
        socket.Dispose();
    }

    /// <summary>Sends what is queued, half-closes, reads off what the peer still sends for a moment, closes.</summary>
    public async Task CloseAsync(CancellationToken ct)
    {
        closing = true;
        outbox.Writer.TryComplete();
        try
        {
            await writer.WaitAsync(FlushTimeout, ct).ConfigureAwait(false);
            if (!IsAborted)
            {
                socket.Shutdown(SocketShutdown.Send);
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(LingerTimeout);
                var scratch = new byte[4096];
                while (await Stream.ReadAsync(scratch, timeout.Token).ConfigureAwait(false) > 0)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or TimeoutException)
        {
        }
        finally
        {
            Abort();
            Stream.Dispose();
        }
    }

    async Task WriteLoopAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in outbox.Reader.ReadAllAsync(ct).ConfigureAwait(false))
                await Stream.WriteAsync(frame, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Abort();
        }
    }
}
