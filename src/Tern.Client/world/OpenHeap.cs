// OpenHeap: the search's open list, a binary min-heap of cell slots keyed by (F, order of entry): the
// same cell comes out first as from the leftmost node of TwoTree, in O(log n) whatever the ties.
namespace Tern.Client.World;

internal sealed class OpenHeap
{
    private int[] _slots = new int[256];
    private long[] _keys = new long[256];
    private int _count;

    public int Count => _count;

    public int this[int i] => _slots[i];

    public void Clear() => _count = 0;

    public static long Key(int f, int order) => ((long)f << 32) | (uint)order;

    public void Push(int slot, long key)
    {
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        var slots = _slots;
        var keys = _keys;
        int i = _count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (keys[p] <= key) break;
            slots[i] = slots[p];
            keys[i] = keys[p];
            i = p;
        }
        slots[i] = slot;
        keys[i] = key;
    }

    public int Pop()
    {
        var slots = _slots;
        var keys = _keys;
        int top = slots[0];
        int n = --_count;
        int slot = slots[n];
        long key = keys[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && keys[c + 1] < keys[c]) c++;
            if (keys[c] >= key) break;
            slots[i] = slots[c];
            keys[i] = keys[c];
            i = c;
        }
        if (n > 0)
        {
            slots[i] = slot;
            keys[i] = key;
        }
        return top;
    }
}
