// MapUtils: packed grid coordinates and the small conversions the scripts use.
// UVToInt packs (u, v) into 64 bits: bit 0 = u < 0, bit 1 = v < 0, |v| from bit 4, |u| from bit 34.
// The low word is formed as a 32-bit value and widened with sign, so |v| stays below 2^27, |u| below 2^29.
using System.Numerics;

namespace Tern.Client.World;

public static class MapUtils
{
    public static long UVToInt(int u, int v)
    {
        int low = (Math.Abs(v) << 4) | (v < 0 ? 2 : 0) | (u < 0 ? 1 : 0);
        return ((long)Math.Abs(u) << 34) | (long)low;
    }

    public static long UVToInt(Int2 uv) => UVToInt(uv.u, uv.v);

    public static Int2 IntToUV(long point)
    {
        int u = (int)(point >> 34);
        int v = (int)((point >> 4) & 0x3FFFFFFF);
        if ((point & 1) != 0) u = -u;
        if ((point & 2) != 0) v = -v;
        return new Int2(u, v);
    }

    /// <summary>x and y truncated toward zero; <paramref name="mapEnlargeSize"/> is accepted and not used.</summary>
    public static Int2 PosToUV(float x, float y, int mapEnlargeSize = 5) => new((int)x, (int)y);

    public static Int2 PosToUV(Vector2 pos, int mapEnlargeSize = 5) => PosToUV(pos.X, pos.Y, mapEnlargeSize);

    public static Int2 PosToUV(Vector3 pos, int mapEnlargeSize = 5) => PosToUV(pos.X, pos.Y, mapEnlargeSize);

    public static Vector2 UVToPos(int u, int v) => new(u / 100f, v / 100f);

    public static long PosToPoint(Vector2 pos) => UVToInt(PosToUV(pos));

    public static long PosToPoint(Vector3 pos) => UVToInt(PosToUV(pos));

    internal static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        return len < 0.00001f ? Vector2.Zero : v / len;
    }

    internal static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len < 0.00001f ? Vector3.Zero : v / len;
    }
}

public static class PathHelp
{
    public static Vector3 GetPosByCell(MapCell? cell) => cell is null ? Vector3.Zero : new(cell.indexx / 100f, cell.indexy / 100f, 0f);
}

/// <summary>Map description record for the scripts; the client never reads it.</summary>
public sealed class MapCellListData
{
    public int maxx;
    public int maxy;
    public Vector2 OffSize;
    public Vector2 mapSize;
    public float meshSize;
    public List<MapSimpleData> mapCells = new();
}

/// <summary>One cell of a map description record for the scripts.</summary>
public sealed class MapSimpleData
{
    public int cost = 1;
    public int indexx;
    public int indexy;
    public bool isobstacle;
}
