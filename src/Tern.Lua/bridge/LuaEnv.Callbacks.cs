// Delegates made from script functions, their tracking, and event handler bookkeeping.
using System.Reflection;
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed partial class LuaEnv
{
    private readonly List<WeakReference<LuaCallback>> _tracked = new();
    private readonly Dictionary<(object? Target, EventInfo Event, IntPtr Fn), Delegate> _eventHandlers = new();
    // One delegate per (function, delegate type) while C# holds it, so every '-=', Remove and list search
    // finds a function again. A live entry's callback holds the function, so its address is not reused.
    private readonly Dictionary<(IntPtr Fn, Type Type), WeakReference<Delegate>> _delegates = new();
    private int _delegatesPruneAt = 256;

    /// <summary>
    /// The delegate of <paramref name="delegateType"/> that calls the Lua function at idx: the same
    /// delegate for the same function while it is held and its callback not released.
    /// </summary>
    internal Delegate CreateDelegate(Type delegateType, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        var key = (lua_topointer(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out var known) && known.TryGetTarget(out var same) &&
            DelegateFactory.OwnerOf(same) is { IsAlive: true })
            return same;
        var d = NewDelegate(delegateType, L, idx);
        _delegates[key] = new WeakReference<Delegate>(d);
        if (_delegates.Count >= _delegatesPruneAt)
        {
            foreach (var k in _delegates.Where(kv => !kv.Value.TryGetTarget(out var x) || DelegateFactory.OwnerOf(x) is not { IsAlive: true })
                         .Select(kv => kv.Key).ToList())
                _delegates.Remove(k);
            _delegatesPruneAt = Math.Max(256, _delegates.Count * 2);
        }
        return d;
    }

    private Delegate NewDelegate(Type delegateType, IntPtr L, int idx)
    {
        string where = "?";
        lua_checkstack(L, 3);
        GetHelper(L, "where");
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) == LUA_OK) where = Readable(ToStringLoose(L, -1));
        lua_pop(L, 1);
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        var cb = new LuaCallback(this, r, where, delegateType);
        if (TrackCallbacks)
        {
            if (_tracked.Count > 256 && _tracked.Count % 256 == 0) _tracked.RemoveAll(w => !w.TryGetTarget(out var c) || !c.IsAlive);
            _tracked.Add(new WeakReference<LuaCallback>(cb));
        }
        return DelegateFactory.Create(delegateType, cb);
    }

    /// <summary>Script callbacks that C# code still holds (needs <see cref="TrackCallbacks"/>).</summary>
    public IReadOnlyList<string> HeldCallbacks()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var held = new List<string>();
        foreach (var w in _tracked)
            if (w.TryGetTarget(out var cb) && cb.IsAlive)
                held.Add($"{cb.DelegateType.Name} -> function at {cb.Where}");
        return held;
    }

    private void ReportHeldCallbacks()
    {
        try
        {
            var held = HeldCallbacks();
            if (held.Count > 0)
                ErrorSink($"Lua environment disposed while C# still holds {held.Count} script callback(s); they are now inert:\n  " +
                          string.Join("\n  ", held));
        }
        catch (Exception e)
        {
            ErrorSink("listing held script callbacks failed: " + e.Message);
        }
    }

    internal void RememberEventHandler(object? target, EventInfo e, IntPtr L, int idx, Delegate d)
    {
        var key = (target, e, lua_topointer(L, idx));
        if (_eventHandlers.ContainsKey(key))
        {
            // the same function added twice stays subscribed once, so one '-' undoes it
            e.RemoveEventHandler(target, d);
            return;
        }
        _eventHandlers[key] = d;
    }

    internal Delegate? ForgetEventHandler(object? target, EventInfo e, IntPtr L, int idx)
    {
        var key = (target, e, lua_topointer(L, idx));
        // not released here: the same delegate may still sit in other lists or slots
        return _eventHandlers.Remove(key, out var d) ? d : null;
    }
}
