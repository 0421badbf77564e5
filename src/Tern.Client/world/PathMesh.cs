// PathMesh: the world grid of one map scene. It is built from the scene's 2D shapes on the layer "Nav":
// the tile-map shapes' bounds give the extent, a point test at each cell centre gives walkability.
using System.Numerics;
using Tern.Client.UI;
using Tern.Engine.Assets;
using Tern.Engine.Physics2D;
using Tern.Engine.Tilemap;
using Tern.Engine;

namespace Tern.Client.World;

public sealed class PathMesh : Component
{
    public const string NAV_LAYER = "Nav";

    private static PathMesh? s_current;

    public bool isShowMesh;
    public float meshSize = 0.32f;
    public float meshHarfSize = 0.16f;
    public Vector2 mapSize;
    public Vector2 OffSize;
    public int width;
    public int height;
    public MapCell[,]? mapCells;
    public List<MapCell> mapdatas = new();
    public MapCell[] tempmapcells = [];
    public TextFile? pathText;
    public int[] aroundtemppos = new int[8];
    public int[] aroundtemppos4 = new int[4];

    /// <summary>The current grid: the recorded one, or the first found in the loaded scenes.</summary>
    public static PathMesh? GetInstance()
    {
        if (s_current is { IsDestroyed: false }) return s_current;
        s_current = null;
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).GetRootObjects())
                if (root.GetComponentInChildren<PathMesh>(true) is { } m) return s_current = m;
        return null;
    }

    public static MapCell? LuaGetCell(float x, float y) => GetInstance()?.GetCell(new Vector2(x, y));

    public MapCell? GetCell(int u, int v)
    {
        if (u < 0 || v < 0 || u >= width || v >= height) return null;
        int i = u + v * width;
        return i < mapdatas.Count ? mapdatas[i] : null;
    }

    public MapCell? GetCell(Vector2 pos) =>
        GetCell((int)MathF.Floor((pos.X - OffSize.X) / meshSize), (int)MathF.Floor((pos.Y - OffSize.Y) / meshSize));

    public MapCell? GetCell(Vector3 pos) => GetCell(new Vector2(pos.X, pos.Y));

    /// <summary>The cell at a list index; none for an index outside the list, negative ones included.</summary>
    public MapCell? GetCell(int index) => (uint)index < (uint)mapdatas.Count ? mapdatas[index] : null;

    public Vector2 GetPosition(int u, int v) =>
        new(meshSize * u + meshHarfSize + OffSize.X, meshSize * v + meshHarfSize + OffSize.Y);

    public static MapCell NewCell(int x, int y, int cost = 10, int angleost = 14, bool obstacle = false) =>
        new(x, y, cost, angleost, obstacle);

    public void SetMapdatas(List<MapCell>? list) => mapdatas = list ?? new();

    /// <summary>Builds a new map for this grid and samples the scene into it.</summary>
    public void ResData() => MapManager.CreateMap(this);

    /// <summary>Samples the "Nav" layer into cells (static obstacle where no "Nav" shape holds the centre).</summary>
    public void ResetMapData()
    {
        Space2D.SyncAll();
        int nav = Layers.NameToLayer(NAV_LAYER);
        mapdatas = new List<MapCell>();
        tempmapcells = [];
        width = height = 0;
        if (nav < 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        foreach (var s in Space2D.AllShapes)
        {
            if (s is not TileMapShape || s.SceneObject.Layer != nav) continue;
            var b = s.Bounds;
            if (b.Width <= 0 || b.Height <= 0) continue;
            any = true;
            x0 = MathF.Min(x0, b.XMin);
            y0 = MathF.Min(y0, b.YMin);
            x1 = MathF.Max(x1, b.XMax);
            y1 = MathF.Max(y1, b.YMax);
        }
        if (!any) return;
        OffSize = new Vector2(x0, y0);
        width = (int)MathF.Floor((x1 - x0 + 0.01f) / meshSize);
        height = (int)MathF.Floor((y1 - y0 + 0.01f) / meshSize);
        int mask = 1 << nav;
        var store = new CellStore(width * height);
        for (int v = 0; v < height; v++)
            for (int u = 0; u < width; u++)
            {
                int i = u + v * width;
                _ = new MapCell(u, v, Space2D.FirstAtPoint(GetPosition(u, v), mask) is null, this, store, i);
            }
        tempmapcells = store.cells;
        mapdatas = new List<MapCell>(store.cells);
    }

    /// <summary>Fills the grid from a walkability table (true = obstacle), row-major; for tools and tests.</summary>
    public void SetGrid(int columns, int rows, Vector2 offset, Func<int, int, bool> obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        if (columns < 0 || rows < 0 || (long)columns * rows > 1 << 26)
            throw new ArgumentOutOfRangeException(nameof(columns), $"a grid of {columns} x {rows} cells is refused");
        OffSize = offset;
        width = columns;
        height = rows;
        var store = new CellStore(columns * rows);
        for (int v = 0; v < rows; v++)
            for (int u = 0; u < columns; u++)
            {
                int i = u + v * columns;
                _ = new MapCell(u, v, obstacle(u, v), this, store, i);
            }
        tempmapcells = store.cells;
        mapdatas = new List<MapCell>(store.cells);
    }

    protected override void Wake()
    {
        if (s_current is not { IsDestroyed: false }) s_current = this;
    }

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
    }
}
