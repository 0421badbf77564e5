// sproto.core: the native half of the sproto serializer, as the scripts' sproto.lua expects it:
// newproto, deleteproto, dumpproto, querytype, protocol, encode, decode, pack, unpack, default,
// saveproto, loadproto. Offered through package.preload.
// Schema and type objects are light userdata holding a handle, never a pointer: a handle of a
// deleted schema is refused with an error instead of reading freed memory. A protocol answered
// with "response nil" reports its response type as the null light userdata; encoding with it
// gives an empty body and decoding gives nil.
using System.Collections.Concurrent;
using System.Text;
using Tern.Lua.Bridge;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Modules;

/// <summary>
/// Exposes schema objects, message encoding and zero packing to Lua as one table of native
/// functions, which Open builds in each Lua state that loads the module. A call checks its
/// arguments with the Check helpers, hands the work to SprotoSchema, SprotoCodec or SprotoPack,
/// pushes its results on the Lua stack and returns how many there are. Schemas sit in the
/// process-wide s_schemas under ids that only grow, and Lua holds just a number made from the id.
/// That lets saveproto and loadproto pass a schema between states by storing its id in s_saved,
/// under s_saveLock.
/// </summary>
internal static unsafe class SprotoCore
{
    /// <summary>Process-wide slots for saveproto/loadproto (shared by every Lua state).</summary>
    public const int SaveSlots = 16;

    /// <summary>
    /// A handle is the schema id shifted left by 20 bits, with the low bits holding 0 for the
    /// schema itself or type index + 1 for a type. Schema 3 is 3145728 and its type 0 is 3145729.
    /// </summary>
    private const int IndexBits = 20;
    private const long IndexMask = (1L << IndexBits) - 1;

    private static readonly ConcurrentDictionary<long, SprotoSchema> s_schemas = new();
    /// <summary>
    /// Holds schema ids, with 0 meaning an empty slot; reads and writes take s_saveLock.
    /// </summary>
    private static readonly long[] s_saved = new long[SaveSlots];
    private static readonly object s_saveLock = new();
    /// <summary>
    /// Incremented before use, so the first id is 1. Id 0 never names a schema, which leaves the
    /// zero handle free for the "response nil" marker.
    /// </summary>
    private static long s_nextId;

    /// <summary>
    /// One buffer per thread, reused by Encode from call to call, so its contents count only until
    /// the next encode on that thread.
    /// </summary>
    [ThreadStatic] private static SprotoCodec.Buffer? t_buffer;

    private static readonly int OpenId = FunctionRegistry.Register(Open, "sproto.core");
    /// <summary>
    /// Results is the fixed count a function returns, 0 or 1, and -1 for the two that differ:
    /// protocol returns 0 or 3 values and decode returns 2. Keep it in step with the function's own
    /// return statements.
    /// </summary>
    private static readonly (string Name, int Id, int Results)[] s_functions =
    {
        ("newproto", FunctionRegistry.Register(NewProto, "sproto.core.newproto"), 1),
        ("deleteproto", FunctionRegistry.Register(DeleteProto, "sproto.core.deleteproto"), 0),
        ("dumpproto", FunctionRegistry.Register(DumpProto, "sproto.core.dumpproto"), 0),
        ("querytype", FunctionRegistry.Register(QueryType, "sproto.core.querytype"), 1),
        ("protocol", FunctionRegistry.Register(Protocol, "sproto.core.protocol"), -1),
        ("encode", FunctionRegistry.Register(Encode, "sproto.core.encode"), 1),
        ("decode", FunctionRegistry.Register(Decode, "sproto.core.decode"), -1),
        ("pack", FunctionRegistry.Register(Pack, "sproto.core.pack"), 1),
        ("unpack", FunctionRegistry.Register(Unpack, "sproto.core.unpack"), 1),
        ("default", FunctionRegistry.Register(Default, "sproto.core.default"), 1),
        ("saveproto", FunctionRegistry.Register(SaveProto, "sproto.core.saveproto"), 0),
        ("loadproto", FunctionRegistry.Register(LoadProto, "sproto.core.loadproto"), 1),
    };

    public static void Register(LuaEnv env) => env.AddPreload("sproto.core", OpenId);

    private static int Open(LuaEnv env, IntPtr L)
    {
        lua_createtable(L, 0, s_functions.Length);
        foreach (var (name, id, results) in s_functions)
        {
            LuaEnv.PushString(L, name);
            env.PushWrappedFunction(L, id, results);
            // The key is at -2 and the wrapped function at -1, so the table is at -3; rawset pops
            // both and leaves the table on top for the next round and for the return.
            lua_rawset(L, -3);
        }
        return 1;
    }

    // ---- handles ------------------------------------------------------------------------------

    private static void PushSchema(IntPtr L, long id) => lua_pushlightuserdata(L, (IntPtr)(id << IndexBits));

    /// <summary>
    /// A missing type becomes nil, not the zero handle, because CheckType reads zero as "response
    /// nil". The + 1 keeps type index 0 from looking like the schema's own handle.
    /// </summary>
    private static void PushType(IntPtr L, SprotoType? t, long schemaId)
    {
        if (t == null) lua_pushnil(L);
        else lua_pushlightuserdata(L, (IntPtr)((schemaId << IndexBits) | (t.Index + 1L)));
    }

    private static long HandleOf(IntPtr L, int arg, string fn, string what)
    {
        if (lua_type(L, arg) != LUA_TLIGHTUSERDATA)
            throw new LuaRaiseException($"bad argument #{arg} to '{fn}' ({what} expected, got {LuaEnv.TypeName(lua_type(L, arg))})");
        return (long)lua_touserdata(L, arg);
    }

    private static SprotoSchema SchemaAt(long id, string fn) =>
        s_schemas.TryGetValue(id, out var sp) ? sp : throw new LuaRaiseException($"{fn}: the sproto object was deleted or is invalid");

    /// <summary>
    /// Returns the id along with the schema because callers need it to build type handles, to
    /// delete or to save. A null light userdata passes the low-bits test but fails in SchemaAt, as
    /// id 0 is never stored.
    /// </summary>
    private static (SprotoSchema, long) CheckSchema(IntPtr L, int arg, string fn)
    {
        long h = HandleOf(L, arg, fn, "sproto object");
        if ((h & IndexMask) != 0) throw new LuaRaiseException($"bad argument #{arg} to '{fn}' (sproto object expected, got a type)");
        long id = h >> IndexBits;
        return (SchemaAt(id, fn), id);
    }

    /// <summary>The type of a type handle, or null for the "response nil" marker.</summary>
    private static SprotoType? CheckType(IntPtr L, int arg, string fn)
    {
        long h = HandleOf(L, arg, fn, "sproto type");
        // This test must come before the index test, where zero would give index -1 and be
        // reported as a schema object.
        if (h == 0) return null;
        long index = (h & IndexMask) - 1;
        if (index < 0) throw new LuaRaiseException($"bad argument #{arg} to '{fn}' (sproto type expected, got a sproto object)");
        var sp = SchemaAt(h >> IndexBits, fn);
        // A light userdata can carry any number, so an index past the schema's types is refused
        // here before it reaches the array.
        if (index >= sp.Types.Length) throw new LuaRaiseException($"{fn}: invalid sproto type");
        return sp.Types[index];
    }

    /// <summary>
    /// The type test comes first because lua_tolstring would turn a number on the stack into a
    /// string in place. The returned span points into Lua's own string, so it may be used only
    /// while that string stays on the stack.
    /// </summary>
    private static ReadOnlySpan<byte> CheckBytes(IntPtr L, int arg, string fn)
    {
        if (lua_type(L, arg) != LUA_TSTRING)
            throw new LuaRaiseException($"bad argument #{arg} to '{fn}' (string expected, got {LuaEnv.TypeName(lua_type(L, arg))})");
        nuint len;
        byte* p = lua_tolstring(L, arg, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    private static string CheckText(IntPtr L, int arg, string fn) => Encoding.UTF8.GetString(CheckBytes(L, arg, fn));

    private static void PushBytes(IntPtr L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    // ---- schema objects -----------------------------------------------------------------------

    private static int NewProto(LuaEnv env, IntPtr L)
    {
        var bin = CheckBytes(L, 1, "newproto");
        SprotoSchema sp;
        try { sp = SprotoSchema.Parse(bin); }
        catch (FormatException e) { throw new LuaRaiseException("newproto: invalid sproto schema: " + e.Message); }
        long id = Interlocked.Increment(ref s_nextId);
        // At most 1048574 types, so index + 1 fits in the low 20 bits, and an id below 2^42, so
        // the shifted handle stays under 2^62. The test runs before the schema is stored, so a
        // refused one leaves no entry behind.
        if (sp.Types.Length >= IndexMask || id >= 1L << (62 - IndexBits)) throw new LuaRaiseException("newproto: too many sproto objects or types");
        s_schemas[id] = sp;
        PushSchema(L, id);
        return 1;
    }

    private static int DeleteProto(LuaEnv env, IntPtr L)
    {
        var (_, id) = CheckSchema(L, 1, "deleteproto");
        // A saved schema is shared with other Lua states: it lives for the process.
        lock (s_saveLock)
            if (Array.IndexOf(s_saved, id) >= 0) return 0;
        // Handles still held by scripts are not touched; from here on SchemaAt finds no entry for
        // their id and raises an error.
        s_schemas.TryRemove(id, out _);
        return 0;
    }

    private static int SaveProto(LuaEnv env, IntPtr L)
    {
        var (_, id) = CheckSchema(L, 1, "saveproto");
        int slot = CheckSlot(L, 2, "saveproto");
        // Overwrites whatever id the slot held; the schema saved there before stays in s_schemas.
        lock (s_saveLock) s_saved[slot] = id;
        return 0;
    }

    private static int LoadProto(LuaEnv env, IntPtr L)
    {
        int slot = CheckSlot(L, 1, "loadproto");
        long id;
        lock (s_saveLock) id = s_saved[slot];
        // Slot 0 with nothing saved raises an error like any other empty slot; nil is not
        // returned. The handle pushed below is the same number that was saved, so both states
        // share one schema object.
        if (id == 0 || !s_schemas.ContainsKey(id)) throw new LuaRaiseException($"loadproto: no sproto object saved in slot {slot}");
        PushSchema(L, id);
        return 1;
    }

    private static int CheckSlot(IntPtr L, int arg, string fn)
    {
        int isnum;
        // Only a real Lua number is converted. For another type, such as the string "3", the
        // assignment sets isnum to 0 and the check below refuses it.
        long slot = lua_type(L, arg) == LUA_TNUMBER ? lua_tointegerx(L, arg, &isnum) : (isnum = 0);
        if (isnum == 0 || slot < 0 || slot >= SaveSlots)
            throw new LuaRaiseException($"bad argument #{arg} to '{fn}' (slot index 0..{SaveSlots - 1} expected)");
        return (int)slot;
    }

    private static int DumpProto(LuaEnv env, IntPtr L)
    {
        var (sp, _) = CheckSchema(L, 1, "dumpproto");
        var sb = new StringBuilder();
        sb.Append("=== ").Append(sp.Types.Length).Append(" types ===\n");
        foreach (var t in sp.Types)
        {
            sb.Append(t.Name).Append('\n');
            foreach (var f in t.Fields)
                sb.Append('\t').Append(f.Name).Append(" (").Append(f.Tag).Append(") ").Append(f.TypeText()).Append('\n');
        }
        sb.Append("=== ").Append(sp.Protocols.Length).Append(" protocols ===\n");
        foreach (var p in sp.Protocols)
        {
            sb.Append('\t').Append(p.Name).Append(" (").Append(p.Tag).Append(')');
            if (p.Request != null) sb.Append(" request:").Append(p.Request.Name);
            if (p.Response != null) sb.Append(" response:").Append(p.Response.Name);
            else if (p.Confirm) sb.Append(" response nil");
            sb.Append('\n');
        }
        // The text goes out in one call, without its last newline.
        env.PrintSink(sb.ToString().TrimEnd('\n'));
        return 0;
    }

    private static int QueryType(LuaEnv env, IntPtr L)
    {
        var (sp, id) = CheckSchema(L, 1, "querytype");
        string name = CheckText(L, 2, "querytype");
        // An unknown name is an error here, whereas protocol answers an unknown name or tag with
        // no results.
        var t = sp.TypeByName(name) ?? throw new LuaRaiseException($"type {name} not found");
        PushType(L, t, id);
        return 1;
    }

    /// <summary>protocol(sp, name) -> tag, request, response; protocol(sp, tag) -> name, request, response; nothing when unknown.</summary>
    private static int Protocol(LuaEnv env, IntPtr L)
    {
        var (sp, id) = CheckSchema(L, 1, "protocol");
        SprotoProtocol? p;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int isnum;
            long tag = lua_tointegerx(L, 2, &isnum);
            // The range test comes before the cast, so a tag such as 4294967297 is unknown and
            // does not wrap round to 1.
            p = isnum != 0 && tag >= 0 && tag <= int.MaxValue ? sp.ProtocolByTag((int)tag) : null;
            if (p == null) return 0;
            LuaEnv.PushString(L, p.Name);
        }
        else
        {
            p = sp.ProtocolByName(CheckText(L, 2, "protocol"));
            if (p == null) return 0;
            lua_pushinteger(L, p.Tag);
        }
        PushType(L, p.Request, id);
        // Scripts can tell three cases apart: nil when no response is declared, the null light
        // userdata for "response nil", and a type handle otherwise.
        if (p.Response == null && p.Confirm) lua_pushlightuserdata(L, IntPtr.Zero);
        else PushType(L, p.Response, id);
        return 3;
    }

    // ---- messages -----------------------------------------------------------------------------

    private static int Encode(LuaEnv env, IntPtr L)
    {
        var t = CheckType(L, 1, "encode");
        // Returns before argument 2 is looked at, so a "response nil" message may be encoded with
        // nil or with no table at all.
        if (t == null)
        {
            LuaEnv.PushString(L, "");
            return 1;
        }
        if (lua_type(L, 2) != LUA_TTABLE)
            throw new LuaRaiseException($"bad argument #2 to 'encode' (table expected, got {LuaEnv.TypeName(lua_type(L, 2))})");
        var b = t_buffer ??= new SprotoCodec.Buffer();
        b.Length = 0;
        int top = lua_gettop(L);
        try
        {
            SprotoCodec.EncodeStruct(L, 2, t, b, 0);
        }
        finally
        {
            // Runs on failure too, so whatever the codec left on the stack is dropped before the
            // result is pushed or the exception leaves.
            lua_settop(L, top);
            if (b.Data.Length > 1 << 20) t_buffer = null;   // one huge message should not pin its buffer
        }
        // The local b still refers to the buffer even when t_buffer was just cleared, so the bytes
        // remain readable here.
        PushBytes(L, b.Data.AsSpan(0, b.Length));
        return 1;
    }

    /// <summary>decode(st, data [, table]) -> table, bytes used.</summary>
    private static int Decode(LuaEnv env, IntPtr L)
    {
        var t = CheckType(L, 1, "decode");
        var data = CheckBytes(L, 2, "decode");
        if (t == null)
        {
            lua_pushnil(L);
            lua_pushinteger(L, 0);
            return 2;
        }
        int top = lua_gettop(L);
        // A table given by the caller is pushed again so that it lies on top, where a new one
        // would be; it is filled without being cleared first. The field count is only a size hint
        // for a new table.
        if (lua_type(L, 3) == LUA_TTABLE) lua_pushvalue(L, 3);
        else lua_createtable(L, 0, t.Fields.Length);
        int used;
        try
        {
            used = SprotoCodec.DecodeStruct(L, data, t, 0);
        }
        catch
        {
            // Removes the target table and anything pushed above it before the exception goes on.
            lua_settop(L, top);
            throw;
        }
        lua_pushinteger(L, used);
        return 2;
    }

    private static int Default(LuaEnv env, IntPtr L)
    {
        var t = CheckType(L, 1, "default");
        if (t == null)
        {
            lua_pushnil(L);
            return 1;
        }
        SprotoCodec.PushDefault(L, t);
        return 1;
    }

    private static int Pack(LuaEnv env, IntPtr L)
    {
        PushBytes(L, SprotoPack.Pack(CheckBytes(L, 1, "pack")));
        return 1;
    }

    private static int Unpack(LuaEnv env, IntPtr L)
    {
        byte[] r;
        // SprotoPack knows nothing of Lua and reports a damaged stream as FormatException, which
        // is turned into a Lua error here.
        try { r = SprotoPack.Unpack(CheckBytes(L, 1, "unpack")); }
        catch (FormatException e) { throw new LuaRaiseException(e.Message); }
        PushBytes(L, r);
        return 1;
    }
}
