// CellStore: the search fields of one grid's cells as flat arrays indexed like the cells. The search
// walks these arrays rather than thousands of scattered cell objects; the cells read and write their
// fields through the store, so the scripts see exactly what the search left, nothing is copied back.
// What the search tests on every neighbour (has this search seen it, can it be entered) is one int per
// cell, so the test reads 4 bytes; what it writes when it opens or closes a cell, and what the scripts
// read, is one Node beside it.
namespace Tern.Client.World;

internal sealed class CellStore
{
    public const int NoParent = -1;
    // A parent a script set from outside this grid: the cell itself is kept in `foreign`.
    public const int ForeignParent = -2;

    // The low bits of a mark: passable is 0.
    public const int Obstacle = 1;
    public const int Blocked = 2;
    public const int PassBits = Obstacle | Blocked;
    // Above them, the queue search's generation that last saw the cell (opened, closed or turned away);
    // 0 is never.
    private const int GenerationShift = 2;
    internal const int Generations = 1 << (32 - GenerationShift);

    internal struct Node
    {
        public int sign;
        public GHF ghf;
        public int parent;
        // A MapCellState.
        public byte state;
    }

    public readonly MapCell[] cells;
    public readonly int[] marks;
    public readonly Node[] nodes;
    public Dictionary<int, MapCell>? foreign;
    // Set once a script gives a cell an index other than its slot: paths are then read from the cells.
    public bool renamed;
    // The queue search's own generation: unlike the map's sign it never starts over when the scripts
    // make a new map on the same cells, so an old search's cells never look seen.
    internal int generation;

    public CellStore(int count)
    {
        cells = new MapCell[count];
        marks = new int[count];
        nodes = new Node[count];
        Array.Fill(nodes, new Node { sign = int.MinValue, parent = NoParent });
    }

    /// <summary>Starts a queue search: the mark bits that stand for "seen by this search".</summary>
    public int NextSearchTag()
    {
        if (++generation == Generations)
        {
            for (int i = 0; i < marks.Length; i++) marks[i] &= PassBits;
            generation = 1;
        }
        return generation << GenerationShift;
    }

    public void SetPass(int slot, int bit, bool on) => marks[slot] = on ? marks[slot] | bit : marks[slot] & ~bit;

    public MapCell? GetParent(int slot) => nodes[slot].parent switch
    {
        NoParent => null,
        ForeignParent => foreign![slot],
        var p => cells[p],
    };

    public void SetParent(int slot, MapCell? value)
    {
        ref int parent = ref nodes[slot].parent;
        if (parent == ForeignParent) foreign!.Remove(slot);
        if (value is null) parent = NoParent;
        else if (value.store == this) parent = value.slot;
        else
        {
            (foreign ??= new())[slot] = value;
            parent = ForeignParent;
        }
    }
}
