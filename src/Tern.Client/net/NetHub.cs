// NetHub: the one place where the network services meet the lifecycle hub and the device interface.
// WARNING (wiring): the registration below goes to GameManager when a hub exists; the device hooks
// default to the desktop answers and are replaced by MobileInterface's once it offers them.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tern.Engine;

namespace Tern.Client;

public static class NetHub
{
    static readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Network state as the device reports it; consulted before each HTTP request.</summary>
    public static Func<ENetworkState> GetNetworkState { get; set; } = DesktopDevice.GetNetworkState;

    /// <summary>
    /// Address family (2 = IPv4, 23 = IPv6) and, when it differs, the host text to use for a link.
    /// </summary>
    public static Func<string, string, (AddressFamily family, string? host)> ConvertIPAddress { get; set; } = ConvertDesktop;

    /// <summary>Real time in seconds, unaffected by time scale.</summary>
    public static double RealTime() =>
        EngineRuntime.Backend != null ? GameTime.RealtimeSinceStartup : clock.Elapsed.TotalSeconds;

    // ---- hub registration (the lead wires these; nothing else in net/ touches GameManager) ----

    public static void AddUpdate(Action update)
    {
        if (GameManager.HasInstance) GameManager.Instance.AddUpdateDelegate(update);
    }

    public static void RemoveUpdate(Action update)
    {
        if (GameManager.HasInstance) GameManager.Instance.DelUpdateDelegate(update);
    }

    public static void AddQuit(Action quit)
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.DelApplicationQuitDelegate(quit);
        GameManager.Instance.AddApplicationQuitDelegate(quit);
    }

    public static void RemoveQuit(Action quit)
    {
        if (GameManager.HasInstance) GameManager.Instance.DelApplicationQuitDelegate(quit);
    }

    static (AddressFamily, string?) ConvertDesktop(string host, string port)
    {
        if (IPAddress.TryParse(host, out var ip)) return (ip.AddressFamily, null);
        var addresses = Dns.GetHostAddresses(host);
        var pick = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
        return pick == null ? (AddressFamily.InterNetwork, null) : (pick.AddressFamily, pick.ToString());
    }
}
