// Delegates made from script functions, their tracking, and event handler bookkeeping.
using System.Reflection;
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Weak, so that tracking a callback does not itself keep it alive and make it look held.
    /// </summary>
    private readonly List<WeakReference<LuaCallback>> _tracked = new();
    /// <summary>
    /// Keyed by the Lua function's address, so '-' can find the very delegate that '+' subscribed.
    /// </summary>
    private readonly Dictionary<(object? Target, EventInfo Event, IntPtr Fn), Delegate> _eventHandlers = new();

    /// <summary>Makes a delegate of <paramref name="delegateType"/> that calls the Lua function at idx.</summary>
    internal Delegate CreateDelegate(Type delegateType, IntPtr L, int idx)
    {
        // Made absolute because the pushes below would shift a negative index onto another value.
        idx = lua_absindex(L, idx);
        string where = "?";
        lua_checkstack(L, 3);
        GetHelper(L, "where");
        lua_pushvalue(L, idx);
        // Success and failure both leave one value, so the single pop below balances either way;
        // on failure where stays "?".
        if (lua_pcall(L, 1, 1, 0) == LUA_OK) where = Readable(ToStringLoose(L, -1));
        lua_pop(L, 1);
        lua_pushvalue(L, idx);
        // luaL_ref pops the copy and anchors the function in the registry, out of reach of Lua's
        // collector.
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        var cb = new LuaCallback(this, r, where, delegateType);
        if (TrackCallbacks)
        {
            // Sweeps dead entries only at multiples of 256 above 256, first at 512, so most
            // additions skip the scan.
            if (_tracked.Count > 256 && _tracked.Count % 256 == 0) _tracked.RemoveAll(w => !w.TryGetTarget(out var c) || !c.IsAlive);
            _tracked.Add(new WeakReference<LuaCallback>(cb));
        }
        return DelegateFactory.Create(delegateType, cb);
    }

    /// <summary>Script callbacks that C# code still holds (needs <see cref="TrackCallbacks"/>).</summary>
    public IReadOnlyList<string> HeldCallbacks()
    {
        // Collects first, so that callbacks nobody references any more drop out of their weak
        // references and are not listed.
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
        // Dispose calls this before lua_close; a listing failure is logged so that closing can go
        // on.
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

    /// <summary>
    /// Expects d to be subscribed already, which is why a duplicate has to be unsubscribed here.
    /// </summary>
    internal void RememberEventHandler(object? target, EventInfo e, IntPtr L, int idx, Delegate d)
    {
        var key = (target, e, lua_topointer(L, idx));
        if (_eventHandlers.ContainsKey(key))
        {
            // the same function added twice stays subscribed once, so one '-' undoes it
            e.RemoveEventHandler(target, d);
            DelegateFactory.OwnerOf(d)?.Dispose();
            return;
        }
        _eventHandlers[key] = d;
    }

    /// <summary>
    /// Returns the delegate for the caller to unsubscribe, or null when this function was not
    /// remembered for that target and event. The event itself is not touched here, though the
    /// callback is already disposed.
    /// </summary>
    internal Delegate? ForgetEventHandler(object? target, EventInfo e, IntPtr L, int idx)
    {
        var key = (target, e, lua_topointer(L, idx));
        if (!_eventHandlers.Remove(key, out var d)) return null;
        DelegateFactory.OwnerOf(d)?.Dispose();
        return d;
    }
}
