// ObjectTable: C# objects handed to Lua. Each live object has one userdata (identity kept through a
// weak-valued Lua cache); structs get a fresh userdata holding their own boxed copy.
// An object a script constructs is entered in the object-to-slot map only once another push could look
// for it: most such objects die in Lua without ever coming back from C#, and then cost no map work.
// Ownership: the table keeps an object alive while Lua holds its userdata; __gc frees the slot. With the
// native shim __gc is C: it lists the slot in a native array that this table drains when it next needs a
// slot (or on Tick), so the collector never enters managed code per object.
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

    // The shim's list of released slots: count, capacity, then the slots (null on the managed path).
    private int* _released;
    private const int ReleasedCapacity = 1024;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> _pushObject;

    // The shim's tern_slot: one native call instead of three on every look-up of self (null without the shim).
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_slot =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)StartedShimSlot();

    // Starting the shim here too (it starts once) keeps the answer the same whichever environment came first.
    private static IntPtr StartedShimSlot()
    {
        Native.CallShim.Start(LuaEnv.ShimEntryPtr, Magic);
        return Native.CallShim.Slot;
    }

    public ObjectTable(LuaEnv env, bool native)
    {
        _env = env;
        if (!native) return;
        _released = (int*)NativeMemory.AllocZeroed((nuint)(sizeof(int) * (2 + ReleasedCapacity)));
        _released[1] = ReleasedCapacity;
        _pushObject = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)Native.CallShim.PushObject;
    }

    /// <summary>The native list the shim's __gc writes released slots into, or zero on the managed path.</summary>
    public IntPtr ReleasedList => (IntPtr)_released;

    public int LiveCount
    {
        get
        {
            DrainReleased();
            return _next - 1 - _freeCount;
        }
    }

    /// <summary>Frees the slots the shim's __gc listed since the last drain.</summary>
    public void DrainReleased()
    {
        if (_released == null) return;
        int n = _released[0];
        for (int i = 0; i < n; i++) Free(_released[2 + i]);
        _released[0] = 0;
    }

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
        if (_pushObject != null)
        {
            PushNative(L, id, type, _env.UdCacheRef);
            return;
        }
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

    // One native call for the userdata, its metatable and its cache entry.
    private void PushNative(IntPtr L, int id, Type type, int cacheRef)
    {
        int mt = _env.InstanceMetatableRef(L, type);
        if (_pushObject(L, id, mt, cacheRef) != 0) return;
        Free(id);
        throw new InvalidOperationException("the Lua stack cannot grow to hold another object");
    }

    private void NewUserdata(IntPtr L, int id, Type type)
    {
        if (_pushObject != null)
        {
            PushNative(L, id, type, 0);
            return;
        }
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
        if (s_slot != null) return s_slot(L, idx);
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
        if (_freeCount == 0 && _released != null && _released[0] > 0) DrainReleased();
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

    /// <summary>Clears the mark a freed userdata keeps, so that it never names a slot again (a finalized userdata
    /// can outlive its __gc).</summary>
    public static void Unmark(IntPtr L, int idx)
    {
        if (IndexAt(L, idx) != 0) ((UdPayload*)lua_touserdata(L, idx))->Magic = 0;
    }

    /// <summary>After the state is closed: forgets every object and gives back the native list.</summary>
    public void Close()
    {
        Clear();
        if (_released == null) return;
        NativeMemory.Free(_released);
        _released = null;
    }

    public void Clear()
    {
        if (_released != null) _released[0] = 0;
        Array.Clear(_objs);
        Array.Clear(_state);
        _pendingCount = 0;
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
