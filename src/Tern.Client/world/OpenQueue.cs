// OpenQueue: the search's open list, ordered by (F, order of entry): the same cell comes out first as
// from the leftmost node of TwoTree. F is a small whole number, so the open cells sit in one first-in
// first-out chain per F value: push and pop cost the same whatever the ties and however many cells are
// open. The lowest F that may hold cells only moves down when a lower F is pushed, and the search opens
// a cell at most 6 below the F it expands (10 or 14 more cost, at most 20 less estimate), so the walk up
// to the next filled F stays short. The chains cost 8 bytes per F value up to the largest F seen.
namespace Tern.Client.World;

internal sealed class OpenQueue
{
    private struct Entry
    {
        public int slot;
        public int next;
    }

    private struct Chain
    {
        public int head;
        public int tail;
    }

    // By order of entry; `next` links the entries of one F.
    private Entry[] _entries = new Entry[256];
    // By F: the first and last entry, head -1 when empty.
    private Chain[] _chains = NewChains(1024);
    private int _count;
    private int _entered;
    // Every F below _min is empty; nothing above _max was pushed since the last Clear.
    private int _min = int.MaxValue;
    private int _max = -1;

    public int Count => _count;

    public void Clear()
    {
        if (_count > 0)
        {
            var chains = _chains;
            for (int f = _min; f <= _max; f++) chains[f].head = -1;
        }
        _count = 0;
        _entered = 0;
        _min = int.MaxValue;
        _max = -1;
    }

    /// <summary>Adds a cell slot with its F (0 or more); among equal F it comes out after those already in.</summary>
    public void Push(int slot, int f)
    {
        if ((uint)f >= (uint)_chains.Length) Grow(f);
        int e = _entered;
        if (e == _entries.Length) Array.Resize(ref _entries, e * 2);
        _entered = e + 1;
        var entries = _entries;
        entries[e] = new Entry { slot = slot, next = -1 };
        ref var chain = ref _chains[f];
        if (chain.head < 0) chain.head = e;
        else entries[chain.tail].next = e;
        chain.tail = e;
        if (f < _min) _min = f;
        if (f > _max) _max = f;
        _count++;
    }

    /// <summary>Takes out the cell with the lowest F, the earliest entered among equals. The queue must not be empty.</summary>
    public int Pop()
    {
        if (_count == 0) throw new InvalidOperationException("the open list is empty");
        var chains = _chains;
        int f = _min;
        while (chains[f].head < 0) f++;
        _min = f;
        ref var chain = ref chains[f];
        ref var entry = ref _entries[chain.head];
        chain.head = entry.next;
        _count--;
        return entry.slot;
    }

    /// <summary>Every slot still in the queue, as key and value.</summary>
    public void CopyTo(Dictionary<int, int> set)
    {
        if (_count == 0) return;
        for (int f = _min; f <= _max; f++)
            for (int e = _chains[f].head; e >= 0; e = _entries[e].next)
                set[_entries[e].slot] = _entries[e].slot;
    }

    private void Grow(int f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(f);
        int size = (int)Math.Min(Math.Max(2L * _chains.Length, f + 1L), Array.MaxLength);
        var chains = NewChains(size);
        Array.Copy(_chains, chains, _chains.Length);
        _chains = chains;
    }

    private static Chain[] NewChains(int size)
    {
        var chains = new Chain[size];
        Array.Fill(chains, new Chain { head = -1, tail = -1 });
        return chains;
    }
}
