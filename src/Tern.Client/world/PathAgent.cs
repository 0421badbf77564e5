// PathAgent: moves a role on the world map, along a found path (its PathAI) or freely in a direction
// with grid-aware sliding: inside a cell it moves freely; into another cell it takes the grid direction
// nearest the wanted one whose destination is free, and never enters a missing or impassable cell.
using System.Numerics;
using Tern.Engine;

namespace Tern.Client.World;

public sealed class PathAgent : Component
{
    public PathAI pa;
    public MapCell? nowCell;
    public Vector3 dir;
    public float Speed = 5f;
    private SceneNode? roleController;

    public PathAgent() => pa = new PathAI(this);

    private SceneNode Role => roleController ??= Node;

    internal Vector2 Position2
    {
        get
        {
            var p = Role.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected override void Wake() => roleController = Node;

    protected override void Update()
    {
        SetNowCell();
        pa.Update();
    }

    public void SetNowCell() => nowCell = MapManager.GetInstance()?.GetCell(Position2);

    public void SetTarget(Vector3 pos, Action? finish = null) => pa.SetTarget(new Vector2(pos.X, pos.Y), 0.01f, finish);

    public void StopMove() => pa.Stop();

    /// <summary>Faces a point: mirrored (turned 180° about y) when it lies to the left; a point straight above or below keeps the facing.</summary>
    public void lookAt(Vector2 point)
    {
        var d = MapUtils.Normalized(point - Position2);
        dir = new Vector3(d.X, d.Y, 0f);
        if (d.X > 0f) Role.EulerAngles = Vector3.Zero;
        else if (d.X < 0f) Role.EulerAngles = new Vector3(0f, -180f, 0f);
    }

    public void lookAt(Vector3 point) => lookAt(new Vector2(point.X, point.Y));

    public bool Move(float x, float y) => Move(new Vector2(x, y));

    /// <summary>One frame of free movement in a direction (need not be a unit vector); always true.</summary>
    public bool Move(Vector2 direction)
    {
        var map = MapManager.GetInstance();
        float step = GameTime.DeltaTime * Speed;
        var pos = Position2;
        var p1 = pos + direction * step;
        if (map?.GetCell(p1) == nowCell)
        {
            lookAt(p1);
            Role.Position = new Vector3(p1.X, p1.Y, 0f);
            return true;
        }
        SetNowCell();
        if (nowCell is null || map is null) return true;
        var centre = nowCell.GetPosition();
        Vector2 chosen = default;
        float best = -2f;
        bool any = false;
        foreach (var n in nowCell.GetRounds())
        {
            var v = MapUtils.Normalized(n.GetPosition() - centre);
            float c = Vector2.Dot(direction, v);
            if (c <= 0f) continue;
            if (map.GetCell(pos + v * step) is { } dest && dest.GetIsCanPass() && c > best)
            {
                best = c;
                chosen = v;
                any = true;
            }
        }
        if (!any) return true;
        var p2 = pos + chosen * step;
        if (map.GetCell(p2) is not { } target || !target.GetIsCanPass()) return true;
        lookAt(p2);
        var z = Role.Position.Z;
        Role.Position = new Vector3(p2.X, p2.Y, z);
        return true;
    }

    internal void MoveBy(Vector2 delta)
    {
        var p = Role.Position;
        Role.Position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }
}
