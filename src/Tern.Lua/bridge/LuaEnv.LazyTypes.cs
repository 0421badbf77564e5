// CS.<Name> tables are built on first look-up, not when the environment is made: a boot pays for the
// types its scripts touch, not for every type the client offers them.
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed partial class LuaEnv
{
    private static readonly int s_csIndexId = FunctionRegistry.Register(CsIndex, "CS.__index");

    // CS names of this environment that no look-up has asked for yet.
    private Dictionary<string, Type>? _unboundTypes;

    private void BindOnFirstUse((Type Type, string? Name)[] types)
    {
        var pending = new Dictionary<string, Type>(types.Length, StringComparer.Ordinal);
        // Later registrations of a name win, as they did when each was bound over the one before.
        foreach (var (type, name) in types) pending[name ?? TypeBinding.ScriptName(type)] = type;
        _unboundTypes = pending;
        var L = _L;
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _csTable);
        lua_createtable(L, 0, 1);
        PushAscii(L, "__index");
        PushWrappedFunction(L, s_csIndexId, 1, 2);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }

    // (CS, key) -> the type table, now stored in CS so later look-ups never come here; nil for no such type.
    private static int CsIndex(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 2) == LUA_TSTRING && env._unboundTypes is { Count: > 0 } pending
            && LuaMarshal.ReadString(env, L, 2) is { } name && pending.Remove(name, out var type))
        {
            lua_checkstack(L, 6);
            lua_rawgeti(L, LUA_REGISTRYINDEX, env._csTable);
            int cs = lua_gettop(L);
            env.PushTypeTable(L, type);
            PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, cs);
            // Leave only the result: (CS, key, type table).
            lua_rotate(L, cs, -1);
            lua_pop(L, 1);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }
}
