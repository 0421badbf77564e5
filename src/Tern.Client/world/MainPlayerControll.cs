// MainPlayerControll and ColliderControll: the trigger areas the scripts hear about. The player's role
// carries MainPlayerControll: its box becomes a trigger on a moving body, and every shape that starts or
// stops overlapping it is reported to the scripts' "HostCallLua" table as Trigger(isenter, that shape's
// instance id). ColliderControll marks an area the scripts recognise by its shape's instance id.
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Engine.Physics2D;

namespace Tern.Client.World;

public sealed class MainPlayerControll : Component, IAreaListener
{
    public int instanceid;
    public BoxShape? collider2d;

    protected override void Wake()
    {
        collider2d = GetComponent<BoxShape>() ?? AddComponent<BoxShape>();
        collider2d.IsTrigger = true;
        if (GetComponent<MovingBody>() is null) AddComponent<MovingBody>();
    }

    public int GetColliderInstanceID() => collider2d?.InstanceId ?? 0;

    void IAreaListener.AreaEntered(Shape own, Shape other) => Report(own, true, other);
    void IAreaListener.AreaExited(Shape own, Shape other) => Report(own, false, other);
    void IAreaListener.AreaStayed(Shape own, Shape other) { }

    private void Report(Shape own, bool isenter, Shape other)
    {
        if (own != collider2d) return;
        if (HostCallLuaUtil.Call is not { } lua)
        {
            EngineLog.LogError($"{Name}: no \"{HostCallLuaUtil.GLOBAL_NAME}\" table to tell of a trigger contact");
            return;
        }
        lua.Trigger(isenter, other.InstanceId);
    }
}

public sealed class ColliderControll : Component
{
    public Action<bool>? enterfunc;
    public Shape? collider2d;

    protected override void Wake()
    {
        collider2d = GetComponent<Shape>() ?? AddComponent<BoxShape>();
        collider2d.IsTrigger = true;
    }

    public int GetColliderInstanceID() => collider2d?.InstanceId ?? 0;
}

/// <summary>
/// A trigger area on a moving body of its own that reports each shape starting or stopping to overlap it
/// as DisTrigger(isenter, that shape's id, its own shape's id).
/// </summary>
public sealed class DisColliderControll : Component, IAreaListener
{
    public int instanceid;
    public BoxShape? collider2d;

    protected override void Wake()
    {
        collider2d = GetComponent<BoxShape>() ?? AddComponent<BoxShape>();
        collider2d.IsTrigger = true;
        instanceid = collider2d.InstanceId;
        // One body per object: an existing one is reused rather than doubled.
        if (GetComponent<MovingBody>() is null) AddComponent<MovingBody>();
    }

    public int GetColliderInstanceID() => collider2d?.InstanceId ?? 0;

    void IAreaListener.AreaEntered(Shape own, Shape other) => Report(own, true, other);
    void IAreaListener.AreaExited(Shape own, Shape other) => Report(own, false, other);
    void IAreaListener.AreaStayed(Shape own, Shape other) { }

    private void Report(Shape own, bool isenter, Shape other)
    {
        if (own != collider2d) return;
        if (HostCallLuaUtil.Call is not { } lua)
        {
            EngineLog.LogError($"{Name}: no \"{HostCallLuaUtil.GLOBAL_NAME}\" table to tell of a trigger contact");
            return;
        }
        lua.DisTrigger(isenter, other.InstanceId, instanceid);
    }
}
