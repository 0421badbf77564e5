// CellStore: the search fields of one grid's cells as flat arrays indexed like the cells. The search
// walks these arrays rather than thousands of scattered cell objects; the cells read and write their
// fields through the store, so the scripts see exactly what the search left, nothing is copied back.
// What the search reads of a neighbour (stamps, state, passability) sits together in one Mark, what it
// writes when it opens one (costs, predecessor) in one Cost: a neighbour costs one or two cache lines.
namespace Tern.Client.World;

internal sealed class CellStore
{
    public const int NoParent = -1;
    // A parent a script set from outside this grid: the cell itself is kept in `foreign`.
    public const int ForeignParent = -2;

    public const byte Obstacle = 1;
    public const byte Blocked = 2;

    internal struct Mark
    {
        public int sign;
        // Generation in which the cell was put on the open list; the heap search's membership test.
        public int open;
        // A MapCellState; a byte keeps the mark at 12 bytes.
        public byte state;
        // Obstacle | Blocked: passable is 0.
        public byte pass;
    }

    internal struct Cost
    {
        public GHF ghf;
        public int parent;
    }

    public readonly MapCell[] cells;
    public readonly Mark[] marks;
    public readonly Cost[] costs;
    public Dictionary<int, MapCell>? foreign;
    // Set once a script gives a cell an index other than its slot: paths are then read from the cells.
    public bool renamed;
    // The heap search's own generation for Mark.open: unlike the map's sign it never starts over when the
    // scripts make a new map on the same cells, so an old search's open cells never look open.
    private int _openGeneration = int.MinValue;

    public CellStore(int count)
    {
        cells = new MapCell[count];
        marks = new Mark[count];
        costs = new Cost[count];
        Array.Fill(marks, new Mark { sign = int.MinValue, open = int.MinValue });
        Array.Fill(costs, new Cost { parent = NoParent });
    }

    public int NextOpenGeneration()
    {
        if (++_openGeneration == int.MinValue)
        {
            for (int i = 0; i < marks.Length; i++) marks[i].open = int.MinValue;
            _openGeneration = int.MinValue + 1;
        }
        return _openGeneration;
    }

    public MapCell? GetParent(int slot) => costs[slot].parent switch
    {
        NoParent => null,
        ForeignParent => foreign![slot],
        var p => cells[p],
    };

    public void SetParent(int slot, MapCell? value)
    {
        ref int parent = ref costs[slot].parent;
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
