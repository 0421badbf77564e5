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
//   IEnumerable<T>, IList<T>...  a table becomes a new List<T> (IDictionary/IReadOnlyDictionary: a Dictionary)
//   one script function          the same delegate each time it is passed as one delegate type
// WARNING: more arguments than a method takes is an error, an explicit trailing nil included; a method
// with a single overload and no optional/params parameters reads missing arguments as nil.
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tern.Lua.Bridge;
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
        _shim = useShim ? CallShim.Start(ShimEntryPtr, ObjectTable.Magic) : IntPtr.Zero;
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
        Objects = new ObjectTable(this, UsesNativeMembers && CallShim.Gc != IntPtr.Zero && CallShim.PushObject != IntPtr.Zero);
        Boot();
        NativeModules.RegisterAll(this);
        BindOnFirstUse(LuaTypes.Snapshot());
    }

    internal static LuaEnv FromState(IntPtr L) => s_envs[(int)*ExtraSpace(L) - 1]!;

    public IntPtr State => _L;

    /// <summary>True when bridged calls go through the native call shim rather than Lua wrapper functions.</summary>
    internal bool UsesShim => _shim != IntPtr.Zero;

    /// <summary>True when instance members are looked up in C (the shim's __index and __newindex).</summary>
    internal bool UsesNativeMembers => UsesShim && CallShim.Index != IntPtr.Zero;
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

    // boot.lua, embedded in the assembly; read once per process.
    private static readonly byte[] s_bootChunk = ReadBootChunk();

    private static byte[] ReadBootChunk()
    {
        using var stream = typeof(LuaEnv).Assembly.GetManifestResourceStream("Tern.Lua.boot.lua")
            ?? throw new InvalidOperationException("Tern.Lua was built without its embedded boot.lua");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private void Boot()
    {
        var L = _L;
        var bytes = s_bootChunk;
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
        int rc = lua_pcall(L, nargs, LUA_MULTRET, top + 1);
        // What the chunk's collections released goes back to C# now, not only at the next object or Tick.
        Objects.DrainReleased();
        if (rc != LUA_OK)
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
        Objects.DrainReleased();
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
        Objects.DrainReleased();
    }

    /// <summary>Values on the main Lua stack; 0 whenever no call is running (a balance check for hosts and tests).</summary>
    public int StackTop => IsDisposed ? 0 : lua_gettop(_L);

    // Call counting costs one test of a static flag per call while nobody looks (the profiler turns it on).
    // TERN_NO_COUNTERS=1 at start-up removes even that (the JIT drops the branch): how its cost is measured.
    // TERN_COUNT_CALLS=1 turns counting on from the start.
    private static readonly bool s_countingBuilt = Environment.GetEnvironmentVariable("TERN_NO_COUNTERS") != "1";
    private static bool s_countCalls = Environment.GetEnvironmentVariable("TERN_COUNT_CALLS") == "1";
    internal long callsToHost, callsToLua;

    /// <summary>Whether calls across the bridge are counted (<see cref="CallsToHost"/>, <see cref="CallsToLua"/>), in every environment.</summary>
    public static bool CountCalls
    {
        get => s_countingBuilt && s_countCalls;
        set => s_countCalls = value;
    }

    /// <summary>Calls from Lua into bridged C# functions while counting was on (the profiler shows them per frame).</summary>
    public long CallsToHost => callsToHost;

    /// <summary>Calls from C# into Lua functions (callbacks, events, delegates) while counting was on.</summary>
    public long CallsToLua => callsToLua;

    /// <summary>Kilobytes in use by the Lua heap.</summary>

    public int MemoryKb => IsDisposed ? 0 : lua_gc(_L, LUA_GCCOUNT, 0, 0);

    /// <summary>Lua states of this process not yet closed, and the kilobytes their heaps hold together;
    /// main thread (a state's count is read from the state itself).</summary>
    public static (int States, long Kb) LiveStates()
    {
        LuaEnv?[] envs;
        lock (s_envLock) envs = (LuaEnv?[])s_envs.Clone();
        int states = 0;
        long kb = 0;
        foreach (var env in envs)
        {
            if (env is null || env.IsDisposed) continue;
            states++;
            kb += env.MemoryKb;
        }
        return (states, kb);
    }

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
            Objects.Close();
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
