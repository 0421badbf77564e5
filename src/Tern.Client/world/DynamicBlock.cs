// DynamicBlock: a moving blocker. It marks the cells under its object's box shape as blocked, re-marks
// them when its position's cell changes and once more when it comes to rest, and releases them when
// switched off. A map built anew is noticed and the blocker registers on the new cells even at rest.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Physics2D;

namespace Tern.Client.World;

public sealed class DynamicBlock : Component
{
    public enum State
    {
        none = 0,
        normal = 1,
        moving = 2,
        stopmoving = 3,
    }

    public Vector3 curpos;
    public Vector3 newpos;
    public MapCell? curcell;
    public State state = State.none;
    public List<MapCell> mapcells = new();
    public BoxShape? box;
    private MapManager? _registeredOn;

    protected override void Wake()
    {
        state = State.none;
        box = GetComponent<BoxShape>();
    }

    protected override void Start() => curpos = Node.Position;

    protected override void OnEnable()
    {
        box ??= GetComponent<BoxShape>();
        if (MapManager.GetInstance() is not null && box is not null) state = State.none;
    }

    protected override void OnDisable() => Clear();

    protected override void Update()
    {
        newpos = Node.Position;
        var map = MapManager.GetInstance();
        if (state != State.none && map != _registeredOn) state = State.none;
        if (state == State.none)
        {
            if (map is not null && box is not null)
            {
                Reset();
                curpos = newpos;
                state = State.normal;
            }
        }
        else if (state == State.normal)
        {
            if (Vector3.DistanceSquared(newpos, curpos) >= 1e-10f) state = State.moving;
        }
        else if (state == State.moving)
        {
            if (Vector3.DistanceSquared(newpos, curpos) < 1e-10f) state = State.stopmoving;
            else if (map?.GetCell(newpos) is var c && c != curcell)
            {
                curcell = c;
                Reset();
            }
        }
        else if (state == State.stopmoving)
        {
            Reset();
            state = State.normal;
        }
        curpos = newpos;
    }

    /// <summary>Registers the blocker on the cells under its box, sampled every cell size 0.1 inside its bounds.</summary>
    public void Reset()
    {
        Clear();
        mapcells.Clear();
        var map = MapManager.GetInstance();
        _registeredOn = map;
        if (map is null) return;
        box ??= GetComponent<BoxShape>();
        if (box is not null)
        {
            var b = box.Bounds;
            float step = map.pathMesh?.meshSize ?? map.size;
            if (step > 0f)
                for (float x = b.XMin + 0.1f; x < b.XMax - 0.1f; x += step)
                    for (float y = b.YMin + 0.1f; y < b.YMax - 0.1f; y += step)
                        if (map.GetCell(new Vector2(x, y)) is { } cell && !mapcells.Contains(cell)) mapcells.Add(cell);
        }
        foreach (var cell in mapcells) cell.AddDynamicBlock(this);
        curcell = map.GetCell(Node.Position);
    }

    /// <summary>Takes the blocker off every cell it covered (the list itself is kept).</summary>
    public void Clear()
    {
        foreach (var cell in mapcells) cell.RemoveDynamicBlock(this);
    }
}
