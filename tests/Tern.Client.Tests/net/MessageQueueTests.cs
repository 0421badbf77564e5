/*
 * Tests what happens to received chunks and socket events between their arrival and the frame's
 * Update. BareConn stands in for a real link: tests call OnReceivedMessage or the Report methods
 * where a transport would, then Update to deliver. Chunks must reach the callback in order and be
 * zeroed and pooled once each, even when the callback throws, closes the link or is missing. The
 * expected counts are exact, so the static StreamBufferPool is reset around each test.
 */
using Tern.Client.Net;

namespace Tern.Client.Tests.Net;

/// <summary>A link without a transport, so the pump and the event list can be driven directly.</summary>
internal sealed class BareConn : ClientConnBase
{
    /// <summary>
    /// The size decides which arrays count as full read buffers. Tests that do not look at read
    /// buffers leave it at 0.
    /// </summary>
    public BareConn(int receiveBuffer = 0) => mMaxReceiveBuffer = receiveBuffer;
    public const int MaxReadBuffers = READ_BUFFER_SPARES;
    /// <summary>
    /// Turns a refusal into null, which means that the allowance of read buffers is used up.
    /// </summary>
    public byte[]? NextReadBuffer() => TryTakeReadBuffer(out var b) ? b : null;
    public void ReleaseSpares() => ReleaseReadBuffers();
    public override bool IsConnected() => false;
    public override void Connect() { }
    public override void SendMessage(byte[] msg) { }
    public override void SetHostPort(string? host, int port) { }
    /// <summary>
    /// Disposes the queue first, so chunks still waiting are recycled, and clears the field so that
    /// a second call skips it.
    /// </summary>
    public override void Dispose() { mReceiveMsgQueue?.Dispose(); mReceiveMsgQueue = null; base.Dispose(); }
}

[Collection(ClientStatics.Name)]
public sealed class MessageQueueTests : IDisposable
{
    public MessageQueueTests() => StreamBufferPool.ResetForTests();
    public void Dispose() => StreamBufferPool.ResetForTests();

    [Theory]
    [InlineData(1024)]
    [InlineData(1)] // the second array already spills into the overflow
    public void Clear_and_Dispose_recycle_queued_arrays_once(int ringSlots)
    {
        var q = new MessageQueue(0, ringSlots);
        // Clearing a queue that has never held anything must work and add nothing to the pool.
        q.Clear();
        byte[] a = [1, 2], b = [3, 4];
        q.Add(a);
        q.Add(b);
        q.Clear();
        Assert.True(q.Empty());
        // The arrays are zeroed in place, which the test sees through its own references to them.
        Assert.Equal(new byte[2], a);
        Assert.Equal(new byte[2], b);
        Assert.Equal(2, StreamBufferPool.BufferCount);

        q.Add([5]);
        q.Dispose();
        // The second Dispose must not hand the array back again: the pool goes from 2 to 3, not 4.
        // An array pooled twice could be given to two users at once.
        q.Dispose();
        Assert.Equal(3, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void Chunks_arrive_in_order_and_a_failing_callback_stops_the_batch_but_all_are_recycled()
    {
        using var conn = new BareConn();
        var seen = new List<byte>();
        conn.onReceivedMsg = bytes =>
        {
            seen.Add(bytes[0]);
            if (bytes[0] == 2) throw new InvalidOperationException("script error");
        };
        byte[][] chunks = [[1], [2], [3]];
        foreach (var c in chunks) conn.OnReceivedMessage(c);
        // The exception must stay inside Update, or the test would end here.
        conn.Update();

        Assert.Equal([1, 2], seen);
        // The third chunk was never delivered, yet it is zeroed and pooled like the other two.
        Assert.All(chunks, c => Assert.Equal(0, c[0]));
        Assert.Equal(3, StreamBufferPool.BufferCount);

        conn.OnReceivedMessage("hi");
        conn.Update(); // a failure ends only its own frame's batch
        Assert.Equal([1, 2, (byte)'h'], seen);
    }

    [Fact]
    public void A_callback_that_closes_the_link_gets_no_more_chunks_of_its_batch()
    {
        using var conn = new BareConn();
        var seen = new List<byte>();
        conn.onReceivedMsg = bytes =>
        {
            seen.Add(bytes[0]);
            // Closing from inside the callback happens in the middle of the batch, so the chunks
            // behind the current one must be dropped but still recycled.
            conn.Close();
        };
        byte[][] chunks = [[1], [2], [3]];
        foreach (var c in chunks) conn.OnReceivedMessage(c);
        conn.Update();

        Assert.Equal([1], seen);
        Assert.Equal(3, StreamBufferPool.BufferCount);
        conn.OnReceivedMessage([4]); // received after the close: delivered
        conn.Update();
        Assert.Equal([1, 4], seen);
    }

    /// <summary>
    /// A missing callback must not leave chunks in the queue, where they would pile up frame after
    /// frame.
    /// </summary>
    [Fact]
    public void Without_a_callback_chunks_are_still_taken_and_recycled()
    {
        using var conn = new BareConn();
        conn.OnReceivedMessage([7, 7]);
        conn.Update();
        Assert.Equal(1, StreamBufferPool.BufferCount);
    }

    /// <summary>
    /// Codes reported, then codes delivered. In the last row the second -1 is dropped and the rest
    /// keep the order of their first report, giving -1, -4, 0.
    /// </summary>
    public static TheoryData<int[], int[]> Reports => new()
    {
        { [-2, -2], [-2] },
        { [0, -1], [0, -1] },
        { [-1, -4, -1, 0], [-1, -4, 0] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Events_are_deduplicated_by_code_between_two_pumps(int[] reported, int[] delivered)
    {
        using var conn = new BareConn();
        var got = new List<int>();
        // Both callbacks write to one list, so the order is checked across the two kinds of event.
        conn.onSocketConnected = (code, _) => got.Add(code);
        conn.onSocketClosed = (code, _) => got.Add(code);
        foreach (var code in reported)
        {
            if (code == 0) conn.ReportSocketConnected(code, "connected True");
            else conn.ReportSocketClosed(code, "x");
        }
        conn.Update();
        Assert.Equal(delivered, got);
        // Deduplication lasts only until the pump: -2 arrives again here even in the row where it
        // was already delivered.
        conn.ReportSocketClosed(-2, "again");
        conn.Update();
        Assert.Equal(-2, got[^1]);
    }

    [Fact]
    public void A_report_made_without_a_callback_never_arrives()
    {
        using var conn = new BareConn();
        // Whether a callback exists is decided when the event is reported, so one set before the
        // pump still comes too late.
        conn.ReportSocketClosed(-1, "lost");
        int calls = 0;
        conn.onSocketClosed = (_, _) => calls++;
        conn.Update();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Chunks_are_delivered_before_events_in_one_frame()
    {
        using var conn = new BareConn();
        var order = new List<string>();
        conn.onReceivedMsg = _ => order.Add("chunk");
        conn.onSocketClosed = (_, _) => order.Add("closed");
        // Reported before the chunk arrives on purpose: the order of delivery must come from
        // Update and not from the order of arrival, so the last data is handled before the close.
        conn.ReportSocketClosed(-1, "bye");
        conn.OnReceivedMessage([1]);
        conn.Update();
        Assert.Equal(["chunk", "closed"], order);
    }
}
