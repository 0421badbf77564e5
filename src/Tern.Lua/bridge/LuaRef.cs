// LuaRef: a C#-held reference to a Lua value (registry slot). Finalizers only queue the release;
// LuaEnv.Tick() performs it on the main thread.
using Tern.Lua.Native;

namespace Tern.Lua;

public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
    }

    public LuaEnv Env { get; }

    internal int Reference => _ref;

    /// <summary>False once released or once its environment is disposed.</summary>
    public bool IsAlive => _ref != LuaNative.LUA_NOREF && !Env.IsDisposed;

    /// <summary>The state to work on; throws before anything touches a closed state or the live stack.</summary>
    internal IntPtr AliveState()
    {
        if (!IsAlive) throw Disposed();
        return Env.CurrentL;
    }

    private ObjectDisposedException Disposed() =>
        new(GetType().Name, "the Lua value was released or its environment disposed");

    internal void Push(IntPtr L)
    {
        if (!IsAlive) throw Disposed();
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Releases the Lua value now; must be called on the main thread.</summary>
    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) Env.ReleaseNow(r);
        GC.SuppressFinalize(this);
        OnDisposed();
    }

    private protected virtual void OnDisposed() { }

    ~LuaRef()
    {
        int r = _ref;
        if (r != LuaNative.LUA_NOREF) Env.QueueRelease(r);
    }

    /// <summary>Two handles are equal when they hold the same Lua value (raw equality).</summary>
    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is LuaRef o && o.Env == Env && IsAlive && o.IsAlive && Env.RawEquals(this, o));

    public override int GetHashCode() => Env.PointerOf(this).GetHashCode();
}
