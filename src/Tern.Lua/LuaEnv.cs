// LuaEnv: one Lua 5.4 state with the object bridge, module loaders and the print/log hooks.
// Needs: the lua54 native library (KeraLua package). Main thread only, except that finalizers of
// LuaRef handles may queue releases from any thread.
// NOTE: no Lua API that can raise an error is ever called from a managed frame except inside
// lua_pcall; bridged C# functions never raise themselves. With the native call shim (libternlua)
// they return a negative count and the shim's C closure raises the error after the managed frame
// has returned; without it they return an error marker that a Lua wrapper turns into error().
// Either way no longjmp ever crosses managed code.
//
// What scripts see (the bridge's contract):
//   CS.Name                      a bound type; CS.Name(...) constructs, CS.Name.Static(...) / .Field
//   obj:Method(...), obj.Prop    instance members; obj.Prop = v writes; unknown members read as nil
//   CS.Enum.Member               enums are integers both ways
//   typeof(CS.Name)              the System.Type, for parameters of type Type
//   obj.Callback = fn            delegate fields/properties take script functions (any delegate type)
//   obj:Event('+', fn) / ('-', fn)   C# events; static events: CS.Name.Event('+', fn)
//   out/ref parameters           come back as extra results after the return value
//   byte[]                       a binary-safe Lua string (copied each way)
//   structs                      userdata holding their own copy (assigning a field changes that copy)
// WARNING: a method with a single overload and no optional/params parameters is called with exactly
// its parameter count: extra Lua arguments are dropped and missing ones read as nil.
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tern.Lua.Bridge;
using Tern.Lua.Modules;
using Tern.Lua.Native;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

/// <summary>A module loader: takes a module name, returns the chunk's bytes or null when it has none.</summary>
public delegate byte[]? CustomLoader(ref string filepath);

/// <summary>Lua collector mode. Generational suits the client: most garbage (messages, temporary strings) dies young.</summary>
public enum LuaGcMode
{
    Generational,
    Incremental,
}

public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object s_envLock = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[4];

    private readonly int _slot;
    private IntPtr _L;
    private readonly ConcurrentQueue<int> _pendingRelease = new();
    private readonly List<CustomLoader> _loaders = new();
    private readonly Dictionary<Type, int> _typeTables = new();
    private readonly Dictionary<Type, int> _instanceMetas = new();
    private int _helpers;          // registry ref of the helper table built by the boot chunk
    private int _udCache;          // registry ref of the weak-valued userdata identity cache
    internal int UdCacheRef => _udCache;
    private int _csTable;          // registry ref of CS
    private int _tracebackRef;

    internal IntPtr CurrentL;
    private int _callDepth;
    private readonly IntPtr _shim;  // the shim's C closure, or zero on the Lua wrapper path
    internal readonly StringCache Strings = new();

    /// <summary>Creates a Lua state with the standard libraries, the bridge, cjson and every type of <see cref="LuaTypes"/>.</summary>
    public LuaEnv(LuaGcMode gcMode = LuaGcMode.Generational)
        : this(gcMode, useShim: true)
    {
    }

    /// <param name="useShim">False keeps this environment on the Lua wrapper path even when the shim is loaded.</param>
    internal LuaEnv(LuaGcMode gcMode, bool useShim)
    {
        _shim = useShim ? CallShim.Dispatch : IntPtr.Zero;
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new InvalidOperationException("Lua state could not be created");
        lock (s_envLock)
        {
            int slot = Array.IndexOf(s_envs, null);
            if (slot < 0)
            {
                slot = s_envs.Length;
                Array.Resize(ref s_envs, slot * 2);
            }
            s_envs[slot] = this;
            _slot = slot;
        }
        *ExtraSpace(_L) = (IntPtr)(_slot + 1);
        CurrentL = _L;
        luaL_openlibs(_L);
        lua_gc(_L, gcMode == LuaGcMode.Generational ? LUA_GCGEN : LUA_GCINC, 0, 0);
        Objects = new ObjectTable(this);
        Boot();
        CJson.Register(this);
        LPeg.Register(this);
        SprotoCore.Register(this);
        BindOnFirstUse(LuaTypes.Snapshot());
    }

    internal static LuaEnv FromState(IntPtr L) => s_envs[(int)*ExtraSpace(L) - 1]!;

    public IntPtr State => _L;

    /// <summary>True when bridged calls go through the native call shim rather than Lua wrapper functions.</summary>
    internal bool UsesShim => _shim != IntPtr.Zero;
    public bool IsDisposed => _L == IntPtr.Zero;
    internal ObjectTable Objects { get; }

    /// <summary>Where Lua's print goes; one line per call, arguments joined by tabs.</summary>
    public Action<string> PrintSink { get; set; } = s => Console.Out.WriteLine(s);

    /// <summary>
    /// When set, print goes here instead of <see cref="PrintSink"/>, with the "file:line" of the script
    /// line that printed ("" when no script frame is on the stack).
    /// </summary>
    public Action<string, string>? PrintAtSink { get; set; }

    /// <summary>Where bridge problems that cannot be thrown (dead callbacks, leaks at dispose) are logged.</summary>
    public Action<string> ErrorSink { get; set; } = s => Console.Error.WriteLine(s);

    /// <summary>Maps a positive integer module name to its short path; null maps to the decimal text.</summary>
    public Func<int, string>? ModuleIdToPath { get; set; }

    /// <summary>
    /// Development switch: remember every delegate made from a script function so that Dispose can
    /// list the ones C# still holds. On by default in debug builds.
    /// </summary>
    public bool TrackCallbacks { get; set; }
#if DEBUG
        = true;
#endif

    public LuaTable Global
    {
        get
        {
            var L = CheckL();
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            return (LuaTable)PopRef(L, LUA_TTABLE);
        }
    }

    private IntPtr CheckL()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaEnv));
        return CurrentL;
    }

    // ---- boot -------------------------------------------------------------------------------

    private const string BootChunk = """
        local M, sink, searcher_int, searcher_str, where_fn = ...
        local error, type, tostring, select, rawget, rawset, setmetatable, traceback, concat =
              error, type, tostring, select, rawget, rawset, setmetatable, debug.traceback, table.concat
        local H = {}
        -- Passes every result through untouched: a function with no results must still return none.
        local function chk(...)
          if ... == M then error((select(2, ...)), 0) end
          return ...
        end
        local wraps = {
          [0] = function(f) return function(...) local a, e = f(...) if a == M then error(e, 0) end end end,
          [1] = function(f) return function(...) local a, e = f(...) if a == M then error(e, 0) end return a end end,
        }
        -- Fixed-arity wrappers avoid vararg frames on the hot path (one per arity and result count).
        local fixed = {}
        local function fixed_factory(arity, n)
          local key = arity * 2 + n
          local mk = fixed[key]
          if mk == nil then
            local p = {}
            for i = 1, arity do p[i] = "a" .. i end
            local a = table.concat(p, ",")
            mk = load("local M, error = ... return function(f) return function(" .. a .. ") local r, e = f(" .. a ..
                      ") if r == M then error(e, 0) end" .. (n == 1 and " return r" or "") .. " end end", "=wrap")(M, error)
            fixed[key] = mk
          end
          return mk
        end
        H.wrap = function(f, n, arity)
          if arity ~= nil and arity >= 0 and arity <= 8 and (n == 0 or n == 1) then return fixed_factory(arity, n)(f) end
          local w = wraps[n]
          if w then return w(f) end
          return function(...) return chk(f(...)) end
        end
        H.traceback = function(e)
          if type(e) ~= "string" then e = tostring(e) end
          return traceback(e, 2)
        end
        H.get = function(t, k) return t[k] end
        H.set = function(t, k, v) t[k] = v end
        H.where = function(f)
          local i = debug.getinfo(f, "S")
          if i == nil then return "?" end
          return i.short_src .. ":" .. tostring(i.linedefined)
        end
        H.instance_mt = function(mt, methods, getters, setters, tname, iget, iset)
          mt.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local v, e = g(o)
              if v == M then error(e, 0) end
              return v
            end
            if iget ~= nil and type(k) ~= "string" then
              local v, e = iget(o, k)
              if v == M then error(e, 0) end
              return v
            end
            return nil
          end
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            if s ~= nil then
              local a, e = s(o, v)
              if a == M then error(e, 0) end
              return
            end
            if iset ~= nil and type(k) ~= "string" then
              local a, e = iset(o, k, v)
              if a == M then error(e, 0) end
              return
            end
            error("cannot set '" .. tostring(k) .. "' on " .. tname .. ": no such writable field or property", 2)
          end
          mt.__name = tname
          local lg = getters.Count or getters.Length
          if lg ~= nil then
            mt.__len = function(o)
              local v, e = lg(o)
              if v == M then error(e, 0) end
              return v
            end
          end
        end
        H.type_mt = function(t, mt, getters, setters, ctor, tname)
          mt.__index = function(_, k)
            local g = getters[k]
            if g ~= nil then
              local v, e = g()
              if v == M then error(e, 0) end
              return v
            end
            return nil
          end
          mt.__newindex = function(_, k, v)
            local s = setters[k]
            if s == nil then error("cannot set '" .. tostring(k) .. "' on CS." .. tname .. ": no such writable static member", 2) end
            local a, e = s(v)
            if a == M then error(e, 0) end
          end
          if ctor ~= nil then mt.__call = function(_, ...) return ctor(...) end end
          mt.__tostring = function() return "CS." .. tname end
          setmetatable(t, mt)
        end
        local raw_sink = sink
        sink = function(s)
          local a, e = raw_sink(s)
          if a == M then error(e, 0) end
        end
        print = function(...)
          local n = select("#", ...)
          local parts = {...}
          for i = 1, n do parts[i] = tostring(parts[i]) end
          sink(concat(parts, "\t", 1, n))
        end
        typeof = function(t)
          if type(t) == "table" then
            local ty = rawget(t, "__type")
            if ty ~= nil then return ty end
          end
          error("typeof expects a CS type table, got " .. type(t), 2)
        end
        local searchers = package.searchers
        table.insert(searchers, 2, searcher_str)
        table.insert(searchers, 2, searcher_int)
        CS = CS or {}
        return H
        """;

    private void Boot()
    {
        var L = _L;
        var bytes = Encoding.UTF8.GetBytes(BootChunk);
        fixed (byte* p = bytes)
        fixed (byte* name = "=[tern boot]\0"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)bytes.Length, name, null) != LUA_OK)
                throw new LuaException(PopString(L));
        }
        lua_pushlightuserdata(L, ErrorMarker);
        PushRawFunction(L, CoreFunctions.PrintId);
        PushRawFunction(L, CoreFunctions.SearchIntegerId);
        PushRawFunction(L, CoreFunctions.SearchStringId);
        lua_pushnil(L);
        if (lua_pcall(L, 5, 1, 0) != LUA_OK) throw new LuaException(PopString(L));
        _helpers = luaL_ref(L, LUA_REGISTRYINDEX);

        GetHelper(L, "traceback");
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // On the wrapper path the raw searchers report failure through the marker: wrap them too.
        if (!UsesShim) WrapSearchers(L);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushAscii(L, "__mode");
        PushAscii(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _udCache = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushAscii(L, "CS");
        lua_rawget(L, -2);
        _csTable = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
    }

    private void WrapSearchers(IntPtr L)
    {
        // package.searchers[2] and [3] are the raw integer and string searchers placed by the boot chunk.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushAscii(L, "package");
        lua_rawget(L, -2);
        PushAscii(L, "searchers");
        lua_rawget(L, -2);
        for (int i = 2; i <= 3; i++)
        {
            GetHelper(L, "wrap");
            lua_rawgeti(L, -2, i);
            lua_pushinteger(L, -1);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaException(PopString(L));
            lua_rawseti(L, -2, i);
        }
        lua_pop(L, 3);
    }

    internal void GetHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpers);
        PushAscii(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
    }

    // ---- error marker and function dispatch ----------------------------------------------------

    internal static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    private static string ErrorText(Exception e) => e switch
    {
        LuaRaiseException r => r.Message,
        LuaException l => l.Message,
        _ => $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}",
    };

    // Wrapper path: the marker and the message, for the Lua wrapper to raise.
    /// <summary>Offers a module to <c>require</c> through package.preload; the opener is a registered function.</summary>
    internal void AddPreload(string module, int openerId)
    {
        var L = State;
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "preload");
        lua_rawget(L, -2);
        PushString(L, module);
        PushWrappedFunction(L, openerId, 1);
        lua_rawset(L, -3);
        lua_pop(L, 3);
    }

    internal static int PushError(IntPtr L, Exception e)
    {
        string text = ErrorText(e);
        lua_checkstack(L, 2);
        lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, text);
        return 2;
    }

    // Shim path: the message on top and a negative count, for the shim to raise.
    private static int PushShimError(IntPtr L, Exception e)
    {
        string text = ErrorText(e);
        lua_checkstack(L, 1);
        PushString(L, text);
        return -1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L) => Run(L, (int)lua_tointegerx(L, UpvalueIndex(1), null), shim: false);

    // Called by the shim's C closure, which has already read the id and fixed the arity.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ShimEntry(IntPtr L, int id) => Run(L, id, shim: true);

    // The body of every bridged call. Errors never raise here: the wrapper path returns them behind the
    // error marker for its Lua wrapper, the shim path as a negative count for the C closure to raise.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, int id, bool shim)
    {
        LuaEnv env;
        try { env = FromState(L); }
        catch { return 0; }
        IntPtr prev = env.CurrentL;
        env.CurrentL = L;
        env._callDepth++;
#if DEBUG
        int top0 = lua_gettop(L);
#endif
        try
        {
            int n = FunctionRegistry.Get(id)(env, L);
            // A negative count is the shim's error signal: never let a function send it by mistake.
            if (n < 0) return Fail(L, NegativeCount(id, n), shim);
#if DEBUG
            if (lua_gettop(L) != top0 + n)
                return Fail(L, Unbalanced(id, top0, lua_gettop(L), n), shim);
#endif
            return n;
        }
        catch (Exception e)
        {
            return Fail(L, e, shim);
        }
        finally
        {
            env.CurrentL = prev;
            env._callDepth--;
        }
    }

    private static int Fail(IntPtr L, Exception e, bool shim) => shim ? PushShimError(L, e) : PushError(L, e);

    private static InvalidOperationException NegativeCount(int id, int n) =>
        new($"bridge function {FunctionRegistry.NameOf(id)} returned a negative result count ({n})");

#if DEBUG
    private static InvalidOperationException Unbalanced(int id, int top0, int top, int n) =>
        new($"bridge function {FunctionRegistry.NameOf(id)} left the Lua stack unbalanced ({top0} -> {top}, {n} results)");
#endif

    internal static readonly IntPtr DispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;
    internal static readonly IntPtr ShimEntryPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int>)&ShimEntry;

    /// <summary>
    /// Pushes a C closure for the function, as a metamethod or for a Lua helper that checks the marker.
    /// On the shim path it raises its errors itself; on the wrapper path it returns the marker.
    /// </summary>
    internal void PushRawFunction(IntPtr L, int id)
    {
        if (_shim != IntPtr.Zero)
        {
            lua_pushinteger(L, CallShim.Pack(id, -1));
            lua_pushcclosure(L, _shim, 1);
            return;
        }
        lua_pushinteger(L, id);
        lua_pushcclosure(L, DispatchPtr, 1);
    }

    /// <summary>Pushes a function that calls the registered C# function and raises its errors as Lua errors.</summary>
    /// <param name="arity">Exact Lua argument count when the function takes no optional or params
    /// arguments (extra arguments are then dropped, missing ones read as nil); -1 otherwise.</param>
    internal void PushWrappedFunction(IntPtr L, int id, int resultCount, int arity = -1)
    {
        if (_shim != IntPtr.Zero)
        {
            // Same rule as the wrapper path's fixed-arity wrappers, so both paths treat arguments alike.
            lua_pushinteger(L, CallShim.Pack(id, resultCount is 0 or 1 ? arity : -1));
            lua_pushcclosure(L, _shim, 1);
            return;
        }
        lua_checkstack(L, 5);
        GetHelper(L, "wrap");
        lua_pushinteger(L, id);
        lua_pushcclosure(L, DispatchPtr, 1);
        lua_pushinteger(L, resultCount);
        lua_pushinteger(L, arity);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) throw new LuaException(PopString(L));
    }

    /// <summary>Registers a C# function under a global name (errors it throws become Lua errors).</summary>
    public void RegisterFunction(string name, LuaCFunc f, int resultCount = -1)
    {
        var L = CheckL();
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        PushWrappedFunction(L, FunctionRegistry.Register(f, name), resultCount);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    // ---- chunks -------------------------------------------------------------------------------

    /// <summary>Runs Lua text as a chunk; new globals land in <paramref name="envTable"/> when one is given.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? envTable = null) =>
        DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName, envTable);

    /// <summary>Runs bytes (text or precompiled) as a chunk named <paramref name="chunkName"/>.</summary>
    public object?[] DoBytes(byte[] chunk, string chunkName = "chunk", LuaTable? envTable = null)
    {
        var L = CheckL();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        LoadChunk(L, chunk, chunkName);
        if (envTable != null)
        {
            envTable.Push(L);
            lua_setupvalue(L, -2, 1);
        }
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction Load(byte[] chunk, string chunkName = "chunk", LuaTable? envTable = null)
    {
        var L = CheckL();
        LoadChunk(L, chunk, chunkName);
        if (envTable != null)
        {
            envTable.Push(L);
            lua_setupvalue(L, -2, 1);
        }
        return (LuaFunction)PopRef(L, LUA_TFUNCTION);
    }

    private void LoadChunk(IntPtr L, byte[] chunk, string chunkName)
    {
        NoteChunk(chunkName);
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        Span<byte> name = nameLen < 512 ? stackalloc byte[nameLen + 1] : new byte[nameLen + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        name[nameLen] = 0;
        int rc;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            rc = luaL_loadbufferx(L, p, (nuint)chunk.Length, n, null);
        if (rc != LUA_OK)
        {
            string msg = PopString(L);
            throw new LuaException(Readable(msg));
        }
    }

    /// <summary>Expects [traceback handler at top+1][function][nargs args]; runs it and returns all results.</summary>
    internal object?[] CallAndCollect(IntPtr L, int top, int nargs)
    {
        if (lua_pcall(L, nargs, LUA_MULTRET, top + 1) != LUA_OK)
        {
            string msg = ToStringLoose(L, -1);
            lua_settop(L, top);
            throw new LuaException(Readable(msg));
        }
        int n = lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToAny(this, L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    // ---- globals ------------------------------------------------------------------------------

    public object? this[string name]
    {
        get => GetGlobal<object>(name);
        set => SetGlobal(name, value);
    }

    public T? GetGlobal<T>(string name)
    {
        var L = CheckL();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        lua_rawget(L, -2);
        try { return LuaMarshal.Read<T>(this, L, -1); }
        finally { lua_settop(L, top); }
    }

    public void SetGlobal(string name, object? value)
    {
        var L = CheckL();
        lua_checkstack(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        LuaMarshal.PushAny(this, L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    public LuaTable NewTable()
    {
        var L = CheckL();
        lua_createtable(L, 0, 0);
        return (LuaTable)PopRef(L, LUA_TTABLE);
    }

    // ---- module loaders -----------------------------------------------------------------------

    /// <summary>Adds a module loader consulted by require (string names and positive integer ids).</summary>
    public void AddLoader(CustomLoader loader) => _loaders.Add(loader);

    public void RemoveLoader(CustomLoader loader) => _loaders.Remove(loader);

    internal IReadOnlyList<CustomLoader> Loaders => _loaders;

    // ---- references ---------------------------------------------------------------------------

    internal LuaRef PopRef(IntPtr L, int type)
    {
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return type == LUA_TFUNCTION ? new LuaFunction(this, r) : new LuaTable(this, r);
    }

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed) _pendingRelease.Enqueue(reference);
    }

    internal void ReleaseNow(int reference)
    {
        if (!IsDisposed) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        if (IsDisposed) return ReferenceEquals(a, b);
        var L = CurrentL;
        a.Push(L);
        b.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    internal IntPtr PointerOf(LuaRef r)
    {
        if (!r.IsAlive) return IntPtr.Zero;
        var L = CurrentL;
        r.Push(L);
        var p = lua_topointer(L, -1);
        lua_pop(L, 1);
        return p;
    }

    /// <summary>
    /// Periodic main-thread work: releases the Lua values whose C# handles were collected.
    /// Returns how many were released.
    /// </summary>
    public int Tick()
    {
        if (IsDisposed) return 0;
        int n = 0;
        while (_pendingRelease.TryDequeue(out int r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            n++;
        }
        return n;
    }

    /// <summary>Full collection of both sides: C# handles first (so their Lua values can go), then Lua.</summary>
    public void FullGc()
    {
        if (IsDisposed) return;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Tick();
        lua_gc(_L, LUA_GCCOLLECT, 0, 0);
    }

    /// <summary>Values on the main Lua stack; 0 whenever no call is running (a balance check for hosts and tests).</summary>
    public int StackTop => IsDisposed ? 0 : lua_gettop(_L);

    /// <summary>Kilobytes in use by the Lua heap.</summary>
    public int MemoryKb => IsDisposed ? 0 : lua_gc(_L, LUA_GCCOUNT, 0, 0);

    // ---- disposal -----------------------------------------------------------------------------

    /// <summary>
    /// Closes the state. Always succeeds; delegates made from script functions become inert and log
    /// an error naming where they were created if invoked later.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // WARNING: closing the state under a running script would free the stack it runs on.
        if (_callDepth > 0)
            throw new InvalidOperationException("a Lua environment cannot be disposed from inside one of its own calls; defer the dispose to the frame loop");
        if (TrackCallbacks) ReportHeldCallbacks();
        var L = _L;
        try
        {
            lua_close(L);
        }
        finally
        {
            _L = IntPtr.Zero;
            CurrentL = IntPtr.Zero;
            Objects.Clear();
            _pendingRelease.Clear();
            lock (s_envLock) s_envs[_slot] = null;
        }
    }

    // ---- string helpers -----------------------------------------------------------------------

    internal static void PushAscii(IntPtr L, string s) => PushString(L, s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushString(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] b = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = b) lua_pushlstring(L, p, (nuint)b.Length);
        }
    }

    internal static string PopString(IntPtr L)
    {
        string s = ToStringLoose(L, -1);
        lua_pop(L, 1);
        return s;
    }

    /// <summary>A readable text for any value without calling metamethods.</summary>
    internal static string ToStringLoose(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                nuint len;
                byte* p = lua_tolstring(L, idx, &len);
                return Encoding.UTF8.GetString(p, (int)len);
            case LUA_TNUMBER:
                return LuaMarshal.NumberToString(L, idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LUA_TNIL:
            case LUA_TNONE:
                return "nil";
            default:
                return "(error object is a " + TypeName(lua_type(L, idx)) + " value)";
        }
    }

    internal static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };
}
