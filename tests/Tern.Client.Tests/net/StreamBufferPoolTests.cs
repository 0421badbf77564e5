/*
 * Checks that the buffer pool reuses arrays and stream buffers by exact size, clears them before
 * reuse and stops storing arrays past a cap. The pool is static, so idle arrays left by one test
 * would change the counts and identities seen by the next; the constructor and Dispose reset it
 * around each test. The later tests mostly build StreamBuffer directly, to check its flags, ranges
 * and fixed capacity apart from pooling.
 */
using Tern.Client.Net;

namespace Tern.Client.Tests.Net;

[Collection(ClientStatics.Name)]
public sealed class StreamBufferPoolTests : IDisposable
{
    public StreamBufferPoolTests() => StreamBufferPool.ResetForTests();
    public void Dispose() => StreamBufferPool.ResetForTests();

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Sizes_below_one_are_refused(int size)
    {
        // The whole message is compared, so giving the exception a parameter name would break
        // this: .NET appends the name to Message.
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<ArgumentException>(() => StreamBufferPool.GetBuffer(size)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<ArgumentException>(() => StreamBufferPool.GetStream(size, true, true)).Message);
    }

    [Fact]
    public void A_recycled_array_is_zeroed_and_handed_out_again_oldest_first_by_exact_length()
    {
        var first = StreamBufferPool.GetBuffer(8);
        var second = StreamBufferPool.GetBuffer(8);
        first[3] = 7;
        StreamBufferPool.RecycleBuffer(first);
        StreamBufferPool.RecycleBuffer(second);
        Assert.All(first, b => Assert.Equal(0, b));

        var seven = StreamBufferPool.GetBuffer(7); // no size classes: a new 7-byte array
        Assert.Equal(7, seven.Length);
        // The request for 7 bytes took neither idle 8-byte array, so both are still counted.
        Assert.Equal(2, StreamBufferPool.BufferCount);
        Assert.Same(first, StreamBufferPool.GetBuffer(8));
        Assert.Same(second, StreamBufferPool.GetBuffer(8));
        Assert.Equal(0, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void The_cap_accepts_a_hand_back_at_500_idle_and_drops_one_at_501()
    {
        for (int i = 0; i < 500; i++) StreamBufferPool.RecycleBuffer(new byte[4]);
        // With 500 idle this one is still stored, making 501; the next finds 501 and is dropped,
        // so the count stays.
        StreamBufferPool.RecycleBuffer(new byte[4]);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        StreamBufferPool.RecycleBuffer(new byte[4]);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        // Null and empty arrays are ignored without throwing. The pool is already full here, so
        // the unchanged count alone does not show that they are refused.
        StreamBufferPool.RecycleBuffer(null);
        StreamBufferPool.RecycleBuffer([]);
        Assert.Equal(501, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void DeepCopy_keeps_absent_and_empty_and_copies_the_rest()
    {
        Assert.Null(StreamBufferPool.DeepCopy(null));
        byte[] empty = [];
        var copiedEmpty = StreamBufferPool.DeepCopy(empty)!;
        Assert.Empty(copiedEmpty);
        Assert.NotSame(empty, copiedEmpty);
        byte[] three = [1, 2, 3];
        var copy = StreamBufferPool.DeepCopy(three)!;
        Assert.NotSame(three, copy);
        Assert.Equal(three, copy);
    }

    [Fact]
    public void A_stream_buffer_comes_back_clean_at_position_zero_with_the_new_flags()
    {
        var s = StreamBufferPool.GetStream(16, true, true);
        // Four non-zero bytes, so both the clearing and the rewind to position zero can be seen
        // after reuse.
        s.binaryWriter.Write(0x01020304);
        Assert.Equal(4, s.Position());
        StreamBufferPool.RecycleStream(s);

        // The second argument allows writing and the third reading; the reused object must take
        // these flags, not keep its earlier ones.
        var again = StreamBufferPool.GetStream(16, false, true);
        Assert.Same(s, again);
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Equal(0, again.Position());
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => again.binaryWriter).Message);
        Assert.Equal(0, again.binaryReader.ReadInt32());
    }

    [Fact]
    public void Flags_and_ranges_are_enforced()
    {
        var none = StreamBufferPool.GetStream(4, false, false);
        Assert.Equal("The stream buffer can not read and can not write!", Assert.Throws<InvalidOperationException>(() => none.memStream).Message);
        var writeOnly = new StreamBuffer(4, true, false);
        Assert.Equal("The stream buffer can not read!", Assert.Throws<InvalidOperationException>(() => writeOnly.binaryReader).Message);

        var s = new StreamBuffer(4, true, true);
        // Source offset 0, target offset 1, count 3: bytes 1 to 3 are filled and byte 0 stays
        // zero. The next call would end at 2 + 3 = 5, past the 4 bytes.
        s.CopyFrom([9, 9, 9], 0, 1, 3);
        Assert.Throws<ArgumentException>(() => s.CopyFrom([1, 2, 3], 0, 2, 3));
        Assert.Equal(new byte[] { 0, 9, 9, 9 }, s.GetBuffer()); // the refused copy wrote nothing
        Assert.Equal(new byte[] { 9, 9 }, s.ToArray(2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ToArray(3, 2));
        // The argument is a count from the start, so bytes 0 and 1 become zero and the rest stay.
        s.ClearBuffer(2);
        Assert.Equal(new byte[] { 0, 0, 9, 9 }, s.GetBuffer());
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ClearBuffer(5));
    }

    [Fact]
    public void The_memory_stream_never_grows_past_the_buffer()
    {
        var s = new StreamBuffer(4, true, true);
        // An int fills all 4 bytes, so a single further byte must fail instead of moving the
        // stream to a larger array.
        s.binaryWriter.Write(1);
        Assert.Throws<NotSupportedException>(() => s.binaryWriter.Write((byte)1));
        Assert.Same(s.GetBuffer(), s.memStream.GetBuffer());
    }
}
