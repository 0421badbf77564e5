// ClientConn's receive path (receive thread, pooled chunk, queue, main-thread pump) against a plain
// socket loop reading the same stream with the same 5120-byte buffer. Each operation moves Total
// bytes from a loopback server. Both sides hand every chunk to the same consumer, which copies it out
// as the script bridge does when it makes the chunk a Lua string. The pump spins on Update() so the
// figure is the path's own cost, not a frame rate. The steady-state managed allocation per received
// chunk is printed at the end of the run ("bytes/chunk"), with the share of full-size chunks and the
// number of chunk lengths the pool had not seen before (each of those is one array the pool lacked).
// The Quiet pair sends one small message at a time and the next only once the previous one was
// consumed, so every read waits for data, as on a link in play; its Allocated column is the cost of
// a read that had to wait.
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client;

namespace Tern.Bench.Net;

[MemoryDiagnoser]
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ClientConnReceiveBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(3).WithIterationCount(15).WithInvocationCount(4).WithUnrollFactor(1));
    }

    public const int Total = 16 * 1024 * 1024;
    const int QuietMessages = 200;
    const int QuietSize = 64;
    const int ChunkSize = ClientConn.DEFAULT_RECEIVE_BUFFER;

    TcpListener listener = null!;
    Sender connSender = null!, plainSender = null!;
    ClientConn conn = null!;
    Socket plain = null!;
    readonly byte[] plainBuffer = new byte[ChunkSize];
    readonly byte[] consumed = new byte[ChunkSize];
    long received;
    long chunks;
    long fullChunks;
    long allocatedInIterations;
    long chunksInIterations;
    int operations;
    // Chunk lengths seen so far: a new length is the one thing the pool cannot serve from stock.
    readonly bool[] lengthSeen = new bool[ChunkSize + 1];
    long newLengthsAfterWarmUp;

    /// <summary>Server side of one link: sends the asked number of bytes each time it is asked.</summary>
    sealed class Sender
    {
        readonly Socket socket;
        readonly SemaphoreSlim go = new(0);
        readonly byte[] block = new byte[64 * 1024];
        volatile int pending;

        public Sender(Socket socket)
        {
            this.socket = socket;
            socket.NoDelay = true;
            new Random(7).NextBytes(block);
            new Thread(Loop) { IsBackground = true }.Start();
        }

        public void Send(int bytes = Total)
        {
            pending = bytes;
            go.Release();
        }

        void Loop()
        {
            try
            {
                while (true)
                {
                    go.Wait();
                    int bytes = pending;
                    for (int sent = 0; sent < bytes; sent += block.Length)
                        socket.Send(block, 0, Math.Min(block.Length, bytes - sent), SocketFlags.None);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        public void Close() => socket.Close();
    }

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        conn = new ClientConn();
        conn.SetHostPort("127.0.0.1", port);
        bool connected = false;
        conn.onSocketConnected = (_, _) => connected = true;
        conn.onReceivedMsg = bytes =>
        {
            Consume(bytes, bytes.Length);
            chunks++;
            if (bytes.Length == ChunkSize) fullChunks++;
            if (!lengthSeen[bytes.Length])
            {
                lengthSeen[bytes.Length] = true;
                if (operations > 20) newLengthsAfterWarmUp++;
            }
        };
        conn.Connect();
        connSender = new Sender(listener.AcceptSocket());
        while (!connected) { conn.Update(); Thread.Sleep(1); }

        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        plain.Connect(IPAddress.Loopback, port);
        plainSender = new Sender(listener.AcceptSocket());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        conn.Dispose();
        plain.Dispose();
        connSender.Close();
        plainSender.Close();
        listener.Stop();
        if (chunksInIterations > 0)
            Console.WriteLine($"// ClientConn steady state: {(double)allocatedInIterations / chunksInIterations:F3} bytes/chunk " +
                              $"over {chunksInIterations} chunks; full-size chunks {100.0 * fullChunks / chunks:F1}%; " +
                              $"chunk lengths first seen then: {newLengthsAfterWarmUp}");
    }

    /// <summary>What a frame does with a chunk: copy it out (the bridge's Lua string) and count it.</summary>
    void Consume(byte[] bytes, int length)
    {
        bytes.AsSpan(0, length).CopyTo(consumed);
        received += length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Stream")]
    public long PlainSocketReceive()
    {
        received = 0;
        plainSender.Send();
        while (received < Total) Consume(plainBuffer, plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None));
        return received;
    }

    [Benchmark, BenchmarkCategory("Stream")]
    public long ClientConnReceive()
    {
        received = 0;
        long before = GC.GetTotalAllocatedBytes(precise: true), chunksBefore = chunks;
        connSender.Send();
        while (received < Total) conn.Update();
        // The first operations fill the pool; only later ones count as steady state.
        if (++operations > 20)
        {
            allocatedInIterations += GC.GetTotalAllocatedBytes(precise: true) - before;
            chunksInIterations += chunks - chunksBefore;
        }
        return received;
    }

    /// <summary>The same stream with the pump run once per millisecond, as a fast frame loop would.</summary>
    [Benchmark, BenchmarkCategory("Stream")]
    public long ClientConnReceiveFramePaced()
    {
        received = 0;
        connSender.Send();
        var frame = System.Diagnostics.Stopwatch.StartNew();
        while (received < Total)
        {
            while (frame.ElapsedTicks < System.Diagnostics.Stopwatch.Frequency / 1000) Thread.SpinWait(20);
            frame.Restart();
            conn.Update();
        }
        return received;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Quiet")]
    public long PlainSocketQuiet()
    {
        received = 0;
        for (int i = 1; i <= QuietMessages; i++)
        {
            plainSender.Send(QuietSize);
            while (received < i * QuietSize) Consume(plainBuffer, plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None));
        }
        return received;
    }

    [Benchmark, BenchmarkCategory("Quiet")]
    public long ClientConnQuiet()
    {
        received = 0;
        for (int i = 1; i <= QuietMessages; i++)
        {
            connSender.Send(QuietSize);
            while (received < i * QuietSize) conn.Update();
        }
        return received;
    }
}
