using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class DrawBatchOrderTests
{
    // Each draw is "<key>@<cell>": draws in one cell overlap, cells only touch; "|" is a barrier (a clip change).
    [Theory]
    [InlineData("A@0 B@1 A@2 B@3", "0 2 1 3")]
    [InlineData("A@0 B@1 A@2 B@3 A@4", "0 2 4 1 3")]
    [InlineData("A@0 B@0 A@0", "0 1 2")] // the second A would pass the B it covers
    [InlineData("A@0 B@1 C@2 A@1", "0 1 2 3")] // may pass C, not the B under it
    [InlineData("A@0 B@1 C@2 A@3", "0 3 1 2")]
    [InlineData("A@0 B@1 C@2 B@3", "0 1 3 2")]
    [InlineData("A@0 B@1 | A@2 B@3", "0 1 2 3 4")] // nothing crosses a clip change
    [InlineData("| A@0 | |", "0 1 2 3")]
    [InlineData("A@0 A@0 A@0", "0 1 2")]
    public void Draws_group_by_key_only_where_nothing_they_overlap_lies_between(string draws, string expected)
    {
        var (keys, bounds) = Parse(draws);
        var order = new int[keys.Length];
        new DrawBatchOrder().Order(keys, bounds, order);
        Assert.Equal(expected, string.Join(' ', order));
    }

    // Whatever the input, the result is a permutation that keeps barriers in place and keeps every
    // overlapping pair in its first order, so the picture cannot change.
    [Theory]
    [InlineData(1, 40, 3, 6)]
    [InlineData(2, 200, 4, 30)]
    [InlineData(3, 500, 2, 12)]
    [InlineData(4, 300, 6, 200)]
    public void Random_runs_keep_every_overlapping_pair_in_order(int seed, int count, int keyCount, int cells)
    {
        var rng = new Random(seed);
        var keys = new long[count];
        var bounds = new Rect[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = rng.Next(20) == 0 ? DrawBatchOrder.Barrier : rng.Next(keyCount);
            bounds[i] = new Rect(rng.Next(cells) * 7f, rng.Next(3) * 7f, 4f + rng.Next(10), 4f + rng.Next(10));
        }
        var batcher = new DrawBatchOrder();
        var order = new int[count];
        // Twice through one instance: left-over state from the first call must not leak into the second.
        batcher.Order(keys, bounds, order);
        batcher.Order(keys, bounds, order);

        Assert.Equal(Enumerable.Range(0, count), order.Order());
        var position = new int[count];
        for (int k = 0; k < count; k++) position[order[k]] = k;
        for (int i = 0; i < count; i++)
        {
            if (keys[i] == DrawBatchOrder.Barrier) Assert.Equal(i, position[i]);
            for (int j = i + 1; j < count; j++)
                if (bounds[i].Overlaps(bounds[j]))
                    Assert.True(position[i] < position[j], $"draws {i} and {j} overlap but swapped");
        }
    }

    [Fact]
    public void Interleaved_images_and_texts_beside_each_other_become_a_few_batches()
    {
        // A grid of 200 cells alternating two textures, none overlapping: what a list of labelled icons records.
        int n = 200;
        var keys = new long[n];
        var bounds = new Rect[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = i % 2;
            bounds[i] = new Rect(i % 4 * 10f, i / 4 * 10f, 10f, 10f);
        }
        var order = new int[n];
        new DrawBatchOrder().Order(keys, bounds, order);
        int switches = 0;
        for (int k = 1; k < n; k++)
            if (keys[order[k]] != keys[order[k - 1]]) switches++;
        // The search back is bounded, so a long run may split a few times; never once per draw.
        Assert.InRange(switches, 1, 8);
    }

    [Fact]
    public void Short_buffers_are_refused()
    {
        var batcher = new DrawBatchOrder();
        Assert.Throws<ArgumentException>(() => batcher.Order(new long[3], new Rect[3], new int[2]));
        Assert.Throws<ArgumentException>(() => batcher.Order(new long[3], new Rect[2], new int[3]));
    }

    private static (long[] Keys, Rect[] Bounds) Parse(string draws)
    {
        var parts = draws.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var keys = new long[parts.Length];
        var bounds = new Rect[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "|")
            {
                keys[i] = DrawBatchOrder.Barrier;
                continue;
            }
            var kv = parts[i].Split('@');
            keys[i] = kv[0][0];
            bounds[i] = new Rect(int.Parse(kv[1]) * 10f, 0f, 10f, 10f);
        }
        return (keys, bounds);
    }
}
