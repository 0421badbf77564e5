// CellStore: the search fields of one grid's cells as flat arrays indexed like the cells. The search
// walks these arrays rather than thousands of scattered cell objects; the cells read and write their
// fields through the store, so the scripts see exactly what the search left, nothing is copied back.
namespace Tern.Client.World;

internal sealed class CellStore
{
    public const int NoParent = -1;
    // A parent a script set from outside this grid: the cell itself is kept in `foreign`.
    public const int ForeignParent = -2;

    public const byte Obstacle = 1;
    public const byte Blocked = 2;

    public readonly MapCell[] cells;
    public readonly GHF[] ghf;
    public readonly int[] parent;
    public readonly int[] sign;
    // Generation in which the cell was put on the open list; the heap search's membership test.
    public readonly int[] openSign;
    public readonly MapCellState[] state;
    // Obstacle | Blocked: passable is 0.
    public readonly byte[] pass;
    public Dictionary<int, MapCell>? foreign;
    // The heap search's own generation for openSign: unlike the map's sign it never starts over when the
    // scripts make a new map on the same cells, so an old search's open cells never look open.
    private int _openGeneration = int.MinValue;

    public CellStore(int count)
    {
        cells = new MapCell[count];
        ghf = new GHF[count];
        parent = new int[count];
        sign = new int[count];
        openSign = new int[count];
        state = new MapCellState[count];
        pass = new byte[count];
        Array.Fill(parent, NoParent);
        Array.Fill(sign, int.MinValue);
        Array.Fill(openSign, int.MinValue);
    }

    public int NextOpenGeneration()
    {
        if (++_openGeneration == int.MinValue)
        {
            Array.Fill(openSign, int.MinValue);
            _openGeneration = int.MinValue + 1;
        }
        return _openGeneration;
    }

    public MapCell? GetParent(int slot) => parent[slot] switch
    {
        NoParent => null,
        ForeignParent => foreign![slot],
        var p => cells[p],
    };

    public void SetParent(int slot, MapCell? value)
    {
        if (parent[slot] == ForeignParent) foreign!.Remove(slot);
        if (value is null) parent[slot] = NoParent;
        else if (value.store == this) parent[slot] = value.slot;
        else
        {
            (foreign ??= new())[slot] = value;
            parent[slot] = ForeignParent;
        }
    }
}
