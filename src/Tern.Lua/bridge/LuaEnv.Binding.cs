// The per-environment Lua side of bound types: CS.<Name> tables and instance metatables.
using Tern.Lua.Bridge;
using Tern.Lua.Native;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed partial class LuaEnv
{
    /// <summary>Makes <paramref name="type"/> reachable from scripts as CS.&lt;name&gt; (default: the type's name).</summary>
    public void Bind(Type type, string? name = null)
    {
        var L = CheckL();
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _csTable);
        PushString(L, name ?? TypeBinding.ScriptName(type));
        PushTypeTable(L, type);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Binds a whole set of types under their own names.</summary>
    public void Bind(IEnumerable<Type> types)
    {
        foreach (var t in types) Bind(t);
    }

    /// <summary>Pushes the CS table of a type, building it on first use.</summary>
    internal void PushTypeTable(IntPtr L, Type type)
    {
        if (_typeTables.TryGetValue(type, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        var b = TypeBinding.For(type);
        lua_checkstack(L, 12);
        lua_createtable(L, 0, b.StaticMethods.Count + b.EnumValues.Count + 1);
        int t = lua_gettop(L);
        lua_pushvalue(L, t);
        _typeTables[type] = luaL_ref(L, LUA_REGISTRYINDEX);

        PushString(L, "__type");
        Objects.Push(L, type);
        lua_rawset(L, t);
        foreach (var (n, id, results, arity) in b.StaticMethods)
        {
            PushString(L, n);
            PushWrappedFunction(L, id, results, arity);
            lua_rawset(L, t);
        }
        foreach (var (n, v) in b.EnumValues)
        {
            PushString(L, n);
            lua_pushinteger(L, v);
            lua_rawset(L, t);
        }
        foreach (var nested in b.Nested)
        {
            PushString(L, TypeBinding.ScriptName(nested));
            PushTypeTable(L, nested);
            lua_rawset(L, t);
        }

        lua_createtable(L, 0, 4);
        int tmt = lua_gettop(L);
        GetHelper(L, "type_mt");
        lua_pushvalue(L, t);
        lua_pushvalue(L, tmt);
        PushRawTable(L, b.StaticGetters);
        PushRawTable(L, b.StaticSetters);
        if (b.CtorId >= 0) PushWrappedFunction(L, b.CtorId, 1);
        else lua_pushnil(L);
        PushString(L, b.Name);
        if (lua_pcall(L, 6, 0, 0) != LUA_OK) throw new LuaException(PopString(L));
        // On the shim path T(...) enters the constructor straight from C, without the Lua form's extra call.
        if (UsesShim && b.CallCtorId >= 0)
        {
            PushString(L, "__call");
            if (UsesNativeMembers)
            {
                // The table is dropped in C: the constructor's own thunk is entered with the arguments alone.
                lua_pushinteger(L, b.CtorId);
                lua_pushcclosure(L, CallShim.DispatchCall, 1);
            }
            else PushRawFunction(L, b.CallCtorId);
            lua_rawset(L, tmt);
        }
        lua_settop(L, tmt - 1);
    }

    private Type? _lastMetaType;
    private int _lastMetaRef;

    private void PushRawTable(IntPtr L, List<(string Name, int Id)> entries)
    {
        lua_createtable(L, 0, entries.Count);
        foreach (var (n, id) in entries)
        {
            PushString(L, n);
            PushRawFunction(L, id);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes the metatable for userdata of <paramref name="type"/>, building it on first use.</summary>
    internal void PushInstanceMetatable(IntPtr L, Type type) => lua_rawgeti(L, LUA_REGISTRYINDEX, InstanceMetatableRef(L, type));

    /// <summary>The registry reference of the metatable for userdata of <paramref name="type"/>, built on first use.</summary>
    internal int InstanceMetatableRef(IntPtr L, Type type)
    {
        // Objects come in runs of one type (a loop making or returning them): the last one is kept.
        if (ReferenceEquals(type, _lastMetaType)) return _lastMetaRef;
        if (!_instanceMetas.TryGetValue(type, out int r))
        {
            r = BuildInstanceMetatable(L, type);
            _instanceMetas[type] = r;
        }
        (_lastMetaType, _lastMetaRef) = (type, r);
        return r;
    }

    private int BuildInstanceMetatable(IntPtr L, Type type)
    {
        var b = TypeBinding.For(type);
        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        lua_createtable(L, 0, 8);
        int mt = lua_gettop(L);
        lua_pushvalue(L, mt);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        SetRaw(L, mt, "__eq", CoreFunctions.EqId);
        SetRaw(L, mt, "__tostring", CoreFunctions.ToStringId);
        if (Objects.ReleasedList != IntPtr.Zero)
        {
            // The shim's __gc lists the slot for the table to drain; the managed one runs when the list is full.
            PushString(L, "__gc");
            lua_pushlightuserdata(L, Objects.ReleasedList);
            lua_pushinteger(L, CoreFunctions.GcId);
            lua_pushcclosure(L, CallShim.Gc, 2);
            lua_rawset(L, mt);
        }
        else SetRaw(L, mt, "__gc", CoreFunctions.GcId);

        lua_createtable(L, 0, b.InstanceMethods.Count);
        int methods = lua_gettop(L);
        foreach (var (n, id, results, arity) in b.InstanceMethods)
        {
            PushString(L, n);
            PushWrappedFunction(L, id, results, arity);
            lua_rawset(L, -3);
        }
        PushRawTable(L, b.InstanceGetters);
        int getters = methods + 1;
        PushRawTable(L, b.InstanceSetters);
        int setters = methods + 2;
        PushString(L, b.Name);
        int name = methods + 3;
        if (b.IndexGetId >= 0) PushRawFunction(L, b.IndexGetId); else lua_pushnil(L);
        int iget = methods + 4;
        if (b.IndexSetId >= 0) PushRawFunction(L, b.IndexSetId); else lua_pushnil(L);
        int iset = methods + 5;

        GetHelper(L, "instance_mt");
        lua_pushvalue(L, mt);
        for (int i = methods; i <= iset; i++) lua_pushvalue(L, i);
        if (lua_pcall(L, 7, 0, 0) != LUA_OK) throw new LuaException(PopString(L));
        // On the shim path the member look-ups run in C; the Lua forms stay for the wrapper path, which
        // reports errors through the marker, and for the metatable's other entries.
        if (UsesNativeMembers)
        {
            PushString(L, "__index");
            // With nothing but methods to find, the methods table itself is the look-up: a method call
            // then costs a table read instead of a C call.
            if (b.InstanceGetters.Count > 0 || b.IndexGetId >= 0)
            {
                // One table for every name: a method's function, or a getter's id that the C look-up enters
                // straight (no Lua call of a getter function in between). Methods win a shared name.
                lua_createtable(L, 0, b.InstanceMethods.Count + b.InstanceGetters.Count);
                FillIdTable(L, b.InstanceGetters, -1);
                foreach (var (n, _, _, _) in b.InstanceMethods)
                {
                    PushString(L, n);
                    lua_pushvalue(L, -1);
                    lua_rawget(L, methods);
                    lua_rawset(L, -3);
                }
                lua_pushvalue(L, iget);
                lua_pushcclosure(L, CallShim.Index, 2);
            }
            else lua_pushvalue(L, methods);
            lua_rawset(L, mt);
            PushString(L, "__newindex");
            lua_createtable(L, 0, b.InstanceSetters.Count);
            FillIdTable(L, b.InstanceSetters, -1);
            lua_pushvalue(L, iset);
            lua_pushvalue(L, name);
            lua_pushcclosure(L, CallShim.NewIndex, 3);
            lua_rawset(L, mt);
        }
        lua_settop(L, top);
        return r;
    }

    // Fills the table at idx with name -> function id.
    private static void FillIdTable(IntPtr L, List<(string Name, int Id)> entries, int idx)
    {
        int t = lua_absindex(L, idx);
        foreach (var (n, id) in entries)
        {
            PushString(L, n);
            lua_pushinteger(L, id);
            lua_rawset(L, t);
        }
    }

    private void SetRaw(IntPtr L, int table, string key, int funcId)
    {
        PushString(L, key);
        PushRawFunction(L, funcId);
        lua_rawset(L, table);
    }
}
