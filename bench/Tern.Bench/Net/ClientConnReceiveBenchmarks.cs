// ClientConn's receive path (receive thread, read buffer, queue, main-thread pump) against a plain
// socket loop reading the same stream with the same 5120-byte buffer. Each operation moves Total
// bytes from a loopback server. The consumer is a script function, as in the game: the link hands
// each chunk to it through the bridge as one Lua string, and the plain loop feeds the same function
// through the same bridge call with the bytes of each of its reads. The function passes each length
// back to C# (ChunkTally), so the loops know when the stream is through. The CSharp pair does the same
// with a C# delegate that copies each chunk out. The pump spins on Update() so the figure is the
// path's own cost, not a frame rate. The steady-state managed allocation per received chunk (whole
// process, so the receive thread is counted) is printed at the end of the run ("bytes/chunk"), beside
// the same figure for the plain loop: what the runtime and the harness allocate meanwhile shows there.
// The Quiet pair sends one small message at a time and the next only once the previous one was
// consumed, so every read waits for data, as on a link in play; its Allocated column is the cost of
// a read that had to wait. The Ragged pair does the same with messages of arbitrary lengths up to
// the buffer size, so that nearly every read is short, with more distinct lengths than a pool of
// exact-length arrays could keep.
// The link's rows wait for the link (WaitForIncoming) between pumps instead of spinning, as a loop with
// nothing else to do would, so the CPU column compares the work of both sides: "CPU/op (ratio)" is the
// process's CPU time per operation less the loopback server's sender threads. Goal: each link row at
// most 1.1 times its peer's time at no more than 1.2 times its CPU.
// The link reads on a thread of its own, so that a frame never waits on the socket; the peer reads on the
// thread that consumes. The Hop rows are the floor of that design: the same plain socket loop, read on a
// second thread, each read handed to the consuming thread in a ring of buffers with one semaphore signal
// (no batching, no callbacks, no link state): the peer plus one thread hop per read.
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tern.Client.Net;
using Tern.Lua;

namespace Tern.Bench.Net;

/// <summary>Where the script consumer reports each chunk's length; bound to the scripts as CS.ChunkTally.</summary>
public static class ChunkTally
{
    public static long received;
    public static long chunks;
    public static long fullChunks;

    public static void Add(int length)
    {
        received += length;
        chunks++;
        if (length == ClientConn.DEFAULT_RECEIVE_BUFFER) fullChunks++;
    }
}

[MemoryDiagnoser]
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ClientConnReceiveBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(3).WithIterationCount(45).WithInvocationCount(4).WithUnrollFactor(1));
            AddColumn(new CpuTime.Column());
        }
    }

    public const int Total = 16 * 1024 * 1024;
    const int QuietMessages = 200;
    const int QuietSize = 64;
    // More distinct lengths than the shared pool keeps idle arrays (StreamBufferPool.BUFFER_POOL_SIZE).
    const int RaggedMessages = 1000;
    const int ChunkSize = ClientConn.DEFAULT_RECEIVE_BUFFER;
    const int WarmUpOperations = 20;

    TcpListener listener = null!;
    Sender connSender = null!, plainSender = null!, hopSender = null!;
    HopReader hop = null!;
    ClientConn conn = null!;
    Socket plain = null!;
    LuaEnv env = null!;
    Action<byte[]> scriptConsumer = null!, csharpConsumer = null!;
    Func<long> scriptProgress = null!, csharpProgress = null!;
    LuaCallback script = null!;
    readonly byte[] plainBuffer = new byte[ChunkSize];
    readonly byte[] consumed = new byte[ChunkSize];
    long received;
    Steady luaSteady, csharpSteady, plainSteady, raggedSteady, plainRaggedSteady;
    readonly int[] raggedLengths = RaggedLengths();

    static int[] RaggedLengths()
    {
        var random = new Random(5);
        var lengths = new int[RaggedMessages];
        for (int i = 0; i < lengths.Length; i++) lengths[i] = random.Next(1, ChunkSize + 1);
        return lengths;
    }

    /// <summary>Managed bytes allocated by the whole process over the counted operations of one path.</summary>
    struct Steady
    {
        public int operations;
        public long allocated;
        public long chunks;
    }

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
                    long cpu = CpuTime.Thread();
                    int bytes = pending;
                    for (int sent = 0; sent < bytes; sent += block.Length)
                        socket.Send(block, 0, Math.Min(block.Length, bytes - sent), SocketFlags.None);
                    CpuTime.Exclude(CpuTime.Thread() - cpu);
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

        ChunkTally.received = ChunkTally.chunks = ChunkTally.fullChunks = 0;
        env = new LuaEnv();
        env.Bind(typeof(ChunkTally));
        // What a game script does first with a chunk: take its length and look at its bytes.
        var fn = (LuaFunction)env.DoString("""
            local tally = CS.ChunkTally
            return function(s)
                local n = #s
                if s:byte(1) == nil or s:byte(n) == nil then error("empty chunk") end
                tally.Add(n)
            end
            """, "receive.lua")[0]!;
        scriptConsumer = fn.ToDelegate<Action<byte[]>>();
        script = LuaCallback.Of(scriptConsumer)!;
        csharpConsumer = bytes =>
        {
            Consume(bytes, bytes.Length);
            chunksSeenByCSharp++;
        };
        scriptProgress = static () => ChunkTally.received;
        csharpProgress = () => received;

        conn = new ClientConn();
        conn.SetHostPort("127.0.0.1", port);
        bool connected = false;
        conn.onSocketConnected = (_, _) => connected = true;
        conn.Connect();
        connSender = new Sender(listener.AcceptSocket());
        while (!connected) { conn.Update(); Thread.Sleep(1); }
        WarmReadBuffers();

        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        plain.Connect(IPAddress.Loopback, port);
        plainSender = new Sender(listener.AcceptSocket());

        var hopSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        hopSocket.Connect(IPAddress.Loopback, port);
        hopSender = new Sender(listener.AcceptSocket());
        hop = new HopReader(hopSocket, ChunkSize);
    }

    /// <summary>
    /// A plain socket read on a thread of its own, each read handed to the consumer with one signal: a ring
    /// of read buffers, a semaphore counting filled ones and one counting free ones.
    /// </summary>
    sealed class HopReader
    {
        const int Slots = 64;
        readonly Socket socket;
        readonly byte[][] buffers = new byte[Slots][];
        readonly int[] lengths = new int[Slots];
        readonly SemaphoreSlim filled = new(0), free = new(Slots);
        long taken;

        public HopReader(Socket socket, int size)
        {
            this.socket = socket;
            for (int i = 0; i < Slots; i++) buffers[i] = new byte[size];
            new Thread(Loop) { IsBackground = true }.Start();
        }

        void Loop()
        {
            try
            {
                for (long put = 0; ; put++)
                {
                    free.Wait();
                    int slot = (int)(put % Slots);
                    int n = socket.Receive(buffers[slot], 0, buffers[slot].Length, SocketFlags.None);
                    if (n <= 0) return;
                    lengths[slot] = n;
                    filled.Release();
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        /// <summary>Waits for the next read and lends its bytes until the next call.</summary>
        public ReadOnlySpan<byte> Take()
        {
            if (taken > 0) free.Release();
            filled.Wait();
            int slot = (int)(taken++ % Slots);
            return buffers[slot].AsSpan(0, lengths[slot]);
        }

        public void Close() => socket.Dispose();
    }

    // A link makes read buffers as it needs them, up to a fixed number in flight; a busy main thread
    // can make it need more at any time until it has them all. Hold the pump back while the server
    // streams, so that the receive thread takes every one it may have, then drain: from here on the
    // link is warm and no operation can make another.
    void WarmReadBuffers()
    {
        const int warmBytes = 8 * 1024 * 1024;
        conn.onReceivedMsg = scriptConsumer;
        ChunkTally.received = 0;
        connSender.Send(warmBytes);
        Thread.Sleep(2000);
        while (ChunkTally.received < warmBytes) conn.Update();
        ChunkTally.received = ChunkTally.chunks = ChunkTally.fullChunks = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        conn.onReceivedMsg = null;
        conn.Dispose();
        plain.Dispose();
        connSender.Close();
        plainSender.Close();
        hop.Close();
        hopSender.Close();
        listener.Stop();
        script.Dispose();
        env.Dispose();
        Report("ClientConn, script consumer", luaSteady);
        Report("ClientConn, C# consumer", csharpSteady);
        Report("plain socket, script consumer", plainSteady);
        Report("ClientConn, ragged messages", raggedSteady);
        Report("plain socket, ragged messages", plainRaggedSteady);
    }

    static void Report(string what, Steady steady)
    {
        if (steady.chunks == 0) return;
        string full = ChunkTally.chunks > 0 ? $"; full-size chunks {100.0 * ChunkTally.fullChunks / ChunkTally.chunks:F1}%" : "";
        Console.WriteLine($"// steady state, {what}: {(double)steady.allocated / steady.chunks:F3} bytes/chunk over {steady.chunks} chunks{full}");
    }

    /// <summary>What the C# consumer does with a chunk: copy it out and count it.</summary>
    void Consume(byte[] bytes, int length)
    {
        bytes.AsSpan(0, length).CopyTo(consumed);
        received += length;
    }

    void ConsumeInScript(int length) => script.InvokeBytes(plainBuffer.AsSpan(0, length));

    long ChunksSeen => ChunkTally.chunks + chunksSeenByCSharp;

    // The first operations of a path fill its spares; only later ones count as steady state.
    void Count(ref Steady steady, long allocatedBefore, long chunksBefore)
    {
        if (++steady.operations <= WarmUpOperations) return;
        steady.allocated += GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        steady.chunks += ChunksSeen - chunksBefore;
    }

    void Pump(ref Steady steady, Func<long> progress)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true), chunksBefore = ChunksSeen;
        connSender.Send();
        while (progress() < Total) PumpOnce();
        Count(ref steady, before, chunksBefore);
    }

    long chunksSeenByCSharp;

    void PumpOnce()
    {
        conn.WaitForIncoming(1000);
        conn.Update();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Stream")]
    public long PlainSocketReceive()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        long before = GC.GetTotalAllocatedBytes(precise: true), chunksBefore = ChunksSeen;
        plainSender.Send();
        while (ChunkTally.received < Total) ConsumeInScript(plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None));
        Count(ref plainSteady, before, chunksBefore);
        CpuTime.Stop(cpu, nameof(PlainSocketReceive));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("Stream")]
    public long ClientConnReceive()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        conn.onReceivedMsg = scriptConsumer;
        Pump(ref luaSteady, scriptProgress);
        CpuTime.Stop(cpu, nameof(ClientConnReceive));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("Stream")]
    public long HopReceive()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        hopSender.Send();
        while (ChunkTally.received < Total) script.InvokeBytes(hop.Take());
        CpuTime.Stop(cpu, nameof(HopReceive));
        return ChunkTally.received;
    }

    /// <summary>The same stream with the pump run once per millisecond, as a fast frame loop would.</summary>
    [Benchmark, BenchmarkCategory("Stream")]
    public long ClientConnReceiveFramePaced()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        conn.onReceivedMsg = scriptConsumer;
        connSender.Send();
        var frame = System.Diagnostics.Stopwatch.StartNew();
        while (ChunkTally.received < Total)
        {
            // Slept, as a frame loop waits for its next frame; a spin here would show as the link's CPU.
            long left = System.Diagnostics.Stopwatch.Frequency / 1000 - frame.ElapsedTicks;
            if (left > 0) Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
            frame.Restart();
            conn.Update();
        }
        CpuTime.Stop(cpu, nameof(ClientConnReceiveFramePaced));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("StreamCSharp")]
    public long HopReceiveCSharp()
    {
        var cpu = CpuTime.Start();
        received = 0;
        hopSender.Send();
        while (received < Total) ConsumeSpan(hop.Take());
        CpuTime.Stop(cpu, nameof(HopReceiveCSharp));
        return received;
    }

    void ConsumeSpan(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(consumed);
        received += bytes.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("StreamCSharp")]
    public long PlainSocketReceiveCSharp()
    {
        var cpu = CpuTime.Start();
        received = 0;
        plainSender.Send();
        while (received < Total) Consume(plainBuffer, plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None));
        CpuTime.Stop(cpu, nameof(PlainSocketReceiveCSharp));
        return received;
    }

    [Benchmark, BenchmarkCategory("StreamCSharp")]
    public long ClientConnReceiveCSharp()
    {
        var cpu = CpuTime.Start();
        received = 0;
        conn.onReceivedMsg = csharpConsumer;
        Pump(ref csharpSteady, csharpProgress);
        CpuTime.Stop(cpu, nameof(ClientConnReceiveCSharp));
        return received;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Quiet")]
    public long PlainSocketQuiet()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        for (int i = 1; i <= QuietMessages; i++)
        {
            plainSender.Send(QuietSize);
            while (ChunkTally.received < i * QuietSize) ConsumeInScript(plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None));
        }
        CpuTime.Stop(cpu, nameof(PlainSocketQuiet));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("Quiet")]
    public long HopQuiet()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        for (int i = 1; i <= QuietMessages; i++)
        {
            hopSender.Send(QuietSize);
            while (ChunkTally.received < i * QuietSize) script.InvokeBytes(hop.Take());
        }
        CpuTime.Stop(cpu, nameof(HopQuiet));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("Quiet")]
    public long ClientConnQuiet()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        conn.onReceivedMsg = scriptConsumer;
        for (int i = 1; i <= QuietMessages; i++)
        {
            connSender.Send(QuietSize);
            while (ChunkTally.received < i * QuietSize) PumpOnce();
        }
        CpuTime.Stop(cpu, nameof(ClientConnQuiet));
        return ChunkTally.received;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Ragged")]
    public long PlainSocketRagged()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        long before = GC.GetTotalAllocatedBytes(precise: true), chunksBefore = ChunksSeen, expected = 0;
        foreach (int length in raggedLengths)
        {
            plainSender.Send(length);
            expected += length;
            while (ChunkTally.received < expected) ConsumeInScript(plain.Receive(plainBuffer, 0, plainBuffer.Length, SocketFlags.None));
        }
        Count(ref plainRaggedSteady, before, chunksBefore);
        CpuTime.Stop(cpu, nameof(PlainSocketRagged));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("Ragged")]
    public long HopRagged()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        long expected = 0;
        foreach (int length in raggedLengths)
        {
            hopSender.Send(length);
            expected += length;
            while (ChunkTally.received < expected) script.InvokeBytes(hop.Take());
        }
        CpuTime.Stop(cpu, nameof(HopRagged));
        return ChunkTally.received;
    }

    [Benchmark, BenchmarkCategory("Ragged")]
    public long ClientConnRagged()
    {
        var cpu = CpuTime.Start();
        ChunkTally.received = 0;
        conn.onReceivedMsg = scriptConsumer;
        long before = GC.GetTotalAllocatedBytes(precise: true), chunksBefore = ChunksSeen, expected = 0;
        foreach (int length in raggedLengths)
        {
            connSender.Send(length);
            expected += length;
            while (ChunkTally.received < expected) PumpOnce();
        }
        Count(ref raggedSteady, before, chunksBefore);
        CpuTime.Stop(cpu, nameof(ClientConnRagged));
        return ChunkTally.received;
    }
}
