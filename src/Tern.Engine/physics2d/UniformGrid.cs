// UniformGrid: the broadphase. World cells of CellSize units hash into a fixed bucket table; each bucket
// lists the slots of the shapes whose bounds touch a cell of it. Hash collisions only add candidates,
// which the exact tests then drop. Buckets keep their arrays, so steady use allocates nothing.
namespace Tern.Engine.Physics2D;

internal sealed class UniformGrid
{
    private const int BucketCount = 4096;
    private readonly int[][] _items = new int[BucketCount][];
    private readonly int[] _counts = new int[BucketCount];

    public UniformGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; }

    public int Cell(float v) => (int)MathF.Floor(v / CellSize);

    public static int Bucket(int x, int y) => ((x * 73856093) ^ (y * 19349663)) & (BucketCount - 1);

    public void Insert(int slot, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, y);
                var arr = _items[b] ??= new int[8];
                if (_counts[b] == arr.Length) Array.Resize(ref _items[b], arr.Length * 2);
                _items[b][_counts[b]++] = slot;
            }
    }

    public void Remove(int slot, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, y);
                var arr = _items[b];
                int n = _counts[b];
                for (int i = 0; i < n; i++)
                    if (arr[i] == slot)
                    {
                        arr[i] = arr[n - 1];
                        _counts[b] = n - 1;
                        break;
                    }
            }
    }

    public ReadOnlySpan<int> BucketAt(int x, int y)
    {
        int b = Bucket(x, y);
        return _items[b] is { } arr ? new ReadOnlySpan<int>(arr, 0, _counts[b]) : default;
    }
}
