// TwoTree: the scripts' open-list tree, threaded through the cells' leftCell / rightCell / twoTreeParent
// links and ordered by F (smaller left; equal or larger right, so equal F keep the order they came in).
// The path search itself uses OpenQueue, which yields the same order and cannot degenerate into a list.
using System.Text;
using Tern.Client.Logging;
using Tern.Engine;

namespace Tern.Client.World;

/// <summary>
/// Keeps map cells sorted without allocating nodes, since the links live in the cells; a cell can
/// therefore belong to only one such tree at a time. AddNode walks down from rootnode to a free
/// slot, and Remove joins the removed cell's subtrees and puts them in its place. F is compared
/// only on insertion, so it must not change while a cell is in the tree. minnode is kept apart: the
/// first cell added to an empty tree sets it, and afterwards SetMinNode does, whereas GetMinNodeAll
/// walks the links. Nothing here rebalances.
/// </summary>
public sealed class TwoTree
{
    /// <summary>
    /// Bounds the walk in AddNode, so links that form a loop end in a logged error rather than a
    /// hang; the cell is then left out of the tree.
    /// </summary>
    public const int MAX_DESCENT = 100000;

    public MapCell? rootnode;
    public MapCell? minnode;
    public MapCell? newnode;
    public MapCell? tempnode;
    public MapCell? tempnode1;
    public MapCell? tempnode2;
    public MapCell? tempnode3;
    public int step;

    public void ClearTree()
    {
        // Only the entry points are dropped; the cells keep their links.
        rootnode = null;
        minnode = null;
    }

    public void AddNode(int index)
    {
        var cell = MapManager.GetInstance()?.GetCell(index);
        if (cell is null) return;
        AddNode(cell);
    }

    internal void AddNode(MapCell cell)
    {
        newnode = cell;
        // Must come before linking, because the cell may still carry links from a tree dropped by
        // ClearTree.
        cell.ClearTwoInfo();
        if (rootnode is null)
        {
            SetRootNode(cell);
            minnode = cell;
            return;
        }
        tempnode = rootnode;
        int f = cell.ghf.F;
        for (int i = 0; i < MAX_DESCENT; i++)
        {
            // Adding F 5, 3, 5 puts 3 left of the root and the second 5 right of it, so an
            // in-order walk reads 3, first 5, second 5.
            if (f < tempnode.ghf.F)
            {
                if (tempnode.leftCell is null)
                {
                    tempnode.SetTwoTreeLeftCell(cell);
                    return;
                }
                tempnode = tempnode.leftCell;
            }
            else
            {
                if (tempnode.rightCell is null)
                {
                    tempnode.SetTwoTreeRightCell(cell);
                    return;
                }
                tempnode = tempnode.rightCell;
            }
        }
        Logger.Error("异常了");
    }

    public void Remove(int index)
    {
        var cell = MapManager.GetInstance()?.GetCell(index);
        if (cell is not null) Remove(cell);
    }

    internal void Remove(MapCell n)
    {
        // Read up front, because the relinking below and the final ClearTwoInfo change these
        // links.
        var left = n.leftCell;
        var right = n.rightCell;
        var p = n.twoTreeParent;
        if (p is not null)
        {
            bool isLeft = p.leftCell == n, isRight = p.rightCell == n;
            // The parent does not point back at n, so the links disagree; the tree is left
            // untouched and only n is cleared.
            if (!isLeft && !isRight)
            {
                Logger.Error("有问题");
                n.ClearTwoInfo();
                return;
            }
            var replacement = left ?? right;
            // Everything on the right sorts after everything on the left, and the left's largest
            // node has a free right slot. Removing 5 with left 3 (whose right child is 4) and
            // right 8 hangs 8 under 4, and 3 takes 5's place.
            if (left is not null && right is not null) GetMaxNode(left)!.SetTwoTreeRightCell(right);
            if (isLeft) p.SetTwoTreeLeftCell(replacement);
            else p.SetTwoTreeRightCell(replacement);
        }
        else if (rootnode == n)
        {
            if (left is not null)
            {
                if (right is not null) GetMaxNode(left)!.SetTwoTreeRightCell(right);
                // SetRootNode also clears left's parent, which still names n; otherwise removing
                // left later would end in the mismatch branch above.
                SetRootNode(left);
            }
            else SetRootNode(right);
        }
        n.ClearTwoInfo();
    }

    public MapCell? GetMinNodeAll() => GetMinNodeAll(rootnode);

    public MapCell? GetMinNodeAll(MapCell? cell)
    {
        // Smaller F goes left, so the leftmost cell is the minimum, and among equals the one added
        // first.
        if (cell is null) return null;
        while (cell.leftCell is not null) cell = cell.leftCell;
        return cell;
    }

    public MapCell? GetMaxNode() => GetMaxNode(rootnode);

    public MapCell? GetMaxNode(MapCell? cell)
    {
        if (cell is null) return null;
        while (cell.rightCell is not null) cell = cell.rightCell;
        return cell;
    }

    public MapCell? GetMinNode() => minnode;

    public void SetMinNode(MapCell? cell) => minnode = cell;

    public void SetRootNode(MapCell? cell)
    {
        rootnode = cell;
        if (cell is not null) cell.twoTreeParent = null;
    }

    public void SetTwoTreeLeftCell(MapCell parent, MapCell? child) => parent.SetTwoTreeLeftCell(child);

    public void SetTwoTreeRightCell(MapCell parent, MapCell? child) => parent.SetTwoTreeRightCell(child);

    public void RemoveTreeLeftCell(MapCell parent, MapCell child)
    {
        // Unlike Remove, nothing below the child is reattached to the parent.
        child.ClearTwoInfo();
        parent.leftCell = null;
    }

    public void RemoveTreeRightCell(MapCell parent, MapCell child)
    {
        child.ClearTwoInfo();
        parent.rightCell = null;
    }

    public bool GetIsVaild() => rootnode is not null;

    /// <summary>Every node in order, as "index||F".</summary>
    public void Print()
    {
        var sb = new StringBuilder("begin\n");
        sb.Append(minnode?.ghf.F.ToString() ?? "none").Append('\n');
        // An explicit stack replaces recursion, so a tree grown into a long chain cannot exhaust
        // the call stack.
        var stack = new Stack<MapCell>();
        var c = rootnode;
        while (c is not null || stack.Count > 0)
        {
            while (c is not null)
            {
                stack.Push(c);
                c = c.leftCell;
            }
            c = stack.Pop();
            sb.Append(c.index).Append("||").Append(c.ghf.F).Append('\n');
            c = c.rightCell;
        }
        sb.Append("end");
        EngineLog.LogError(sb.ToString());
    }
}
