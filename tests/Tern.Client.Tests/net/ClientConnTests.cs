/*
 * Runs ClientConn against a real TCP listener on loopback and checks its reports, the order of its
 * bytes, its buffers, threads and time limits. The constructor wires callbacks that fill events
 * and chunks, and Update runs them on the test thread, so a test has to pump before it looks at
 * either list. Tests that need a live link call ConnectAndAccept, which leaves the connected
 * report as events[0], so a later close is found at index 1. The test collection keeps other users
 * of the client statics from running at the same time.
 */
using System.Net;
using System.Net.Sockets;
using Tern.Client.Boot;
using Tern.Client.Net;
using Tern.Client.Scripting;

namespace Tern.Client.Tests.Net;

[Collection(ClientStatics.Name)]
public sealed class ClientConnTests : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<(string kind, int code, string msg)> events = [];
    readonly List<byte[]> chunks = [];
    readonly ClientConn conn = new();

    public ClientConnTests()
    {
        listener.Start();
        // The listener was given port 0, so the real port is known only after Start.
        conn.SetHostPort("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        conn.onSocketConnected = (code, msg) => events.Add(("connected", code, msg));
        conn.onSocketClosed = (code, msg) => events.Add(("closed", code, msg));
        conn.onReceivedMsg = bytes => chunks.Add(bytes.ToArray()); // the array is only lent for the call
    }

    public void Dispose()
    {
        // Some tests have closed or disposed the link already, so disposing it again must do no
        // harm.
        conn.Dispose();
        listener.Stop();
    }

    /// <summary>
    /// Nothing is delivered without Update, so waiting means pumping. The deadline makes a lost
    /// report fail the test instead of hanging it.
    /// </summary>
    void PumpUntil(Func<bool> done, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("link did not get there");
            conn.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Expects an empty events list, since it checks the first entry: a test that connects again
    /// has to clear the list first. The caller owns the returned socket.
    /// </summary>
    Socket ConnectAndAccept()
    {
        conn.Connect();
        var server = listener.AcceptSocket();
        PumpUntil(() => events.Count > 0);
        Assert.Equal(("connected", 0, "connected True"), events[0]);
        Assert.True(conn.isConnected);
        return server;
    }

    [Fact]
    public void Messages_sent_before_the_connect_completes_arrive_in_order_unchanged()
    {
        // No link exists yet, so both messages have to wait in the link and go out in this order
        // once it is up.
        conn.SendMessage([1, 2, 3]);
        conn.SendMessage([4, 5]);
        using var server = ConnectAndAccept();
        var got = new byte[5];
        // TCP keeps no message borders, so one Receive may return fewer than five bytes and the
        // loop collects the rest.
        int n = 0;
        server.ReceiveTimeout = 5000;
        while (n < 5) n += server.Receive(got, n, 5 - n, SocketFlags.None);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, got);
    }

    [Fact]
    public void A_12000_byte_burst_arrives_as_chunks_of_at_most_5120_bytes()
    {
        using var server = ConnectAndAccept();
        var burst = new byte[12_000];
        new Random(1).NextBytes(burst);
        server.Send(burst);
        PumpUntil(() => chunks.Sum(c => c.Length) >= burst.Length);

        // Two chunks hold at most 10240 bytes, so 12000 need three or more. The exact number
        // depends on how the stream is cut.
        Assert.True(chunks.Count >= 3);
        Assert.All(chunks, c => Assert.InRange(c.Length, 1, ClientConn.DEFAULT_RECEIVE_BUFFER));
        Assert.Equal(burst, chunks.SelectMany(c => c).ToArray());
    }

    // A loop that waits for the link instead of spinning on Update() must wake for every kind of arrival:
    // a lone small message, each of many ragged ones, the end of a long burst, and the server's close.
    [Theory]
    [InlineData("one small message")]
    [InlineData("ragged messages")]
    [InlineData("a long burst")]
    [InlineData("the server closes")]
    public void A_waiting_loop_wakes_for_what_arrives_and_times_out_when_nothing_does(string arrival)
    {
        var server = ConnectAndAccept();
        Assert.False(conn.WaitForIncoming(30));   // nothing sent: the time-out passes

        var rng = new Random(3);
        // The closing case has no lengths, so it skips the sending loop and waits for the report
        // alone.
        var lengths = arrival switch
        {
            "one small message" => [7],
            "ragged messages" => Enumerable.Range(0, 50).Select(_ => rng.Next(1, 6000)).ToArray(),
            "a long burst" => [1_000_000],
            _ => Array.Empty<int>(),
        };
        long expected = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (int length in lengths)
        {
            server.Send(new byte[length]);
            expected += length;
            // Each wait must end with the bytes, not with the time-out.
            while (chunks.Sum(c => (long)c.Length) < expected)
            {
                // A wake-up may bring just part of the message. That is fine: the loop waits again
                // until the sum is reached.
                Assert.True(conn.WaitForIncoming(5000), $"woke without anything after {chunks.Sum(c => c.Length)} of {expected} bytes");
                conn.Update();
            }
        }
        if (arrival == "the server closes")
        {
            server.Close();
            // The connected report is already in the list, so the second entry is the close.
            while (events.Count < 2)
            {
                Assert.True(conn.WaitForIncoming(5000), "the close did not wake the loop");
                conn.Update();
            }
            Assert.Equal("closed", events[1].kind);
        }
        // Catches a wait that reports success but slept through its full 5000 ms first.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "a wait ran into its time-out");
        // Everything is delivered: a wake-up left over from an earlier wait must not end this one.
        Assert.False(conn.WaitForIncoming(30));
        // Closed only now, because a close before the last wait would itself be an arrival and end
        // it.
        server.Dispose();
    }

    [Theory]
    [InlineData(64, 300_000)]       // thousands of chunks: the spare read buffers cycle and the queue wraps
    [InlineData(5120, 3_000_000)]
    public void A_long_burst_arrives_intact_in_order_and_every_buffer_goes_back_once(int receiveBuffer, int length)
    {
        // Uses a link of its own for the chosen buffer size. With 64 bytes, a burst of 300,000
        // takes at least 4,688 reads.
        using var link = new ClientConn(receiveBuffer);
        var got = new MemoryStream();
        int longest = 0;
        bool connected = false;
        link.onSocketConnected = (_, _) => connected = true;
        link.onReceivedMsg = bytes => { got.Write(bytes); longest = Math.Max(longest, bytes.Length); };
        link.SetHostPort("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        link.Connect();
        using var server = listener.AcceptSocket();
        var burst = new byte[length];
        new Random(length).NextBytes(burst);
        // A blocking Send of the whole burst can stall until the other side reads, so it runs
        // beside the pump and not before it.
        var sending = new Thread(() => server.Send(burst));
        sending.Start();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (got.Length < length)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("burst did not arrive");
            link.Update();
            if (!connected) Thread.Sleep(1);
        }
        sending.Join();
        // Ends the workers before the pool is inspected, so no buffer is still on its way back.
        link.Close();

        Assert.Equal(burst, got.ToArray());
        Assert.InRange(longest, 1, receiveBuffer);
        // Short reads are copied into arrays of their exact length, and a read can have any length
        // up to the buffer size, so each size is checked.
        for (int size = 1; size <= receiveBuffer; size++)
        {
            var idle = StreamBufferPool.IdleBuffers(size);
            // An array listed twice was given back twice, and two later users would then write
            // into the same memory.
            Assert.Equal(idle.Length, idle.Distinct(ReferenceEqualityComparer.Instance).Count());
            // Idle arrays must be zeroed, so that no bytes of an old message reach the next user.
            Assert.All(idle, b => Assert.DoesNotContain(b, x => x != 0));
        }
    }

    [Fact]
    public void Scripts_get_each_chunk_as_a_string_of_its_exact_length()
    {
        ClientBindings.Register();
        using var env = new Tern.Lua.LuaEnv();
        env.SetGlobal("conn", conn);
        env.DoString("""
            got = {}
            conn.onReceivedMsg = function(s) got[#got + 1] = #s .. ":" .. s:byte(1) .. ":" .. s:byte(-1) end
            """);
        // The second round runs on buffers that the first gave back, so a stale length or stale
        // bytes would show in its results.
        for (int frame = 0; frame < 2; frame++)
        {
            var full = new byte[ClientConn.DEFAULT_RECEIVE_BUFFER]; // goes back as a spare read buffer
            full[0] = 1;
            full[^1] = 2;
            // Puts the chunk into the queue directly, without a socket. The script reports length,
            // first byte and last byte, so this one reads 5120:1:2 and the next 3:7:9.
            conn.OnReceivedMessage(full);
            conn.OnReceivedMessage([7, 8, 9]);
            conn.Update();
        }
        env.DoString("result = table.concat(got, ',')");
        conn.onReceivedMsg = null; // before the Lua environment goes
        Assert.Equal("5120:1:2,3:7:9,5120:1:2,3:7:9", env.GetGlobal<string>("result"));
    }

    [Fact]
    public void A_server_close_gives_one_closed_report_minus_one()
    {
        var server = ConnectAndAccept();
        server.Close();
        PumpUntil(() => events.Count >= 2);
        // Only the receive thread reports a lost link (nothing is being sent); once it has ended, one pump delivers all it queued.
        Assert.True(conn.WaitReceiveEnded(TimeSpan.FromSeconds(10)), "the receive thread did not end");
        conn.Update();

        // Checked after the extra pump, so a second report that was still queued would be seen
        // here.
        Assert.Single(events, e => e.kind == "closed");
        Assert.Equal(-1, events[1].code);
        Assert.Equal("receive 0 bytes from server,closed it", events[1].msg);   // one clean line for the scripts
        Assert.Equal(ESocketState.Closed, conn.mState);
        Assert.False(conn.isConnected);
    }

    [Fact]
    public void Close_reports_nothing_and_a_new_connect_works_after_it()
    {
        using (ConnectAndAccept())
        {
            conn.Close();   // joins the workers, so whatever they queued is there now
            conn.Update();
            // The one entry is the connected report: a close asked for by the client gives no
            // closed report.
            Assert.Single(events);
            Assert.Equal(ESocketState.Closed, conn.mState);
        }

        // ConnectAndAccept checks events[0], so the report of the first link has to go.
        events.Clear();
        using var again = ConnectAndAccept();
        conn.SendMessage([9]);
        var one = new byte[1];
        again.ReceiveTimeout = 5000;
        Assert.Equal(1, again.Receive(one));
        Assert.Equal(9, one[0]);
    }

    // Before, every connect started three threads (connect, send, receive) and each drop ended two: glibc's
    // arenas grew with the churn. Cuts by the server and closes by the client, as a long session has them.
    [Fact]
    public void Reconnects_and_drops_start_no_thread_after_the_first_link()
    {
        using (ConnectAndAccept()) conn.Close();
        // Taken after one complete link, when the threads it needed exist. Later links must manage
        // with these.
        int started = LinkThreads.Started;
        for (int i = 0; i < 20; i++)
        {
            events.Clear();
            using var server = ConnectAndAccept();
            // In even rounds the server cuts the link and the report is awaited, so Close then
            // meets a link that is already down. In odd rounds the client closes a live one.
            if (i % 2 == 0)
            {
                server.Close();
                PumpUntil(() => events.Any(e => e.kind == "closed"));
            }
            conn.Close();
        }
        Assert.Equal(started, LinkThreads.Started);
        // At least three threads must be waiting for work again, and there cannot be more idle
        // ones than were ever started.
        Assert.InRange(LinkThreads.Idle, 3, started);
        // The threads still work: a last link carries a message.
        using var last = ConnectAndAccept();
        conn.SendMessage([7]);
        var one = new byte[1];
        last.ReceiveTimeout = 5000;
        Assert.Equal(1, last.Receive(one));
        Assert.Equal(7, one[0]);
        Assert.Equal(started, LinkThreads.Started);
    }

    [Fact]
    public void A_connect_that_never_completes_reports_minus_four_after_the_limit()
    {
        // A listener that never accepts, its backlog filled: further SYNs go unanswered.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.Listen(0);
        var port = ((IPEndPoint)silent.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 16; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                // Non-blocking, so Connect returns at once with the error caught below and Poll
                // decides whether the connection was made.
                s.Blocking = false;
                try { s.Connect(IPAddress.Loopback, port); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock || e.SocketErrorCode == SocketError.InProgress) { }
                // Poll takes microseconds, so this waits up to 0.2 s. A socket that is not
                // writable by then got no answer, which means the backlog is full and the loop can
                // stop.
                if (!s.Poll(200_000, SelectMode.SelectWrite)) break;
            }

            conn.SetHostPort("127.0.0.1", port);
            // A short limit keeps the wait small; without it the default of 5 seconds would apply.
            conn.SetConnectTimeLimit(0.3f);
            conn.Connect();
            Assert.Equal(ESocketState.Connecting, conn.mState);
            PumpUntil(() => events.Count > 0);

            // Compares the whole list, so neither a connected report nor a second closed one may
            // appear.
            Assert.Equal([("closed", -4, "connection out of date")], events);
            Assert.Equal(ESocketState.Closed, conn.mState);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    /// <summary>
    /// Null and empty count alike, and the port is dropped together with the host instead of being
    /// set alone.
    /// </summary>
    [Theory]
    [InlineData("", 80)]
    [InlineData(null, 81)]
    public void An_empty_host_changes_neither_host_nor_port(string? host, int port)
    {
        var before = (conn.host, conn.port);
        conn.SetHostPort(host, port);
        Assert.Equal(before, (conn.host, conn.port));
    }

    /// <summary>
    /// Zero and negative values leave the default of 5 seconds in place, while 2.5 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(-1f, 5f)]
    [InlineData(2.5f, 2.5f)]
    public void Only_a_positive_connect_limit_is_taken(float limit, float expected)
    {
        conn.SetConnectTimeLimit(limit);
        Assert.Equal(expected, conn.connectTimeLimit);
    }

    [Fact]
    public void Dispose_of_a_connected_link_ends_both_threads()
    {
        using var server = ConnectAndAccept();
        conn.Dispose();
        Assert.Equal(ESocketState.Closed, conn.mState);
        server.ReceiveTimeout = 5000;
        // Receive returns 0 when the peer has closed its side in an orderly way. A link left open
        // would run into the 5 second time-out and throw.
        Assert.Equal(0, server.Receive(new byte[1])); // the client side went away
        // A second Dispose must be harmless, and the one of the test class follows as a third.
        conn.Dispose();
    }
}
