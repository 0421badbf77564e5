// OpenHeap: the search's open list, a binary min-heap keyed by (F, order of entry): the same cell comes
// out first as from the leftmost node of TwoTree, in O(log n) whatever the ties.
namespace Tern.Client.World;

internal sealed class OpenHeap
{
    private MapCell[] _cells = new MapCell[256];
    private long[] _keys = new long[256];
    private int _count;

    public int Count => _count;

    public MapCell this[int i] => _cells[i];

    public void Clear()
    {
        Array.Clear(_cells, 0, _count);
        _count = 0;
    }

    public void Push(MapCell cell)
    {
        if (_count == _cells.Length)
        {
            Array.Resize(ref _cells, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        long key = ((long)cell.ghf.F << 32) | (uint)cell.openOrder;
        int i = _count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_keys[p] <= key) break;
            _cells[i] = _cells[p];
            _keys[i] = _keys[p];
            i = p;
        }
        _cells[i] = cell;
        _keys[i] = key;
    }

    public MapCell Pop()
    {
        var top = _cells[0];
        int n = --_count;
        var cell = _cells[n];
        long key = _keys[n];
        _cells[n] = null!;
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && _keys[c + 1] < _keys[c]) c++;
            if (_keys[c] >= key) break;
            _cells[i] = _cells[c];
            _keys[i] = _keys[c];
            i = c;
        }
        if (n > 0)
        {
            _cells[i] = cell;
            _keys[i] = key;
        }
        return top;
    }
}
