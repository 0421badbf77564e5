// MapManager: the current map: its grid, its cell size and the search generation counter that stamps
// cells closed or rejected by the current search instead of clearing the grid between searches.
using System.Numerics;

namespace Tern.Client.World;

public struct Int2
{
    public int u;
    public int v;

    public Int2(int u, int v)
    {
        this.u = u;
        this.v = v;
    }

    public override readonly string ToString() => $"({u}, {v})";
}

public sealed class MapManager
{
    public static MapManager? _instance;

    public MapCell? NowCell;
    public List<MapCell>? mapdatas;
    public MapCell[]? tempmapcells;
    public PathMesh? pathMesh;
    public Vector2 offset;
    public int xcount = 5;
    public int ycount = 5;
    public float size;
    public int sign = -2147483647;

    public static MapManager? GetInstance() => _instance;

    public static MapManager NewInstance(PathMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return _instance = new MapManager { pathMesh = mesh, size = mesh.meshSize };
    }

    public static void CreateMap(PathMesh mesh)
    {
        NewInstance(mesh);
        mesh.ResetMapData();
    }

    /// <summary>Returns the current generation, then moves to the next.</summary>
    public long SignStep() => sign++;

    public int GetSign() => sign;

    public MapCell? GetCell(Vector2 pos) => pathMesh?.GetCell(pos);
    public MapCell? GetCell(Vector3 pos) => pathMesh?.GetCell(pos);
    public MapCell? GetCell(int u, int v) => pathMesh?.GetCell(u, v);
    public MapCell? GetCell(int index) => pathMesh?.GetCell(index);

    public bool IsCanValid(Vector2 pos) => GetCell(pos) is not null;
    public bool IsCanValid(Vector3 pos) => GetCell(pos) is not null;

    /// <summary>Snaps a position to the cell lattice in hundredths of a unit; an exact half snaps toward zero.</summary>
    public Int2 AdJustPosition(Vector2 pos) => new(Snap(pos.X), Snap(pos.Y));

    public Int2 AdJustPosition(Vector3 pos) => new(Snap(pos.X), Snap(pos.Y));

    private int Snap(float value)
    {
        // Single precision, as positions are: 0.165 makes exactly 16.5 hundredths, which go to 16.
        double hundredths = MathF.Round(value * 100f, MidpointRounding.ToEven);
        double a = Math.Abs(hundredths);
        // In single precision as the cell size is stored: 0.32 gives exactly 32 hundredths.
        double e = size * 100f;
        if (!(e > 0)) return (int)hundredths;
        double r = a % e;
        return (int)(Math.Sign(value) * (a - r + (r > e / 2 ? e : 0)));
    }
}
