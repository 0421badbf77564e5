// ClientHub: the lifecycle hub (boot/GameManager) as the services below it see it: its per-frame,
// destroy, quit and resolution lists, its Lua environment, the restart steps and a host for routines.
// The hub sits at the top of the client; the boot plugs it in here (boot/ClientWiring), so the
// services register with it without naming it.
using System.Collections;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client;

/// <summary>What the services use of the hub.</summary>
public interface IClientHub
{
    bool IsDestroyed { get; }
    void AddUpdateDelegate(Action? cb);
    void DelUpdateDelegate(Action? cb);
    void AddOnDestroyDelegate(Action? cb);
    void DelOnDestroyDelegate(Action? cb);
    void AddApplicationQuitDelegate(Action? cb);
    void DelApplicationQuitDelegate(Action? cb);
    void AddResolutionChangedDelegate(Action? cb);
    void DelResoulutionChangedDelegate(Action? cb);
    /// <summary>Starts a routine on the hub's object (it survives scene changes).</summary>
    Routine StartRoutine(IEnumerator routine);
    void PrepareRestart();
    void Init();
    void Dispose();
}

public static class ClientHub
{
    static Func<IClientHub?> current = () => null;
    static Func<IClientHub> instance = () => throw new InvalidOperationException("no client hub is plugged in");
    static Func<LuaEnv?> lua = () => null;
    static Action<bool> click = _ => { };

    /// <summary>The running hub, or null when there is none (before the boot, after its destruction).</summary>
    public static IClientHub? Current => current();

    /// <summary>The running hub, made when there is none.</summary>
    public static IClientHub Instance => instance();

    /// <summary>The hub's Lua environment; null before its Init and once it has been destroyed.</summary>
    public static LuaEnv? Lua => lua();

    /// <summary>Once per frame, to the hub's idle detection: true when the primary pointer was released this frame.</summary>
    public static void ReportClick(bool click) => ClientHub.click(click);

    internal static void Plug(Func<IClientHub?> current, Func<IClientHub> instance, Func<LuaEnv?> lua, Action<bool> click)
    {
        ClientHub.current = current;
        ClientHub.instance = instance;
        ClientHub.lua = lua;
        ClientHub.click = click;
    }
}
