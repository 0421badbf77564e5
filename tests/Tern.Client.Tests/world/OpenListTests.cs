using Tern.Client.World;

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
            mesh.GetCell(idx[i])!.ghf.F = fs[i];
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
            mesh.GetCell(i)!.ghf.F = 10;
            tree.AddNode(i);
        }
        Assert.Equal(new[] { 3, 1, 4, 0 }, InOrder(tree.rootnode));
        tree.Remove(3);
        Assert.Equal(1, tree.GetMinNodeAll()!.index);
    }

    [Theory]
    [InlineData(1, 0.3)]
    [InlineData(2, 0.1)]
    [InlineData(3, 0.45)]
    [InlineData(4, 0.0)]
    public void Heap_and_tree_searches_expand_the_same_cells_in_the_same_order_and_find_the_same_paths(int seed, double obstacles)
    {
        var rng = new Random(seed);
        const int w = 40, h = 30;
        var rows = new string[h];
        for (int y = 0; y < h; y++)
            rows[y] = new string(Enumerable.Range(0, w).Select(_ => rng.NextDouble() < obstacles ? '#' : '.').ToArray());
        var mesh = Map(rows);
        var heap = new PathAI(null);
        var tree = new PathAI(null) { useTwoTree = true };
        var heapOrder = new List<int>();
        var treeOrder = new List<int>();
        heap.onExpand = c => heapOrder.Add(c.index);
        tree.onExpand = c => treeOrder.Add(c.index);
        for (int q = 0; q < 60; q++)
        {
            var a = mesh.mapdatas[rng.Next(w * h)];
            var b = mesh.mapdatas[rng.Next(w * h)];
            if (a.IsObstacle || a == b) continue;
            heapOrder.Clear();
            treeOrder.Clear();
            bool hf = heap.SearchFrom(a, b);
            var heapPath = heap.findMapList.ToArray();
            var heapOpen = heap.openlist.Keys.Order().ToArray();
            bool tf = tree.SearchFrom(a, b);
            Assert.Equal(tf, hf);
            Assert.Equal(treeOrder, heapOrder);
            Assert.Equal(tree.findMapList, heapPath);
            Assert.Equal(tree.openlist.Keys.Order(), heapOpen);
        }
    }
}
