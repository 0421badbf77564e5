// AcceptLoop: the listening half of both dev servers. Accepts on 127.0.0.1 until its token is cancelled,
// runs each connection as a task of its own and keeps the running ones, so that a server that stops
// can wait for them.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Tern.DevServer;

internal sealed class AcceptLoop
{
    readonly TcpListener listener;
    readonly ConcurrentDictionary<long, Task> running = new();
    Task loop = Task.CompletedTask;
    long nextId;

    public AcceptLoop(int port) => listener = new TcpListener(IPAddress.Loopback, port);

    /// <summary>The port actually listened on, once started.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Binds and starts accepting. <paramref name="accept"/> runs on the loop for each new socket and
    /// returns the connection's work, which then runs on the thread pool.
    /// </summary>
    /// <exception cref="SocketException">the port cannot be bound.</exception>
    public void Start(Func<Socket, Func<Task>> accept, CancellationToken ct)
    {
        listener.Start();
        loop = Task.Run(() => RunAsync(accept, ct));
    }

    /// <summary>Stops listening and waits for the loop; call after cancelling its token.</summary>
    public async Task StopAsync()
    {
        listener.Stop();
        await loop.ConfigureAwait(false);
    }

    /// <summary>Ends when every connection accepted so far has ended.</summary>
    public Task ConnectionsEnded() => Task.WhenAll(running.Values);

    async Task RunAsync(Func<Socket, Func<Task>> accept, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || ct.IsCancellationRequested)
            {
                break;
            }
            catch (SocketException)
            {
                continue; // a peer that reset before we accepted it; keep serving the others
            }
            var id = Interlocked.Increment(ref nextId);
            var task = Task.Run(accept(socket));
            running[id] = task;
            _ = task.ContinueWith(_ => running.TryRemove(id, out var _), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
