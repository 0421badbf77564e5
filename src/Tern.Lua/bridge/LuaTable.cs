/*
 * Reads, writes, calls and enumerates a Lua table through the registry slot held by the base
 * class. Indexers, Get and Set end in GetCore or SetCore, which run a Lua helper under lua_pcall
 * and turn a Lua error into a LuaException. Length, Pairs and SetMetatable work on the stack
 * directly, without that protected call. CallCore finds its function through Get, so calls use the
 * same lookup as reads.
 */
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

/// <summary>A Lua table held by C#. Reads and writes honour metatables and run protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(string key) => GetCore<T>(key);
    public T? Get<T>(long index) => GetCore<T>(index);
    public void Set(string key, object? value) => SetCore(key, value);
    public void Set(long index, object? value) => SetCore(index, value);

    /// <summary>
    /// Stack from top + 1: traceback handler, "get" helper, table, key. The call therefore takes 2
    /// arguments and names top + 1 as its message handler.
    /// </summary>
    private T? GetCore<T>(object key)
    {
        var L = AliveState();
        int top = lua_gettop(L);
        lua_checkstack(L, 5);
        Env.PushTraceback(L);
        Env.GetHelper(L, "get");
        Push(L);
        // Converting the key can throw with three values already pushed; resetting to top keeps
        // them from leaking onto the caller's stack.
        try { LuaMarshal.PushAny(Env, L, key); }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK) Fail(L, top);
        // The result must stay on the stack while Read converts it; finally then restores the
        // height even if the conversion throws.
        try { return LuaMarshal.Read<T>(Env, L, -1); }
        finally { lua_settop(L, top); }
    }

    private void SetCore(object key, object? value)
    {
        var L = AliveState();
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        Env.PushTraceback(L);
        Env.GetHelper(L, "set");
        Push(L);
        try
        {
            LuaMarshal.PushAny(Env, L, key);
            LuaMarshal.PushAny(Env, L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        // Three arguments (table, key, value) and no results, so only the handler is left to
        // remove on success.
        if (lua_pcall(L, 3, 0, top + 1) != LUA_OK) Fail(L, top);
        lua_settop(L, top);
    }

    private static void Fail(IntPtr L, int top)
    {
        // Read the message before lua_settop discards it.
        string msg = LuaEnv.ToStringLoose(L, -1);
        lua_settop(L, top);
        throw new LuaException(msg);
    }

    /// <summary>The border of the sequence part (#t without __len).</summary>
    public long Length
    {
        get
        {
            var L = AliveState();
            Push(L);
            long n = (long)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Calls t.name(args...) and returns its results.</summary>
    public object?[] Call(string name, params object?[] args) => CallCore(name, false, args);

    /// <summary>Calls t:name(args...) (the table passed as self) and returns its results.</summary>
    public object?[] CallMethod(string name, params object?[] args) => CallCore(name, true, args);

    private object?[] CallCore(string name, bool self, object?[] args)
    {
        AliveState();
        var fn = Get<object>(name) as LuaFunction
                 ?? throw new LuaException($"the table has no function '{name}'");
        // The lookup made a handle just for this call, so it is released once the results are
        // back.
        using (fn)
        {
            if (!self) return fn.Call(args);
            // Self goes first: two arguments become an array of three, with this at index 0.
            var all = new object?[args.Length + 1];
            all[0] = this;
            args.CopyTo(all, 1);
            return fn.Call(all);
        }
    }

    /// <summary>
    /// Views the table as a C# interface: each interface method calls the table's function of the
    /// same name as a method (table passed as self).
    /// </summary>
    public T Cast<T>() where T : class
    {
        if (!typeof(T).IsInterface) throw new ArgumentException($"{typeof(T).Name} is not an interface", nameof(T));
        AliveState();
        return TableProxy.Create<T>(this);
    }

    public void SetMetatable(LuaTable? metatable)
    {
        var L = AliveState();
        // Check the metatable before pushing anything, or its Push could throw with this table
        // left on the stack.
        if (metatable != null) metatable.AliveState();
        Push(L);
        if (metatable == null) lua_pushnil(L); else metatable.Push(L);
        lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }

    /// <summary>A snapshot of the table's pairs (raw, no __pairs).</summary>
    public List<KeyValuePair<object?, object?>> Pairs()
    {
        var L = AliveState();
        var list = new List<KeyValuePair<object?, object?>>();
        lua_checkstack(L, 4);
        Push(L);
        int t = lua_gettop(L);
        lua_pushnil(L);
        // lua_next needs the previous key on top, so the loop pops only the value; at the end it
        // pushes nothing, leaving just the table.
        while (lua_next(L, t) != 0)
        {
            list.Add(new(LuaMarshal.ToAny(Env, L, -2), LuaMarshal.ToAny(Env, L, -1)));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }
}
