// PathAI: one role's path search and path walk. The search is best-first over the 8-connected grid:
// costs 10 straight and 14 diagonal, estimate (|du| + |dv|) × 10, neighbours in the order du -1..1
// outer, dv -1..1 inner; among equal F the cell opened first is expanded first; an open cell is never
// re-costed; the search succeeds as soon as the target is opened. Cells closed or rejected carry the
// map's search generation in `sign`, so nothing is cleared between searches.
// The open list is an OpenQueue over the grid's CellStore arrays; `useTwoTree` runs the same search over
// the scripts' TwoTree and the cells' own fields instead (the tests hold both to the same paths,
// expansion order and cell fields). Grids the scripts assemble by hand, without a store, use the tree.
using System.Numerics;
using System.Runtime.CompilerServices;
using Tern.Engine;

namespace Tern.Client.World;

public sealed class PathAI
{
    public MapCell? target;
    public MapCell? now;
    public MapCell? next;
    public int nextIndex;
    public Action? callback;
    public MapCell? begincell;
    /// <summary>The open set the scripts can read: what was still open when the search ended, the expanded cell included.</summary>
    public Dictionary<int, int> openlist
    {
        get
        {
            if (_openPending) FillOpenList();
            return _openlist;
        }
        set
        {
            _openPending = false;
            _openlist = value ?? new();
        }
    }
    public Dictionary<int, int> CollectList = new();
    public List<int> findMapList = new();
    public int allcost;
    public bool state;
    public float distance = 0.01f;
    public MapCell? tempcell;
    public PathAgent? player;
    public TwoTree twotree = new();

    /// <summary>Search over TwoTree instead of the open queue (same results, no guard against long tie chains).</summary>
    public bool useTwoTree;

    internal Action<MapCell>? onExpand;

    private readonly OpenQueue _queue = new();
    // A queue search leaves its open set in the queue; it is copied out only when someone reads it.
    private Dictionary<int, int> _openlist = new();
    private bool _openPending;
    private int _openExpanding;
    private List<int> _spare = new();
    private readonly Lock _pathLock = new();
    private bool _enclosed;

    public PathAI(PathAgent? player)
    {
        this.player = player;
        now = player?.nowCell;
    }

    /// <summary>A request for the cell under a 2D point of the current map.</summary>
    public void SetTarget(Vector2 targetpos, float distance = 0.01f, Action? finish = null) =>
        SetTarget(MapManager.GetInstance()?.GetCell(targetpos), distance, finish);

    /// <summary>
    /// Starts a request: searches from the cell under the agent and starts walking the found path.
    /// A request that is ignored (agent or target off the grid) leaves a walk under way as it was.
    /// </summary>
    public void SetTarget(MapCell? target, float distance = 0.01f, Action? finish = null)
    {
        ClearOpenList();
        if (player is null) return;
        var begin = MapManager.GetInstance()?.GetCell(player.Position2);
        if (begin is null) return;
        begincell = begin;
        player.nowCell = begin;
        if (target == begin)
        {
            if (finish is not null)
            {
                finish();
                return;
            }
            // Already there: the search could only flood the grid to find nothing.
            this.target = target;
            this.distance = distance;
            callback = null;
            Stop();
            return;
        }
        if (target is null) return;
        callback = finish;
        this.target = target;
        this.distance = distance;
        now = begin;
        SaveGHF(begin);
        if (UsesTree(begin))
        {
            twotree.ClearTree();
            twotree.AddNode(begin);
            _openlist[begin.index] = begin.index;
        }
        FindPath();
    }

    /// <summary>Computes G, H and F of a cell entered from `now` towards `target`.</summary>
    public void SaveGHF(MapCell cell)
    {
        var t = target ?? cell;
        int h = (Math.Abs(cell.indexx - t.indexx) + Math.Abs(cell.indexy - t.indexy)) * 10;
        int g = cell == now || now is null ? 0 : now.ghf.G + (cell.indexx == now.indexx || cell.indexy == now.indexy ? 10 : 14);
        cell.ghf = new GHF { G = g, H = h, F = g + h };
    }

    // The queue search needs the grid's own store, whole and in the grid's shape.
    private bool UsesTree(MapCell start) =>
        useTwoTree || start.store is not { } s || start.mesh is not { } m || s.cells != m.tempmapcells
        || (long)m.width * m.height != s.cells.Length;

    /// <summary>Runs the search from `now` to `target`, then collects, thins and starts walking the path.</summary>
    public void FindPath()
    {
        lock (_pathLock)
        {
            if (!Search()) return;
            GetPathList();
            DealPathList();
            // The target is walled in by a blocker right beside the start: the start is the arrival.
            if (_enclosed && target == begincell && !state) Arrive();
        }
    }

    /// <summary>
    /// The search alone from <paramref name="start"/> to <paramref name="goal"/>, without an agent or a walk:
    /// true with the raw path, target first, in findMapList.
    /// </summary>
    public bool SearchFrom(MapCell start, MapCell goal)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(goal);
        target = goal;
        now = start;
        begincell = start;
        ClearOpenList();
        SaveGHF(start);
        if (UsesTree(start))
        {
            twotree.ClearTree();
            twotree.AddNode(start);
            _openlist[start.index] = start.index;
        }
        if (!Search()) return false;
        start.parent = null;
        CollectPath();
        return true;
    }

    private bool Search()
    {
        Stop();
        findMapList.Clear();
        _enclosed = false;
        var map = MapManager.GetInstance();
        var start = now;
        if (map is null || start?.mesh is not { } mesh || target is null) return false;
        int gen = ++map.sign;
        // A static obstacle with no blocker on it can never be reached or enclosed: no search needed.
        if (!target.GetIsCanPass() && target.dynamic_block_list.Count == 0)
        {
            ClearOpenList();
            return false;
        }
        return UsesTree(start) ? SearchTree(mesh, gen) : SearchQueue(mesh, gen);
    }

    private static ReadOnlySpan<sbyte> NeighbourDu => [-1, -1, -1, 0, 0, 1, 1, 1];
    private static ReadOnlySpan<sbyte> NeighbourDv => [-1, 0, 1, -1, 1, -1, 0, 1];
    private static ReadOnlySpan<byte> NeighbourCost => [14, 10, 14, 10, 10, 14, 10, 14];

    private bool SearchQueue(PathMesh mesh, int gen)
    {
        var st = now!.store!;
        var cells = st.cells;
        var marks = st.marks;
        var nodes = st.nodes;
        int w = mesh.width, h = mesh.height;
        var goal = target!;
        int goalSlot = goal.store == st ? goal.slot : -1;
        int gu = goal.indexx, gv = goal.indexy;
        var queue = _queue;
        queue.Clear();
        twotree.ClearTree();
        int seen = st.NextSearchTag();
        int cur = now.slot;
        marks[cur] = (marks[cur] & CellStore.PassBits) | seen;
        // Alone in the queue, the start's key only sets where the walk up to the lowest F begins.
        queue.Push(cur, (Math.Abs(now.indexx - gu) + Math.Abs(now.indexy - gv)) * 10);
        var expand = onExpand;
        // Slot to row by a multiply instead of a division: exact for every 32-bit slot when w > 1.
        ulong rowOf = w > 1 ? ulong.MaxValue / (ulong)w + 1 : 0;
        while (queue.Count > 0)
        {
            cur = queue.Pop();
            expand?.Invoke(cells[cur]);
            ref var here = ref nodes[cur];
            int cv = w > 1 ? (int)Math.BigMul(rowOf, (ulong)cur, out _) : cur, cu = cur - cv * w, g0 = here.ghf.G;
            // Distances to the target along each axis, from which each neighbour's estimate follows.
            int eu = cu - gu, ev = cv - gv;
            var step = Step.Go;
            if ((uint)(cu - 1) < (uint)(w - 2) && (uint)(cv - 1) < (uint)(h - 2))
            {
                // Away from the edges all eight exist: in search order (du outer, dv inner), no range test.
                if ((step = Visit(st, cur, cur - w - 1, eu - 1, ev - 1, g0 + 14, seen, gen, goalSlot, goal)) == Step.Go
                    && (step = Visit(st, cur, cur - 1, eu - 1, ev, g0 + 10, seen, gen, goalSlot, goal)) == Step.Go
                    && (step = Visit(st, cur, cur + w - 1, eu - 1, ev + 1, g0 + 14, seen, gen, goalSlot, goal)) == Step.Go
                    && (step = Visit(st, cur, cur - w, eu, ev - 1, g0 + 10, seen, gen, goalSlot, goal)) == Step.Go
                    && (step = Visit(st, cur, cur + w, eu, ev + 1, g0 + 10, seen, gen, goalSlot, goal)) == Step.Go
                    && (step = Visit(st, cur, cur - w + 1, eu + 1, ev - 1, g0 + 14, seen, gen, goalSlot, goal)) == Step.Go
                    && (step = Visit(st, cur, cur + 1, eu + 1, ev, g0 + 10, seen, gen, goalSlot, goal)) == Step.Go)
                    step = Visit(st, cur, cur + w + 1, eu + 1, ev + 1, g0 + 14, seen, gen, goalSlot, goal);
            }
            else
            {
                for (int k = 0; k < 8 && step == Step.Go; k++)
                {
                    int du = NeighbourDu[k], dv = NeighbourDv[k];
                    if ((uint)(cu + du) >= (uint)w || (uint)(cv + dv) >= (uint)h) continue;
                    step = Visit(st, cur, cur + du + dv * w, eu + du, ev + dv, g0 + NeighbourCost[k], seen, gen, goalSlot, goal);
                }
            }
            if (step != Step.Go)
            {
                if (step == Step.Enclosed)
                {
                    _enclosed = true;
                    target = cells[cur];
                }
                return Succeed(cells[cur]);
            }
            here.state = (byte)MapCellState.inclose;
            here.sign = gen;
        }
        // As the tree leaves it: no cell left to expand.
        now = null;
        return false;
    }

    private enum Step
    {
        Go,
        // The target was opened.
        Found,
        // A blocker on this neighbour also stands on the target: the expanded cell is as near as it gets.
        Enclosed,
    }

    // One neighbour c of the expanded cell: (eu, ev) its distance to the target per axis, g its cost.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Step Visit(CellStore st, int cur, int c, int eu, int ev, int g, int seen, int gen, int goalSlot, MapCell goal)
    {
        var marks = st.marks;
        int mark = marks[c];
        // Already opened, closed or turned away by this search.
        if ((uint)(mark ^ seen) <= CellStore.PassBits) return Step.Go;
        marks[c] = (mark & CellStore.PassBits) | seen;
        ref var n = ref st.nodes[c];
        n.state = (byte)MapCellState.normal;
        if ((mark & CellStore.PassBits) == 0)
        {
            int hh = (Math.Abs(eu) + Math.Abs(ev)) * 10;
            n.ghf = new GHF { G = g, F = g + hh, H = hh };
            // A parent a script set in another grid is held in the store's side list: drop it from there.
            if (n.parent == CellStore.ForeignParent) st.foreign!.Remove(c);
            n.parent = cur;
            _queue.Push(c, g + hh);
            return c == goalSlot ? Step.Found : Step.Go;
        }
        if ((mark & CellStore.Blocked) != 0 && st.cells[c].IsIncludeBlockList(goal)) return Step.Enclosed;
        n.sign = gen;
        return Step.Go;
    }

    private bool Succeed(MapCell expanding)
    {
        now = expanding;
        _openlist.Clear();
        _openExpanding = expanding.slot;
        _openPending = true;
        return true;
    }

    private void FillOpenList()
    {
        _openPending = false;
        _openlist.Clear();
        _openlist[_openExpanding] = _openExpanding;
        _queue.CopyTo(_openlist);
    }

    private void ClearOpenList()
    {
        _openPending = false;
        _openlist.Clear();
    }

    private bool SearchTree(PathMesh mesh, int gen)
    {
        var goal = target!;
        var openlist = _openlist;
        while (openlist.Count > 0 && now is { } cur)
        {
            onExpand?.Invoke(cur);
            var ids = cur.GetRoundIds();
            for (int k = 0; k < 8; k++)
            {
                int id = ids[k];
                if (id == MapCell.END_MARK) break;
                var c = mesh.tempmapcells[id];
                if (openlist.ContainsKey(id) || c.sign == gen) continue;
                c.mapCellState = MapCellState.normal;
                if (c.GetIsCanPass())
                {
                    SaveGHF(c);
                    c.parent = cur;
                    openlist[id] = id;
                    twotree.AddNode(c);
                    if (c == goal) return true;
                }
                else if (c.IsIncludeBlockList(goal))
                {
                    target = cur;
                    _enclosed = true;
                    return true;
                }
                else c.sign = gen;
            }
            openlist.Remove(cur.index);
            twotree.Remove(cur);
            cur.mapCellState = MapCellState.inclose;
            cur.sign = gen;
            now = twotree.GetMinNodeAll();
        }
        return false;
    }

    /// <summary>The raw path from the target back to the start (the agent's current cell).</summary>
    public void GetPathList()
    {
        if (player?.nowCell is { } start) start.parent = null;
        CollectPath();
    }

    private void CollectPath()
    {
        findMapList.Clear();
        if (target is null) return;
        MapCell? c = target;
        // Through the grid's parent slots while cells keep their own index: no cell object is touched.
        if (target.store is { renamed: false } st)
        {
            int q = target.slot;
            while (true)
            {
                findMapList.Add(q);
                int p = st.nodes[q].parent;
                if (p >= 0)
                {
                    q = p;
                    continue;
                }
                c = p == CellStore.ForeignParent ? st.foreign![q] : null;
                break;
            }
        }
        for (; c is not null; c = c.parent) findMapList.Add(c.index);
    }

    /// <summary>Keeps the cells where the path turns and the target, and starts walking them.</summary>
    public void DealPathList()
    {
        if (findMapList.Count == 0) return;
        findMapList.Reverse();
        if (findMapList.Count == 1) return;
        var mesh = begincell?.mesh ?? MapManager.GetInstance()?.pathMesh;
        if (mesh is null) return;
        var points = _spare;
        points.Clear();
        var prev = begincell!.GetPosition();
        int last = findMapList.Count - 1;
        for (int i = 1; i <= last; i++)
        {
            int id = findMapList[i];
            if (i == last)
            {
                points.Add(id);
                break;
            }
            var here = mesh.tempmapcells[id].GetPosition();
            var d1 = MapUtils.Normalized(here - prev);
            var d2 = MapUtils.Normalized(mesh.tempmapcells[findMapList[i + 1]].GetPosition() - here);
            if ((d1 - d2).LengthSquared() >= 1e-10f) points.Add(id);
            prev = here;
        }
        _spare = findMapList;
        findMapList = points;
        state = true;
        next = mesh.tempmapcells[findMapList[0]];
        player?.lookAt(next.GetPosition());
        nextIndex = 0;
    }

    public void Stop()
    {
        next = null;
        state = false;
        findMapList.Clear();
    }

    /// <summary>Stops, then calls the finish action once (so a finish that sends the role on keeps its new walk).</summary>
    public void Arrive()
    {
        var cb = callback;
        callback = null;
        Stop();
        cb?.Invoke();
    }

    /// <summary>One frame of walking the found path.</summary>
    public void Update()
    {
        if (!state || next is null || player is null) return;
        player.SetNowCell();
        var pos = player.Position2;
        var d = next.GetPosition() - pos;
        var v = MapUtils.Normalized(d);
        float step = GameTime.DeltaTime * player.Speed;
        // The step's own length, not |v × step|: v is zero for a remainder under 0.00001, which would
        // leave the role a hair short of the waypoint for ever.
        if (step * step >= d.LengthSquared())
        {
            player.Move(d);
            if (next == target)
            {
                Arrive();
                return;
            }
            if (findMapList.Count > 0) findMapList.RemoveAt(0);
            var mesh = next.mesh;
            // A path that ran out without meeting its target ends here rather than failing every frame.
            if (findMapList.Count == 0 || mesh is null || (uint)findMapList[0] >= (uint)mesh.tempmapcells.Length)
            {
                Arrive();
                return;
            }
            next = mesh.tempmapcells[findMapList[0]];
            player.lookAt(next.GetPosition());
        }
        else
        {
            player.MoveBy(v * step);
        }
    }
}
