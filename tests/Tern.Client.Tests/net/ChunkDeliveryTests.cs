/*
 * Checks how the bytes of one read travel to onReceivedMsg, as a Lua string or as a C# array, and
 * where the buffers go afterwards. Tests on ReadBufferConn need no socket: they queue a buffer
 * with its length, call Update to deliver it and take the spare back through NextReadBuffer. Tests
 * on Loopback use a real TCP link, whose receive thread fills the queue while the test thread
 * pumps Update. StreamBufferPool is static and is reset around each test, because its idle arrays
 * are compared. Script callbacks are cleared before the Lua environment is disposed.
 */
using System.Net;
using System.Net.Sockets;
using Tern.Client.Boot;
using Tern.Client.Net;
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Tests.Net;

/// <summary>A link without a transport whose reads can be queued as read buffers with their lengths.</summary>
internal sealed class ReadBufferConn : ClientConnBase
{
    public ReadBufferConn(int receiveBuffer) => mMaxReceiveBuffer = receiveBuffer;
    public void QueueRead(byte[] buffer, int length) => mReceiveMsgQueue!.Add(buffer, length);
    /// <summary>
    /// Takes a spare out of the link, so each call removes one. Null means that no read buffer has
    /// been given back.
    /// </summary>
    public byte[]? NextReadBuffer() => TryTakeReadBuffer(out var b) ? b : null;
    /// <summary>
    /// The link never counts as connected, so the tests depend on Update delivering queued reads
    /// even without a connection.
    /// </summary>
    public override bool IsConnected() => false;
    public override void Connect() { }
    public override void SendMessage(byte[] msg) { }
    public override void SetHostPort(string? host, int port) { }
    /// <summary>
    /// The queue is set to null after its disposal, so a repeated call skips it.
    /// </summary>
    public override void Dispose() { mReceiveMsgQueue?.Dispose(); mReceiveMsgQueue = null; base.Dispose(); }
}

/// <summary>Received chunks reach a script function or a C# delegate as exactly the bytes one read returned.</summary>
[Collection(ClientStatics.Name)]
public sealed class ChunkDeliveryTests : IDisposable
{
    const int Size = ClientConn.DEFAULT_RECEIVE_BUFFER;
    readonly LuaEnv env;

    public ChunkDeliveryTests()
    {
        StreamBufferPool.ResetForTests();
        ClientBindings.Register();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        env.Dispose();
        StreamBufferPool.ResetForTests();
    }

    // A read buffer whose tail still holds an older read's bytes.
    static byte[] ReadBuffer(int size, int length)
    {
        var buffer = Enumerable.Repeat((byte)0xEE, size).ToArray();
        // The valid bytes count up from 1: ReadBuffer(8, 3) is 1, 2, 3 and then five times 0xEE. A
        // delivery that ignored the length would bring 0xEE along.
        for (int i = 0; i < length; i++) buffer[i] = (byte)(i + 1);
        return buffer;
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(8, 7)]
    [InlineData(8, 1)]
    [InlineData(Size, 37)]
    public void A_read_reaches_a_script_function_as_a_string_of_its_length_and_its_buffer_comes_back(int size, int length)
    {
        using var conn = new ReadBufferConn(size);
        env.SetGlobal("conn", conn);
        env.DoString("got = {}\nconn.onReceivedMsg = function(s) got[#got + 1] = s end");
        var buffer = ReadBuffer(size, length);
        conn.QueueRead(buffer, length);
        conn.Update();

        Assert.Equal(1L, env.DoString("return #got")[0]);
        Assert.Equal(buffer[..length], env.GetGlobal<LuaTable>("got")!.Get<byte[]>(1L));
        // The very same array must be ready for the next read, not a copy with equal bytes.
        Assert.Same(buffer, conn.NextReadBuffer());
        // No idle array of this length means that the string was made without an exact-length copy
        // from the pool, and that the read buffer did not end up there either.
        Assert.Empty(StreamBufferPool.IdleBuffers(length));
        // The callback refers to a Lua function, so it is released here while the environment is
        // still alive.
        conn.onReceivedMsg = null;
    }

    [Theory]
    [InlineData(8, 8, true)]   // a full read goes as the read buffer itself
    [InlineData(8, 7, false)]
    [InlineData(8, 1, false)]
    public void A_read_reaches_a_csharp_delegate_as_an_array_of_exactly_its_length(int size, int length, bool lentAsIs)
    {
        using var conn = new ReadBufferConn(size);
        var buffer = ReadBuffer(size, length);
        byte[]? lent = null;
        byte[]? seen = null;
        // The array is lent for the duration of the call. The copy in seen preserves the bytes,
        // while lent is kept to check which array it was and what became of it.
        conn.onReceivedMsg = bytes => { lent = bytes; seen = bytes.ToArray(); };
        conn.QueueRead(buffer, length);
        conn.Update();

        Assert.Equal(buffer[..length], seen);
        Assert.Equal(lentAsIs, ReferenceEquals(lent, buffer));
        if (!lentAsIs)
        {
            // The exact-length copy was a pooled array and went back, zeroed, once the call returned.
            Assert.Equal([lent!], StreamBufferPool.IdleBuffers(length));
            Assert.Equal(new byte[length], lent);
        }
        // The read buffer comes back in either case, whether it was lent itself or copied first.
        Assert.Same(buffer, conn.NextReadBuffer());
    }

    [Fact]
    public void A_script_error_ends_the_batch_with_one_error_line_and_every_buffer_comes_back()
    {
        using var conn = new ReadBufferConn(8);
        env.SetGlobal("conn", conn);
        env.DoString("""
            seen = {}
            conn.onReceivedMsg = function(s)
                seen[#seen + 1] = s:byte(1)
                if s:byte(1) == 2 then error('bad chunk ' .. #s) end
            end
            """, "net.lua");
        var errors = new List<string>();
        Action<string, string, LogType> sink = (msg, _, type) => { if (type == LogType.Error) errors.Add(msg); };
        EngineLog.MessageReceived += sink;
        try
        {
            // The second read is written out by hand so that it starts with 2, the value that
            // makes the script fail. Each of the three is queued with length 3, whatever its
            // buffer holds beyond that.
            byte[][] reads = [ReadBuffer(8, 3), [2, 9, 9, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE], ReadBuffer(8, 5)];
            foreach (var r in reads) conn.QueueRead(r, 3);
            conn.Update();
            var later = ReadBuffer(8, 4);
            // The first byte is changed to 4 so that this read can be told apart from the earlier
            // ones, which start with 1 or 2.
            later[0] = 4;
            conn.QueueRead(later, 4);
            conn.Update();

            // The third read would have added another 1. It is missing because the error in the
            // second ended that batch, and the 4 shows that the next Update delivers again.
            Assert.Equal("1,2,4", env.DoString("return table.concat(seen, ',')")[0]);
            var line = Assert.Single(errors);
            Assert.Contains("bad chunk 3", line);
            var back = new List<byte[]>();
            for (int i = 0; i < 4; i++) back.Add(conn.NextReadBuffer()!);
            // The buffers may return in any order, so they are compared as sets, and by reference
            // because equal contents would prove nothing. A buffer that was not returned would
            // leave a null in the second set.
            Assert.Equal(reads.Append(later).ToHashSet(ReferenceEqualityComparer.Instance), back.ToHashSet(ReferenceEqualityComparer.Instance));
        }
        finally
        {
            EngineLog.MessageReceived -= sink;
            conn.onReceivedMsg = null;
        }
    }

    /// <summary>A connected link and its server side over loopback.</summary>
    sealed class Loopback : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which the constructor reads back once the
        /// listener has started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public readonly ClientConn conn = new();
        public readonly Socket server;

        public Loopback()
        {
            listener.Start();
            conn.SetHostPort("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            bool connected = false;
            conn.onSocketConnected = (_, _) => connected = true;
            conn.Connect();
            // Connect returns before the link is up, so this thread can go on to accept. The
            // connected callback then needs Update, hence the pumping below.
            server = listener.AcceptSocket();
            // Without this, small sends could be held back and merged, and the short reads under
            // test would become rare.
            server.NoDelay = true;
            PumpUntil(() => connected);
        }

        /// <summary>
        /// Update runs the callbacks on the calling thread, so done can read what they change
        /// without a lock. The deadline turns a stuck link into a failure instead of a hang.
        /// </summary>
        public void PumpUntil(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("link did not get there");
                conn.Update();
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            conn.onReceivedMsg = null;
            conn.Dispose();
            server.Dispose();
            listener.Stop();
        }
    }

    /// <summary>
    /// The same seed gives the same bytes, so a failing run can be repeated.
    /// </summary>
    static byte[] Message(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Short_full_and_burst_reads_arrive_intact_and_in_order(bool scriptConsumer)
    {
        using var link = new Loopback();
        var csharp = new MemoryStream();
        int longest = 0;
        if (scriptConsumer)
        {
            env.SetGlobal("conn", link.conn);
            env.DoString("""
                got, received, longest = {}, 0, 0
                conn.onReceivedMsg = function(s)
                    got[#got + 1] = s
                    received = received + #s
                    if #s > longest then longest = #s end
                end
                """);
        }
        else
        {
            link.conn.onReceivedMsg = bytes => { csharp.Write(bytes); longest = Math.Max(longest, bytes.Length); };
        }
        // Reads the count from whichever consumer is active, so that one send loop serves both
        // cases.
        long Received() => scriptConsumer ? env.GetGlobal<long>("received") : csharp.Length;

        // A full-size read first, so that later short reads land in buffers with stale bytes behind them.
        var sent = new MemoryStream();
        // Covers reads of one byte, one byte short of a full buffer and exactly full ones. 12000
        // bytes do not fit into two buffers of 5120, so that message takes at least three reads.
        int[] sizes = [Size, 1, 37, Size - 1, 3, 12000, 2, Size];
        for (int i = 0; i < sizes.Length; i++)
        {
            var msg = Message(sizes[i], i);
            if (i == 0) Array.Fill(msg, (byte)0xAA);
            link.server.Send(msg);
            sent.Write(msg);
            // Waiting for each message before sending the next keeps them from merging into one
            // read, so a 1-byte message really is a 1-byte read.
            link.PumpUntil(() => Received() >= sent.Length);
        }

        byte[] all = csharp.ToArray();
        if (scriptConsumer)
        {
            env.DoString("all = table.concat(got)");
            all = env.GetGlobal<byte[]>("all")!;
            longest = (int)env.GetGlobal<long>("longest");
        }
        Assert.Equal(sent.ToArray(), all);
        Assert.InRange(longest, 1, Size);
    }

    /// <summary>
    /// Holds the pumping thread to zero allocated bytes and the rest of the process to fewer than
    /// 16 bytes per chunk. A warm-up of 500 sends comes first, followed by up to three measured
    /// phases of 2000 sends.
    /// </summary>
    [Fact]
    public void The_steady_receive_path_allocates_nothing_with_a_script_callback()
    {
        using var link = new Loopback();
        env.SetGlobal("conn", link.conn);
        env.DoString("""
            received, chunks = 0, 0
            conn.onReceivedMsg = function(s) received = received + #s chunks = chunks + 1 end
            """);
        var random = new Random(11);
        var block = Message(64 * 1024, 3);
        long sentTotal = 0;
        // One sender thread runs at a time, so random and sentTotal need no lock. The warm-up
        // thread is joined before the total is read, and later ones publish it through target.
        void SendPhase(int sends)
        {
            for (int i = 0; i < sends; i++)
            {
                // The upper bound is exclusive, so a send has 1 to 10239 bytes and may need one
                // read or several.
                int n = random.Next(1, 2 * Size);
                link.server.Send(block, 0, n, SocketFlags.None);
                sentTotal += n;
            }
        }

        // Warm-up: spares, the batch list and the callback look-up settle.
        var warm = new Thread(() => SendPhase(500));
        warm.Start();
        // The warm-up is sent in full before the first Update, which lets a backlog build up and
        // the buffers and lists grow before anything is measured.
        warm.Join();
        link.PumpUntil(() => env.GetGlobal<long>("received") >= sentTotal);

        // Other threads are measured process-wide, so leftovers of earlier tests (a retrying download, a
        // closing link) can land in a phase; a real per-chunk cost shows in every phase, so the best of
        // three is what is held to the bound.
        long bestOthers = long.MaxValue, chunks = 0;
        // The first phase always runs because bestOthers starts at the maximum. Later ones run
        // only while the best result so far misses the bound.
        for (int phase = 0; phase < 3 && bestOthers >= 16 * Math.Max(chunks, 1); phase++)
        {
            long chunksBefore = env.GetGlobal<long>("chunks");
            long target = 0;
            // target stays 0 until the sender has finished and then holds the final total, so the
            // loop below cannot stop at a count that is still growing.
            var steady = new Thread(() => { SendPhase(2000); Volatile.Write(ref target, sentTotal); });
            steady.Start();
            long allocated = 0;
            // Read after the thread has been created and started, so the thread object and its
            // delegate stay out of the measurement.
            long processBefore = GC.GetTotalAllocatedBytes(precise: true), mainBefore = GC.GetAllocatedBytesForCurrentThread();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (Volatile.Read(ref target) == 0 || env.GetGlobal<long>("received") < Volatile.Read(ref target))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the stream did not arrive");
                // Only the pump is measured; the progress check above boxes its number.
                for (int i = 0; i < 64; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    link.conn.Update();
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            // Everything but the main thread: the receive thread and the sender (which allocates nothing).
            long others = GC.GetTotalAllocatedBytes(precise: true) - processBefore - (GC.GetAllocatedBytesForCurrentThread() - mainBefore);
            steady.Join();
            chunks = env.GetGlobal<long>("chunks") - chunksBefore;

            Assert.True(chunks >= 500, $"only {chunks} chunks"); // about 10 MB, so at least 2000 in truth
            // Checked in every phase that runs, unlike the bound for other threads, because the
            // per-thread counter is not disturbed by leftovers elsewhere.
            Assert.Equal(0, allocated);
            bestOthers = Math.Min(bestOthers, others);
        }
        // For 2000 chunks the bound is 32,000 bytes. One object of 24 bytes per chunk would come
        // to 48,000 and fail.
        Assert.True(bestOthers < 16 * chunks, $"{bestOthers} bytes off the main thread over {chunks} chunks, in the best of three phases");
    }
}
