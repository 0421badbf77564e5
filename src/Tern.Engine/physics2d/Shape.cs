// Shape: a 2D collision area on a scene object, used for queries and triggers (there is no dynamics
// solver). The shape's layer is its object's layer. While enabled and active it is registered with
// Space2D. Its world form (points, circle or tile grid, and bounds) follows the node's transform: the
// space refreshes it every step, and Bounds / ContainsPoint refresh it on demand, so a query right after
// a script moved a shape sees the new place once the next step ran or Space2D.SyncAll was called.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public abstract class Shape : Component
{
    private Vector2 _offset;
    internal int slot = -1;
    internal int serial;
    internal int stamp;
    internal int gx0, gy0, gx1, gy1;
    internal bool inLarge;
    internal bool formValid;
    internal Matrix4x4 lastMatrix;
    internal Rect bounds;
    internal MovingBody? body;

    // World form: a polygon/polyline in points[0..pointCount), or a circle, or a tile grid.
    internal Vector2[] points = new Vector2[4];
    internal int pointCount;
    internal Vector2 center;
    internal float radius;
    internal Vector2 tileOrigin;
    internal Vector2 tileSize;
    internal int tileCols, tileRows;

    /// <summary>Shift of the shape from its node, in the node's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Invalidate(); }
    }

    /// <summary>A trigger reports overlaps to area listeners; plain shapes only answer queries.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    internal abstract ShapeForm Form { get; }

    /// <summary>World-space bounding box at the node's current place.</summary>
    public Rect Bounds
    {
        get
        {
            Refresh();
            return bounds;
        }
    }

    /// <summary>Whether the world point lies inside (edges: within 0.0001 units of a segment).</summary>
    public bool ContainsPoint(Vector2 point)
    {
        Refresh();
        return Geometry.ContainsPoint(this, point);
    }

    /// <summary>Whether this shape and the world-space box overlap.</summary>
    public bool OverlapsBox(Rect box)
    {
        Refresh();
        return Geometry.OverlapsBox(this, box);
    }

    /// <summary>Whether this shape and another overlap at their current places.</summary>
    public bool Overlaps(Shape other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Refresh();
        other.Refresh();
        return Geometry.Overlap(this, other);
    }

    /// <summary>Marks the world form stale (a subclass changed its size or points).</summary>
    protected void Invalidate() => formValid = false;

    /// <summary>Fills the world form from the node's matrix.</summary>
    internal abstract void BuildWorld(in Matrix4x4 m);

    /// <summary>Tile shapes answer whether the tile (column, row) is solid.</summary>
    internal virtual bool TileSolid(int col, int row) => false;

    /// <summary>Brings the world form up to the node's transform; true when it changed.</summary>
    internal bool Refresh()
    {
        var m = Node.LocalToWorldMatrix;
        if (formValid && m == lastMatrix) return false;
        lastMatrix = m;
        BuildWorld(m);
        formValid = true;
        return true;
    }

    internal void SetPointCount(int n)
    {
        if (points.Length < n) points = new Vector2[Math.Max(n, points.Length * 2)];
        pointCount = n;
    }

    internal void BoundsFromPoints()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < pointCount; i++)
        {
            var p = points[i];
            if (p.X < x0) x0 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.X > x1) x1 = p.X;
            if (p.Y > y1) y1 = p.Y;
        }
        bounds = pointCount == 0 ? default : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal static Vector2 ToWorld(in Matrix4x4 m, Vector2 local) =>
        new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);

    protected override void OnEnable()
    {
        body = GetComponentInParent<MovingBody>();
        formValid = false;
        Space2D.Add(this);
    }

    protected override void OnDisable() => Space2D.Remove(this);
}

internal enum ShapeForm { Circle, Polygon, Polyline, Tiles }
