// LuaCallback: the target of every delegate made from a script function.
// WARNING: once its environment is disposed the delegate is inert: invoking it logs an error naming
// where the function was defined and returns default values.
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed class LuaCallback : LuaRef
{
    internal LuaCallback(LuaEnv env, int reference, string where, Type delegateType) : base(env, reference)
    {
        Where = where;
        DelegateType = delegateType;
    }

    /// <summary>The script callback behind a delegate made from a script function, or null for any other delegate.</summary>
    /// <remarks>Each pass of a script function makes a new delegate; compare these to tell whether two are the same function.</remarks>
    public static LuaCallback? Of(Delegate? d) => d is null ? null : Bridge.DelegateFactory.OwnerOf(d);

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
        var L = Env.CurrentL;
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK)
        {
            string msg = LuaEnv.ToStringLoose(L, -1);
            lua_settop(L, top);
            throw new LuaException(msg);
        }
    }

    public void End(int top)
    {
        if (!Env.IsDisposed) lua_settop(Env.CurrentL, top);
    }
}
