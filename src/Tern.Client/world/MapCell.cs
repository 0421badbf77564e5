// MapCell: one square of the world grid: its coordinates, whether it is a static obstacle, the moving
// blockers standing on it, and the fields the path search writes (costs, predecessor, open-list tree
// links, generation stamp). Stale search fields are harmless: the stamps tell which search wrote them.
// A cell built by its grid keeps the search fields and its passability in the grid's CellStore (flat
// arrays the search walks); a cell made on its own keeps them itself. Either way they read the same.
using System.Collections.ObjectModel;
using System.Numerics;

namespace Tern.Client.World;

public enum MapCellState
{
    normal = 0,
    inclose = 1,
    inopen = 2,
}

/// <summary>Costs of a cell in the current search.</summary>
public struct GHF
{
    public int G;
    public int F;
    public int H;
}

public sealed class MapCell
{
    public const int END_MARK = int.MaxValue;

    public int cost = 10;
    public int angleost = 14;
    public Vector2 pos;
    public int indexx;
    public int indexy;
    public int index
    {
        get => _index;
        set
        {
            _index = value;
            if (store is { } s && value != slot) s.renamed = true;
        }
    }
    public bool isDynamicobstacle;
    private bool isobstacle;
    public MapCell? next;
    public PathMesh? mesh;
    public MapCell? leftCell;
    public MapCell? rightCell;
    public MapCell? twoTreeParent;
    public readonly BlockList dynamic_block_list;

    // The grid's arrays and this cell's slot in them (fixed: `index` is the scripts' to change).
    internal readonly CellStore? store;
    internal readonly int slot;
    private MapCellState _state;
    private MapCell? _parent;
    private GHF _ghf;
    private int _sign = int.MinValue;
    private int _index;

    public MapCellState mapCellState
    {
        get => store is { } s ? (MapCellState)s.nodes[slot].state : _state;
        set
        {
            if (store is { } s) s.nodes[slot].state = (byte)value;
            else _state = value;
        }
    }

    public MapCell? parent
    {
        get => store is { } s ? s.GetParent(slot) : _parent;
        set
        {
            if (store is { } s) s.SetParent(slot, value);
            else _parent = value;
        }
    }

    public GHF ghf
    {
        get => store is { } s ? s.nodes[slot].ghf : _ghf;
        set
        {
            if (store is { } s) s.nodes[slot].ghf = value;
            else _ghf = value;
        }
    }

    public int sign
    {
        get => store is { } s ? s.nodes[slot].sign : _sign;
        set
        {
            if (store is { } s) s.nodes[slot].sign = value;
            else _sign = value;
        }
    }

    public MapCell(int x, int y, bool obstacle, PathMesh? mesh, int index)
    {
        indexx = x;
        indexy = y;
        isobstacle = obstacle;
        this.mesh = mesh;
        this.index = index;
        dynamic_block_list = new BlockList(this);
    }

    internal MapCell(int x, int y, bool obstacle, PathMesh mesh, CellStore store, int index)
        : this(x, y, obstacle, mesh, index)
    {
        this.store = store;
        slot = index;
        store.cells[index] = this;
        store.SetPass(index, CellStore.Obstacle, obstacle);
    }

    public MapCell(int x, int y, int cost = 10, int angleost = 14, bool obstacle = false)
    {
        indexx = x;
        indexy = y;
        this.cost = cost;
        this.angleost = angleost;
        isobstacle = obstacle;
        dynamic_block_list = new BlockList(this);
    }

    /// <summary>The cell centre; the origin for a free-standing cell.</summary>
    public Vector2 GetPosition() => mesh is { } m ? m.GetPosition(indexx, indexy) : Vector2.Zero;

    public void SetObstacle(bool flag = true)
    {
        isobstacle = flag;
        store?.SetPass(slot, CellStore.Obstacle, flag);
    }

    /// <summary>Static obstacle flag alone (blockers not counted).</summary>
    public bool IsObstacle => isobstacle;

    public bool GetIsCanPass() => !isobstacle && dynamic_block_list.Count == 0;

    public void AddDynamicBlock(DynamicBlock? block)
    {
        if (block is not null && !dynamic_block_list.Contains(block)) dynamic_block_list.Add(block);
    }

    public void RemoveDynamicBlock(DynamicBlock? block)
    {
        if (block is not null) dynamic_block_list.Remove(block);
    }

    // The store's Blocked bit follows the list however it is changed (the scripts may edit it directly).
    private void BlockersChanged()
    {
        store?.SetPass(slot, CellStore.Blocked, dynamic_block_list.Count > 0);
    }

    /// <summary>Whether a blocker on this cell also stands on <paramref name="cell"/>.</summary>
    public bool IsIncludeBlockList(MapCell? cell)
    {
        if (cell is null) return false;
        foreach (var b in dynamic_block_list)
            if (b.mapcells.Contains(cell)) return true;
        return false;
    }

    public bool IsInCloseList() => mapCellState == MapCellState.inclose;

    public void SetMapCellState(MapCellState state) => mapCellState = state;

    public bool IsSign() => MapManager.GetInstance() is { } m && sign == m.sign;

    public void SetSign()
    {
        if (MapManager.GetInstance() is { } m) sign = m.sign;
    }

    public int GetG() => ghf.G;
    public int GetH() => ghf.H;
    public int GetF() => ghf.F;

    public int GetCostG(MapCell cell) => cell.indexx == indexx || cell.indexy == indexy ? 10 : 14;

    public bool GetIsAngles(MapCell cell) => cell.indexx != indexx && cell.indexy != indexy;

    public int GetHForCell(MapCell cell) => (Math.Abs(cell.indexx - indexx) + Math.Abs(cell.indexy - indexy)) * 10;

    /// <summary>True when <paramref name="cell"/>'s F is smaller than this cell's.</summary>
    public bool Compare(MapCell cell) => cell.ghf.F < ghf.F;

    /// <summary>The passable neighbours, du outer and dv inner from -1 to 1.</summary>
    public List<MapCell> GetRounds()
    {
        var list = new List<MapCell>(8);
        if (mesh is null) return list;
        for (int du = -1; du <= 1; du++)
            for (int dv = -1; dv <= 1; dv++)
            {
                if (du == 0 && dv == 0) continue;
                if (mesh.GetCell(indexx + du, indexy + dv) is { } c && c.GetIsCanPass()) list.Add(c);
            }
        return list;
    }

    /// <summary>
    /// Indices of the existing neighbours in the grid's shared 8-slot buffer, du outer and dv inner;
    /// after the last one the end mark 2147483647 when fewer than 8 exist. Read it before the next call.
    /// </summary>
    public int[] GetRoundIds()
    {
        if (mesh is null) return [END_MARK];
        var buf = mesh.aroundtemppos;
        int n = 0;
        int w = mesh.width, h = mesh.height;
        for (int du = -1; du <= 1; du++)
        {
            int u = indexx + du;
            if ((uint)u >= (uint)w) continue;
            for (int dv = -1; dv <= 1; dv++)
            {
                if (du == 0 && dv == 0) continue;
                int v = indexy + dv;
                if ((uint)v < (uint)h) buf[n++] = u + v * w;
            }
        }
        if (n < 8) buf[n] = END_MARK;
        return buf;
    }

    /// <summary>Indices of the existing edge neighbours (up, down, left, right) in the grid's 4-slot buffer; later slots keep old contents.</summary>
    public int[] GetRounds4()
    {
        if (mesh is null) return new int[4];
        var buf = mesh.aroundtemppos4;
        int n = 0;
        if (mesh.GetCell(indexx, indexy + 1) is { } a) buf[n++] = a.index;
        if (mesh.GetCell(indexx, indexy - 1) is { } b) buf[n++] = b.index;
        if (mesh.GetCell(indexx - 1, indexy) is { } c) buf[n++] = c.index;
        if (mesh.GetCell(indexx + 1, indexy) is { } d) buf[n++] = d.index;
        return buf;
    }

    /// <summary>True when one cell edge further in the direction there is no cell or an impassable one.</summary>
    public bool IsCritical(Vector2 direction)
    {
        if (mesh is null) return true;
        var d = MapUtils.Normalized(direction);
        var c = mesh.GetCell(GetPosition() + d * mesh.meshSize);
        return c is null || !c.GetIsCanPass();
    }

    public MapCell? GetOffsetMapCell(int dx, int dy) => PathMesh.GetInstance()?.GetCell(indexx + dx, indexy + dy);

    public void SetTwoTreeLeftCell(MapCell? cell)
    {
        leftCell = cell;
        if (cell is not null) cell.twoTreeParent = this;
    }

    public void SetTwoTreeRightCell(MapCell? cell)
    {
        rightCell = cell;
        if (cell is not null) cell.twoTreeParent = this;
    }

    public void ClearTwoInfo()
    {
        leftCell = null;
        rightCell = null;
        twoTreeParent = null;
    }

    public override string ToString() => $"MapCell({indexx}, {indexy})";

    /// <summary>The blockers standing on a cell; a change keeps the cell's passability in step.</summary>
    public sealed class BlockList : Collection<DynamicBlock>
    {
        private readonly MapCell _cell;

        internal BlockList(MapCell cell) => _cell = cell;

        protected override void InsertItem(int index, DynamicBlock item)
        {
            ArgumentNullException.ThrowIfNull(item);
            base.InsertItem(index, item);
            _cell.BlockersChanged();
        }

        protected override void SetItem(int index, DynamicBlock item)
        {
            ArgumentNullException.ThrowIfNull(item);
            base.SetItem(index, item);
        }

        protected override void RemoveItem(int index)
        {
            base.RemoveItem(index);
            _cell.BlockersChanged();
        }

        protected override void ClearItems()
        {
            base.ClearItems();
            _cell.BlockersChanged();
        }
    }
}
