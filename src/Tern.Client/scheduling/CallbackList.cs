// CallbackList: the hub's ordered event registries (update, destroy, pause, ...).
// Add appends; Remove takes out the last equal entry; Invoke walks a snapshot taken when it starts,
// so callbacks that add or remove take effect from the next invocation. An exception ends that
// invocation (the rest of the list is skipped for this event) and goes to the engine log.
// NOTE: the bridge hands out one delegate per script function and delegate type while it is held;
// entries made from the same script function also count as equal when the delegates differ.
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Scheduling;

public abstract class CallbackListBase<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> entries = [];
    // Rebuilt on the next invocation after a change; a running invocation keeps its own copy.
    TDelegate[]? snapshot;

    public int Count => entries.Count;

    public void Add(TDelegate? callback)
    {
        if (callback is null) return;
        entries.Add(callback);
        snapshot = null;
    }

    public void Remove(TDelegate? callback)
    {
        if (callback is null) return;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!Same(entries[i], callback)) continue;
            entries.RemoveAt(i);
            snapshot = null;
            return;
        }
    }

    public void Clear()
    {
        entries.Clear();
        snapshot = null;
    }

    /// <summary>Drops the entries made from script functions of <paramref name="env"/> (it is going away).</summary>
    public void RemoveScriptCallbacksOf(LuaEnv env)
    {
        if (entries.RemoveAll(e => LuaCallback.Of(e)?.Env == env) > 0) snapshot = null;
    }

    public bool Contains(TDelegate? callback) => callback is not null && entries.Exists(e => Same(e, callback));

    /// <summary>The entries as they stand now; the array is shared until the list changes.</summary>
    protected TDelegate[] Snapshot() => snapshot ??= entries.ToArray();

    static bool Same(Delegate a, Delegate b)
    {
        if (ReferenceEquals(a, b) || a.Equals(b)) return true;
        var la = LuaCallback.Of(a);
        var lb = LuaCallback.Of(b);
        return la is not null && lb is not null && la.Equals(lb);
    }

    protected static void Report(Exception e) => EngineLog.LogException(e);
}

/// <summary>A callback list without arguments.</summary>
public sealed class CallbackList : CallbackListBase<Action>
{
    public void Invoke()
    {
        var calls = Snapshot();
        try
        {
            foreach (var c in calls) c();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }
}

/// <summary>A callback list with one argument.</summary>
public sealed class CallbackList<T> : CallbackListBase<Action<T>>
{
    public void Invoke(T value)
    {
        var calls = Snapshot();
        try
        {
            foreach (var c in calls) c(value);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }
}
