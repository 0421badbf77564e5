// LuaCallback: the target of every delegate made from a script function.
// WARNING: once its environment is disposed the delegate is inert: invoking it logs an error naming
// where the function was defined and returns default values.
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed unsafe class LuaCallback : LuaRef
{
    internal LuaCallback(LuaEnv env, int reference, string where, Type delegateType) : base(env, reference)
    {
        Where = where;
        DelegateType = delegateType;
    }

    /// <summary>The script callback behind a delegate made from a script function, or null for any other delegate.</summary>
    /// <remarks>Each pass of a script function makes a new delegate; compare these to tell whether two are the same function.</remarks>
    public static LuaCallback? Of(Delegate? d) => d is null ? null : Bridge.DelegateFactory.OwnerOf(d);

    /// <summary>
    /// Calls the script function behind <paramref name="d"/> with <paramref name="data"/> as one Lua string,
    /// as invoking a byte-array delegate would, but without an array. False (nothing called) when
    /// <paramref name="d"/> was not made from a script function.
    /// </summary>
    /// <exception cref="LuaException">The function raised an error; the message carries the traceback.</exception>
    public static bool TryInvokeBytes(Delegate? d, ReadOnlySpan<byte> data)
    {
        var cb = Of(d);
        if (cb == null) return false;
        cb.InvokeBytes(data);
        return true;
    }

    /// <summary>
    /// Calls the function with <paramref name="data"/> copied into one Lua string; no managed allocation.
    /// Errors and the inert state behave as on the function's delegate.
    /// </summary>
    /// <exception cref="LuaException">The function raised an error; the message carries the traceback.</exception>
    public void InvokeBytes(ReadOnlySpan<byte> data)
    {
        int top = Begin(1);
        if (top < 0) return;
        try
        {
            // An empty span may have no address; Lua never reads it for a length of 0.
            fixed (byte* p = data) lua_pushlstring(Env.CurrentL, p, (nuint)data.Length);
            Call(top, 1, 0);
        }
        finally
        {
            End(top);
        }
    }

    /// <summary>Source and line where the script function was defined.</summary>
    public string Where { get; }

    public Type DelegateType { get; }

    internal IntPtr L => Env.CurrentL;

    /// <summary>Pushes the traceback handler and the function; returns the stack top to restore, or -1 when inert.</summary>
    public int Begin(int nargs)
    {
        if (!IsAlive)
        {
            string why = Env.IsDisposed ? "after its Lua environment was disposed" : "after it was released";
            Env.ErrorSink($"script callback {DelegateType.Name} (function at {Where}) invoked {why}; the call was ignored");
            return -1;
        }
        var L = Env.CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, nargs + 4);
        Env.PushTraceback(L);
        Push(L);
        return top;
    }

    public void Call(int top, int nargs, int nresults)
    {
        var L = AliveState();
        if (LuaEnv.CountCalls) Env.callsToLua++;
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK)
        {
            string msg = LuaEnv.ToStringLoose(L, -1);
            lua_settop(L, top);
            throw new LuaException(Env.Readable(msg));
        }
    }

    public void End(int top)
    {
        if (!Env.IsDisposed) lua_settop(Env.CurrentL, top);
    }
}
