// ObjectTable: C# objects handed to Lua. Each live object has one userdata (identity kept through a
// weak-valued Lua cache); structs get a fresh userdata holding their own boxed copy.
// An object a script constructs is entered in the object-to-slot map only once another push could look
// for it: most such objects die in Lua without ever coming back from C#, and then cost no map work.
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
    // Per slot: how the slot's object is known to _ids.
    private const byte NotMapped = 0, Pending = 1, Mapped = 2;
    private byte[] _state = new byte[256];
    // Slots of constructed objects not yet in _ids (may repeat, or name slots since freed).
    private int[] _pending = new int[256];
    private int _pendingCount;

    /// <summary>Bumped whenever an object gets its userdata through <see cref="Push"/>.</summary>
    public int Epoch;

    public ObjectTable(LuaEnv env) => _env = env;

    public int LiveCount => _next - 1 - _freeCount;

    public void Push(IntPtr L, object o)
    {
        if (_ids.TryGetValue(o, out int id) || _pendingCount > 0 && MapPending() && _ids.TryGetValue(o, out id))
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
        NewCachedUserdata(L, id, o.GetType());
        _ids[o] = id;
        _state[id] = Mapped;
        Epoch++;
    }

    /// <summary>
    /// Pushes an object a constructor has just made. No push can know it yet, unless the constructor
    /// handed itself out; then <see cref="Epoch"/> has moved since <paramref name="epochBefore"/>.
    /// </summary>
    public void PushNew(IntPtr L, object o, int epochBefore)
    {
        if (epochBefore != Epoch)
        {
            Push(L, o);
            return;
        }
        int id = Alloc(o);
        NewCachedUserdata(L, id, o.GetType());
        _state[id] = Pending;
        if (_pendingCount == _pending.Length) CompactPending();
        _pending[_pendingCount++] = id;
    }

    private void NewCachedUserdata(IntPtr L, int id, Type type)
    {
        NewUserdata(L, id, type);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _env.UdCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
    }

    // Enters every pending object in _ids; true, so that Push can chain its second look-up.
    private bool MapPending()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            int id = _pending[i];
            if (_state[id] != Pending) continue;
            _ids[_objs[id]!] = id;
            _state[id] = Mapped;
        }
        _pendingCount = 0;
        return true;
    }

    // Drops freed and repeated slots from the pending list; grows it when most are still live.
    private void CompactPending()
    {
        const byte Kept = 3;
        int n = 0;
        for (int i = 0; i < _pendingCount; i++)
        {
            int id = _pending[i];
            if (_state[id] != Pending) continue;
            _state[id] = Kept;
            _pending[n++] = id;
        }
        for (int i = 0; i < n; i++) _state[_pending[i]] = Pending;
        _pendingCount = n;
        if (n > _pending.Length / 2) Array.Resize(ref _pending, _pending.Length * 2);
    }

    /// <summary>Pushes a boxed struct as its own copy (no identity).</summary>
    public void PushCopy(IntPtr L, object boxed)
    {
        int id = Alloc(boxed);
        _state[id] = NotMapped;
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
            if (id >= _objs.Length)
            {
                Array.Resize(ref _objs, _objs.Length * 2);
                Array.Resize(ref _state, _objs.Length);
            }
        }
        _objs[id] = o;
        return id;
    }

    public void Free(int index)
    {
        if (index <= 0 || index >= _next) return;
        var o = _objs[index];
        if (o == null) return;
        if (_state[index] == Mapped && _ids.TryGetValue(o, out int cur) && cur == index) _ids.Remove(o);
        _state[index] = NotMapped;
        _objs[index] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
    }

    public void Clear()
    {
        Array.Clear(_objs);
        Array.Clear(_state);
        _pendingCount = 0;
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
