/*
 * Tests MessageQueue as a first-in, first-out hand-over of byte arrays between threads: a ring of
 * fixed size, with an overflow that takes what does not fit. Add, TryAdd and AddFromAnyThread put
 * arrays in; TryTake and MoveTo take them out. The later tests go through BareConn to follow an
 * array after delivery, when it becomes a spare read buffer or goes to StreamBufferPool. That pool
 * is static, so it is reset before and after each test.
 */
using Tern.Client.Net;

namespace Tern.Client.Tests.Net;

/// <summary>The lock-free ring of MessageQueue, its overflow, and the link's spare read buffers.</summary>
[Collection(ClientStatics.Name)]
public sealed class MessageQueueRingTests : IDisposable
{
    public MessageQueueRingTests() => StreamBufferPool.ResetForTests();
    public void Dispose() => StreamBufferPool.ResetForTests();

    /// <summary>
    /// Each array holds its own position in the sequence, and NumberOf reads it back.
    /// </summary>
    static byte[] Numbered(int i) => BitConverter.GetBytes(i);
    static int NumberOf(byte[] bytes) => BitConverter.ToInt32(bytes);

    // Steps: "aN" adds N arrays, "m" moves everything out, "tN" takes N one at a time.
    [Theory]
    [InlineData(4, "a3 m a3 m a3 m")]          // the cursors wrap around the ring
    [InlineData(4, "a10 m")]                   // six spill into the overflow
    [InlineData(4, "a6 t2 a4 m")]              // takes reach into the overflow, adds stay behind it
    [InlineData(4, "a5 m a1 t1 a9 t3 m a2 m")]
    [InlineData(1, "a3 t1 a2 m")]
    public void Arrays_come_out_once_each_in_the_order_they_went_in(int ringSlots, string steps)
    {
        // Traced for "a6 t2 a4 m" with four slots: 0 to 3 fill the ring, 4 and 5 spill, t2 takes 0
        // and 1, and 6 to 9 must queue behind the spilled ones although slots are free. The final
        // m then yields 2 to 9.
        var q = new MessageQueue(0, ringSlots);
        var sent = new List<byte[]>();
        var got = new List<byte[]>();
        foreach (var step in steps.Split(' '))
        {
            int n = step.Length > 1 ? int.Parse(step[1..]) : 0;
            switch (step[0])
            {
                case 'a':
                    for (int i = 0; i < n; i++) { var b = Numbered(sent.Count); sent.Add(b); q.Add(b); }
                    break;
                case 't':
                    for (int i = 0; i < n; i++) { Assert.True(q.TryTake(out var b)); got.Add(b!); }
                    break;
                default:
                    // MoveTo appends to the list it is given, so got keeps the order across
                    // several moves and single takes.
                    q.MoveTo(got);
                    Assert.True(q.Empty());
                    break;
            }
        }
        // Compared by reference: the queue must pass on the very arrays it was given, not copies
        // with equal bytes.
        Assert.Equal(sent, got, ReferenceEqualityComparer.Instance);
        Assert.False(q.TryTake(out _));
    }

    [Fact]
    public void TryAdd_refuses_a_full_ring_and_while_the_overflow_holds_older_arrays()
    {
        var q = new MessageQueue(0, 2);
        byte[] a = [1], b = [2], c = [3], d = [4];
        Assert.True(q.TryAdd(a));
        Assert.True(q.TryAdd(b));
        // A refusal leaves the array out of the queue, so the same array can go in through Add on
        // the next line.
        Assert.False(q.TryAdd(c));
        q.Add(c); // spills
        Assert.True(q.TryTake(out var first));
        Assert.Same(a, first);
        Assert.False(q.TryAdd(d)); // the ring has room, but d would overtake c
        var rest = new List<byte[]>();
        q.MoveTo(rest);
        Assert.Equal([b, c], rest);
        // MoveTo has emptied the overflow, so nothing older is waiting and the ring accepts arrays
        // directly again.
        Assert.True(q.TryAdd(d));
    }

    [Fact]
    public void A_burst_from_another_thread_arrives_in_order_and_intact()
    {
        const int count = 50_000;
        var q = new MessageQueue(0, 8); // small, so the burst both wraps and spills
        var producer = new Thread(() =>
        {
            for (int i = 0; i < count; i++) q.Add(Numbered(i));
        });
        producer.Start();
        var got = new List<byte[]>(count);
        // Mixes both ways of taking while the producer runs. The count is checked again before
        // TryTake because MoveTo may just have brought the last array.
        while (got.Count < count)
        {
            q.MoveTo(got);
            if (got.Count < count && q.TryTake(out var one)) got.Add(one!);
        }
        // Joined before the Empty check, so no later Add can change the answer.
        producer.Join();
        // A value equal to its index at every position rules out loss, repetition and reordering
        // in one check.
        for (int i = 0; i < count; i++) Assert.Equal(i, NumberOf(got[i]));
        Assert.True(q.Empty());
    }

    [Fact]
    public void Arrays_added_from_other_threads_beside_the_producer_keep_each_source_in_order()
    {
        const int each = 20_000, sources = 3;
        var q = new MessageQueue(0, 8);
        var threads = Enumerable.Range(0, sources).Select(src => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                byte[] b = [(byte)src, .. BitConverter.GetBytes(i)];
                // Source 0 plays the one producer that may use Add; the other threads must go
                // through AddFromAnyThread.
                if (src == 0) q.Add(b); else q.AddFromAnyThread(b);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        var got = new List<byte[]>();
        while (got.Count < each * sources) q.MoveTo(got);
        foreach (var t in threads) t.Join();

        var next = new int[sources];
        // The first byte names the source and the next four hold its counter. Sources may
        // interleave freely, but each one's counter must rise by one from zero.
        foreach (var b in got) Assert.Equal(next[b[0]]++, BitConverter.ToInt32(b, 1));
        Assert.All(next, n => Assert.Equal(each, n));
    }

    [Fact]
    public void Full_size_chunks_come_back_as_read_buffers_and_the_rest_go_to_the_pool_each_once()
    {
        // With a receive size of 8, eight-byte arrays count as full read buffers and the
        // three-byte ones as short chunks.
        using var conn = new BareConn(receiveBuffer: 8);
        conn.onReceivedMsg = bytes => { if (bytes[0] == 99) throw new InvalidOperationException("script error"); };
        // The leading 7 marks these arrays, so the loop below can tell a spare from a fresh
        // buffer, which starts with 0.
        var full = Enumerable.Range(0, 600).Select(_ => new byte[] { 7, 0, 0, 0, 0, 0, 0, 0 }).ToArray();
        byte[] shortOne = [5, 5, 5], failing = [99, 0, 0];
        conn.OnReceivedMessage(full[0]);
        // Queued second, so the batch stops after one delivery and nearly all arrays test
        // recycling without delivery.
        conn.OnReceivedMessage(failing);
        foreach (var f in full.Skip(1)) conn.OnReceivedMessage(f);
        conn.OnReceivedMessage(shortOne);
        conn.Update();

        // Short chunks go to the shared pool, zeroed, once each, even those the failed batch never delivered.
        Assert.Equal(new[] { failing, shortOne }.ToHashSet(), StreamBufferPool.IdleBuffers(3).ToHashSet());
        Assert.Equal(2, StreamBufferPool.IdleBuffers(3).Length);
        Assert.All(StreamBufferPool.IdleBuffers(3), b => Assert.Equal(new byte[3], b));

        // Full-size ones become spares, oldest first, up to the bound; the rest are dropped, not pooled.
        Assert.Empty(StreamBufferPool.IdleBuffers(8));
        var spares = new List<byte[]>();
        byte[] next;
        while ((next = conn.NextReadBuffer()!)[0] == 7) spares.Add(next);
        Assert.DoesNotContain(next, full); // a fresh one once the spares run out
        // At least one array must come back, and fewer than all 600, which shows that the spares
        // are bounded.
        Assert.InRange(spares.Count, 1, full.Length - 1);
        Assert.Equal(full.Take(spares.Count), spares);
    }

    [Fact]
    public void The_receive_side_waits_once_every_read_buffer_is_in_flight()
    {
        using var conn = new BareConn(receiveBuffer: 8);
        var inFlight = new List<byte[]>();
        // Takes the full allowance without giving any back; the null that follows tells the
        // receive side to wait.
        for (int i = 0; i < BareConn.MaxReadBuffers; i++) inFlight.Add(conn.NextReadBuffer()!);
        Assert.Null(conn.NextReadBuffer());

        conn.OnReceivedMessage(inFlight[5]);
        // The pump recycles the delivered chunk, which frees one place: the same array is handed
        // out once, and then the limit holds again.
        conn.Update();
        Assert.Same(inFlight[5], conn.NextReadBuffer());
        Assert.Null(conn.NextReadBuffer());

        conn.ReleaseSpares(); // a new link starts with none in flight
        Assert.NotNull(conn.NextReadBuffer());
    }

    [Fact]
    public void Released_spares_are_not_handed_out_again()
    {
        using var conn = new BareConn(receiveBuffer: 8);
        // Non-zero contents make a reused array easy to tell from a fresh, zeroed one.
        var full = Enumerable.Range(0, 3).Select(i => new byte[] { 1, 2, 3, 4, 5, 6, 7, (byte)i }).ToArray();
        foreach (var f in full) conn.OnReceivedMessage(f);
        conn.Update();
        conn.ReleaseSpares();

        var next = conn.NextReadBuffer()!;
        Assert.DoesNotContain(next, full);
        Assert.Equal(new byte[8], next);
        // Released spares are dropped altogether and do not move to the shared pool either.
        Assert.Empty(StreamBufferPool.IdleBuffers(8));
    }
}
