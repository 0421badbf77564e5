using Tern.Client.World;
using Tern.Engine;

namespace Tern.Client.Tests.World;

/// <summary>The scripts' tree, and the heap search held to the tree search on random grids.</summary>
public sealed class OpenListTests : WorldTest
{
    static IEnumerable<int> InOrder(MapCell? n)
    {
        if (n is null) yield break;
        foreach (var x in InOrder(n.leftCell)) yield return x;
        yield return n.index;
        foreach (var x in InOrder(n.rightCell)) yield return x;
    }

    [Fact]
    public void Removing_a_node_with_two_children_keeps_every_other_node_in_F_order()
    {
        var mesh = Map("..........");
        var tree = new TwoTree();
        // F per index; 5 is the root, 2 its left child with its own right subtree (3, 4), 8 on the right.
        int[] fs = [50, 20, 10, 30, 40, 80, 90, 70];
        int[] idx = [5, 2, 1, 3, 4, 8, 9, 7];
        for (int i = 0; i < idx.Length; i++)
        {
            mesh.GetCell(idx[i])!.ghf = new GHF { F = fs[i] };
            tree.AddNode(idx[i]);
        }
        tree.Remove(2);
        Assert.Equal(new[] { 1, 3, 4, 5, 7, 8, 9 }, InOrder(tree.rootnode));
        tree.Remove(5);
        Assert.Equal(new[] { 1, 3, 4, 7, 8, 9 }, InOrder(tree.rootnode));
        Assert.Equal(1, tree.GetMinNodeAll()!.index);
        Assert.Equal(9, tree.GetMaxNode()!.index);
        Assert.Null(tree.rootnode!.twoTreeParent);
    }

    [Fact]
    public void Equal_F_go_right_behind_the_earlier_ones()
    {
        var mesh = Map("......");
        var tree = new TwoTree();
        foreach (var i in new[] { 3, 1, 4, 0 })
        {
            mesh.GetCell(i)!.ghf = new GHF { F = 10 };
            tree.AddNode(i);
        }
        Assert.Equal(new[] { 3, 1, 4, 0 }, InOrder(tree.rootnode));
        tree.Remove(3);
        Assert.Equal(1, tree.GetMinNodeAll()!.index);
    }

    // The search fields a script can read off every cell, the stamp told as "this search's" or not.
    static (GHF, int, MapCellState, bool)[] Fields(PathMesh mesh) =>
        mesh.mapdatas.Select(c => (c.ghf, c.parent?.index ?? -1, c.mapCellState, c.sign == MapManager.GetInstance()!.sign)).ToArray();

    static DynamicBlock Blocker(PathMesh mesh, IEnumerable<int> slots)
    {
        var block = new SceneObject("Cart").AddComponent<DynamicBlock>();
        foreach (var i in slots)
        {
            block.mapcells.Add(mesh.mapdatas[i]);
            mesh.mapdatas[i].AddDynamicBlock(block);
        }
        return block;
    }

    [Theory]
    [InlineData(1, 0.3, false, 40, 30)]
    [InlineData(2, 0.1, false, 40, 30)]
    [InlineData(3, 0.45, false, 40, 30)]
    [InlineData(4, 0.0, false, 40, 30)]
    // The grid's own search generation runs out and starts over half-way through the queries.
    [InlineData(5, 0.3, true, 40, 30)]
    // Grids with no inner cells at all: every cell is on an edge.
    [InlineData(6, 0.0, false, 1, 30)]
    [InlineData(7, 0.0, false, 30, 1)]
    [InlineData(8, 0.1, false, 2, 25)]
    public void Heap_and_tree_searches_expand_the_same_cells_in_the_same_order_and_leave_the_same_cells(int seed, double obstacles, bool wrap, int w, int h)
    {
        var rng = new Random(seed);
        var rows = new string[h];
        for (int y = 0; y < h; y++)
            rows[y] = new string(Enumerable.Range(0, w).Select(_ => rng.NextDouble() < obstacles ? '#' : '.').ToArray());
        // Two grids alike, one per search, with the same blockers (2 x 2 carts) on both.
        var heapMesh = Map(rows);
        var treeMesh = Map(rows);
        for (int k = 0; k < (w > 1 && h > 1 ? 6 : 0); k++)
        {
            int u = rng.Next(w - 1), v = rng.Next(h - 1);
            int[] slots = [u + v * w, u + 1 + v * w, u + (v + 1) * w, u + 1 + (v + 1) * w];
            Blocker(heapMesh, slots);
            Blocker(treeMesh, slots);
        }
        var heap = new PathAI(null);
        var tree = new PathAI(null) { useTwoTree = true };
        var store = heapMesh.mapdatas[0].store!;
        if (wrap)
        {
            // Cells seen by the grid's first search, generation 1, the one that comes round again first.
            int a0 = heapMesh.mapdatas.FindIndex(c => c.GetIsCanPass());
            int b0 = heapMesh.mapdatas.FindLastIndex(c => c.GetIsCanPass());
            heap.SearchFrom(heapMesh.mapdatas[a0], heapMesh.mapdatas[b0]);
            tree.SearchFrom(treeMesh.mapdatas[a0], treeMesh.mapdatas[b0]);
            store.generation = CellStore.Generations - 10;
        }
        var heapOrder = new List<int>();
        var treeOrder = new List<int>();
        heap.onExpand = c => heapOrder.Add(c.index);
        tree.onExpand = c => treeOrder.Add(c.index);
        int found = 0;
        for (int q = 0; q < 80; q++)
        {
            int a = rng.Next(w * h), b = rng.Next(w * h);
            if (!heapMesh.mapdatas[a].GetIsCanPass() || a == b) continue;
            heapOrder.Clear();
            treeOrder.Clear();
            bool hf = heap.SearchFrom(heapMesh.mapdatas[a], heapMesh.mapdatas[b]);
            var heapCells = Fields(heapMesh);
            bool tf = tree.SearchFrom(treeMesh.mapdatas[a], treeMesh.mapdatas[b]);
            Assert.Equal(tf, hf);
            Assert.Equal(treeOrder, heapOrder);
            Assert.Equal(tree.findMapList, heap.findMapList);
            Assert.Equal(tree.openlist.Keys.Order(), heap.openlist.Keys.Order());
            Assert.Equal(tree.target!.index, heap.target!.index);
            Assert.Equal(tree.now?.index, heap.now?.index);
            Assert.Equal(Fields(treeMesh), heapCells);
            if (hf) found++;
        }
        if (obstacles < 0.4) Assert.True(found > 0, "no query found a path: the grids test nothing");
        if (wrap) Assert.True(store.generation < 80, "the search generation never started over");
    }

    // Pushes and pops mixed, checked against a sorted list of (F, order pushed): many equal F, F pushed
    // below the lowest one left, F past the first chain array, a clear with cells still in.
    [Theory]
    [InlineData(11, 8, 0)]
    [InlineData(12, 300, 0)]
    [InlineData(13, 40, 5000)]
    [InlineData(14, 3, 100000)]
    public void The_open_queue_gives_the_lowest_F_first_and_equal_F_in_the_order_they_came(int seed, int spread, int far)
    {
        var rng = new Random(seed);
        var queue = new OpenQueue();
        var expected = new List<(int f, int order, int slot)>();
        int order = 0;
        for (int round = 0; round < 3; round++)
        {
            int floor = 50;
            for (int step = 0; step < 2000; step++)
            {
                if (expected.Count > 0 && rng.Next(3) == 0)
                {
                    var first = expected.MinBy(e => (e.f, e.order));
                    expected.Remove(first);
                    Assert.Equal(first.slot, queue.Pop());
                    floor = first.f;
                }
                else
                {
                    // Around the last F taken out, a little below it too, now and then far above it.
                    int f = Math.Max(0, floor - 6 + rng.Next(spread));
                    if (far > 0 && rng.Next(50) == 0) f += far;
                    int slot = rng.Next(1_000_000);
                    queue.Push(slot, f);
                    expected.Add((f, order++, slot));
                }
                Assert.Equal(expected.Count, queue.Count);
            }
            var left = new Dictionary<int, int>();
            queue.CopyTo(left);
            Assert.Equal(expected.Select(e => e.slot).Distinct().Order(), left.Keys.Order());
            queue.Clear();
            expected.Clear();
            Assert.Equal(0, queue.Count);
        }
        queue.Push(7, 3);
        Assert.Equal(7, queue.Pop());
        Assert.Throws<InvalidOperationException>(() => queue.Pop());
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Push(1, -1));
    }
}
