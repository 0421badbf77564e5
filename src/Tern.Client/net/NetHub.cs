// NetHub: the one place where the network services meet the lifecycle hub and the device interface.
// WARNING (wiring): the registration below goes to the hub (ClientHub) when one exists. The device hooks
// answer through the device interface (platform/, above this folder: the boot plugs it in,
// boot/ClientWiring); tests may replace them.
using System.Diagnostics;
using System.Net.Sockets;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Client.Net;

public static class NetHub
{
    static readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Network state as the device reports it; consulted before each HTTP request.</summary>
    public static Func<ENetworkState> GetNetworkState { get; set; } = () => throw NotPlugged();

    /// <summary>
    /// Address family (2 = IPv4, 23 = IPv6) and, when it differs, the host text to use for a link.
    /// </summary>
    public static Func<string, string, (AddressFamily family, string? host)> ConvertIPAddress { get; set; } = (_, _) => throw NotPlugged();

    static InvalidOperationException NotPlugged() => new("the device interface is not plugged into NetHub");

    /// <summary>Real time in seconds, unaffected by time scale.</summary>
    public static double RealTime() =>
        EngineRuntime.Backend != null ? GameTime.RealtimeSinceStartup : clock.Elapsed.TotalSeconds;

    // ---- hub registration (through ClientHub; nothing else in net/ touches the hub) ----

    public static void AddUpdate(Action update)
    {
        ClientHub.Current?.AddUpdateDelegate(update);
    }

    public static void RemoveUpdate(Action update)
    {
        ClientHub.Current?.DelUpdateDelegate(update);
    }

    public static void AddQuit(Action quit)
    {
        if (ClientHub.Current is not { } hub) return;
        hub.DelApplicationQuitDelegate(quit);
        hub.AddApplicationQuitDelegate(quit);
    }

    public static void RemoveQuit(Action quit)
    {
        ClientHub.Current?.DelApplicationQuitDelegate(quit);
    }
}
