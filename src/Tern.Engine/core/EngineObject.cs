// EngineObject: base of everything the engine owns (scene objects, components, assets).
// Gives each object a 32-bit instance id and the destroy protocol: Destroy is deferred to the
// end of the frame (or a delay in game time), DestroyImmediate acts at once.

namespace Tern.Engine;

public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the process lifetime; never 0.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has actually been destroyed (not merely scheduled).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the moment Destroy was asked for until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Schedules destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        EngineState.AssertMainThread();
        o.IsDestroyPending = true;
        o.OnDestroyScheduled();
        EngineState.QueueDestroy(o);
    }

    /// <summary>Schedules destruction after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o is null || o.IsDestroyed) return;
        if (delaySeconds <= 0f)
        {
            Destroy(o);
            return;
        }
        EngineState.AssertMainThread();
        EngineState.QueueDelayedDestroy(o, GameTime.Time + delaySeconds);
    }

    /// <summary>Destroys now. WARNING: do not use on an object whose calls are running further up the stack.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        EngineState.AssertMainThread();
        o.IsDestroyPending = true;
        o.DestroyNow();
    }

    /// <summary>Null-or-destroyed test, the way scripts and components check references.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    internal virtual void OnDestroyScheduled() { }

    /// <summary>The engine's own tear-down; subclasses in this assembly extend it.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Called once when the object is destroyed; release owned resources here.</summary>
    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
