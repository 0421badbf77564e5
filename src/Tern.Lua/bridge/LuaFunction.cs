using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

/// <summary>A Lua function held by C#.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function; a Lua error becomes a <see cref="LuaException"/> with its traceback.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = AliveState();
        int top = lua_gettop(L);
        lua_checkstack(L, args.Length + 3);
        Env.PushTraceback(L);
        Push(L);
        try { foreach (var a in args) LuaMarshal.PushAny(Env, L, a); }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        if (LuaEnv.CountCalls) Env.callsToLua++;
        return Env.CallAndCollect(L, top, args.Length);
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate
    {
        var L = AliveState();
        Push(L);
        try { return (TDelegate)Env.CreateDelegate(typeof(TDelegate), L, -1); }
        finally { lua_pop(L, 1); }
    }
}
