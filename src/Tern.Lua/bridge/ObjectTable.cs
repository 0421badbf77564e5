// ObjectTable: C# objects handed to Lua. Each live object has one userdata (identity kept through a
// weak-valued Lua cache); structs get a fresh userdata holding their own boxed copy.
// Ownership: the table keeps an object alive while Lua holds its userdata; __gc frees the slot.
using System.Runtime.InteropServices;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua.Bridge;

[StructLayout(LayoutKind.Sequential)]
internal struct UdPayload
{
    public int Magic;
    public int Index;
}

internal sealed unsafe class ObjectTable
{
    public const int Magic = 0x7E4E1A55;

    private readonly LuaEnv _env;
    private object?[] _objs = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public ObjectTable(LuaEnv env) => _env = env;

    public int LiveCount => _next - 1 - _freeCount;

    public void Push(IntPtr L, object o)
    {
        if (_ids.TryGetValue(o, out int id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _env.UdCacheRef);
            if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
        }
        id = Alloc(o);
        NewUserdata(L, id, o.GetType());
        lua_rawgeti(L, LUA_REGISTRYINDEX, _env.UdCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
        _ids[o] = id;
    }

    /// <summary>Pushes a boxed struct as its own copy (no identity).</summary>
    public void PushCopy(IntPtr L, object boxed)
    {
        int id = Alloc(boxed);
        NewUserdata(L, id, boxed.GetType());
    }

    private void NewUserdata(IntPtr L, int id, Type type)
    {
        lua_checkstack(L, 4);
        var ud = (UdPayload*)lua_newuserdatauv(L, (nuint)sizeof(UdPayload), 0);
        ud->Magic = Magic;
        ud->Index = id;
        _env.PushInstanceMetatable(L, type);
        lua_setmetatable(L, -2);
    }

    /// <summary>The slot index of a bridge userdata at <paramref name="idx"/>, or 0.</summary>
    public static int IndexAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != (ulong)sizeof(UdPayload)) return 0;
        var ud = (UdPayload*)lua_touserdata(L, idx);
        return ud->Magic == Magic ? ud->Index : 0;
    }

    public object? Get(IntPtr L, int idx)
    {
        int i = IndexAt(L, idx);
        return i == 0 ? null : _objs[i];
    }

    public object? GetByIndex(int i) => _objs[i];

    public void ReplaceAt(int index, object boxed) => _objs[index] = boxed;

    private int Alloc(object o)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            id = _next++;
            if (id >= _objs.Length) Array.Resize(ref _objs, _objs.Length * 2);
        }
        _objs[id] = o;
        return id;
    }

    public void Free(int index)
    {
        if (index <= 0 || index >= _next) return;
        var o = _objs[index];
        if (o == null) return;
        if (_ids.TryGetValue(o, out int cur) && cur == index) _ids.Remove(o);
        _objs[index] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
    }

    public void Clear()
    {
        Array.Clear(_objs);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
