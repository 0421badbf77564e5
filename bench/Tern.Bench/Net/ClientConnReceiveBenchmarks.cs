// ClientConn's receive path (receive thread, pooled chunk, queue, main-thread pump) against a plain
// socket loop reading the same stream with the same 5120-byte buffer. Each operation moves Total
// bytes from a loopback server. The pump spins on Update() so the figure is the path's own cost, not a
// frame rate. The steady-state managed allocation per received chunk is printed at the end of the run
// ("bytes/chunk"), with the number of chunk lengths the pool had not seen before.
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
public class ClientConnReceiveBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(3).WithIterationCount(15).WithInvocationCount(4).WithUnrollFactor(1));
    }

    public const int Total = 16 * 1024 * 1024;
    const int ChunkSize = ClientConn.DEFAULT_RECEIVE_BUFFER;

    TcpListener listener = null!;
    Sender connSender = null!, plainSender = null!;
    ClientConn conn = null!;
    Socket plain = null!;
    readonly byte[] plainBuffer = new byte[ChunkSize];
    long received;
    long chunks;
    long allocatedInIterations;
    long chunksInIterations;
    int operations;
    // Chunk lengths seen so far: a new length is the one thing the pool cannot serve from stock.
    readonly bool[] lengthSeen = new bool[ChunkSize + 1];
    long newLengthsAfterWarmUp;

    /// <summary>Server side of one link: sends Total bytes each time it is asked.</summary>
    sealed class Sender
    {
        readonly Socket socket;
        readonly SemaphoreSlim go = new(0);
        readonly byte[] block = new byte[64 * 1024];

        public Sender(Socket socket)
        {
            this.socket = socket;
            socket.NoDelay = true;
            new Random(7).NextBytes(block);
            new Thread(Loop) { IsBackground = true }.Start();
        }

        public void Send() => go.Release();

        void Loop()
        {
            try
            {
                while (true)
                {
                    go.Wait();
                    for (int sent = 0; sent < Total; sent += block.Length) socket.Send(block);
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
            received += bytes.Length;
            chunks++;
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
                              $"over {chunksInIterations} chunks; chunk lengths first seen then: {newLengthsAfterWarmUp}");
    }

    [Benchmark(Baseline = true)]
    public long PlainSocketReceive()
    {
        plainSender.Send();
        long got = 0;
        while (got < Total) got += plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None);
        return got;
    }

    [Benchmark]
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
    [Benchmark]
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
}
