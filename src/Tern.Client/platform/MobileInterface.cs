// MobileInterface: the one facade through which scripts and framework ask the device for facts
// and device-level services. Facts an engine would know come from this machine (DesktopDevice);
// the rest goes to the publisher SDK's utility and clipboard classes (NativeSdk). SDK errors are
// not caught here: they reach the calling script. Only ConvertIPAddress catches.
// Content-file reading lives in MobileInterface.Content.cs, the restart flows in
// MobileInterface.Restart.cs.
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using Tern.Client.Net;
using Tern.Client.Platform.Desktop;
using Tern.Engine;

namespace Tern.Client.Platform;

public static partial class MobileInterface
{
    const string IPV4_TAG = "ipv4";
    const string IPV6_TAG = "ipv6";
    const string ANSWER_SEPARATOR = "&&";

    /// <summary>Name resolution used by the IPv6 query; tests replace it so no outside name is ever asked.</summary>
    internal static Func<string, IPAddress[]> Resolve = Dns.GetHostAddresses;

    // ---- device facts ----

    public static string GetOS() => DesktopDevice.GetOperatingSystem();

    /// <summary>System memory in megabytes.</summary>
    public static int GetRam() => DesktopDevice.GetSystemMemoryMB();

    public static string GetDeviceModel() => DesktopDevice.GetDeviceModel();

    public static string GetDeviceName() => DesktopDevice.GetDeviceName();

    /// <summary>A stable per-machine identifier (a digest, never the raw machine id).</summary>
    public static string GetDeviceId() => DesktopDevice.GetDeviceId();

    public static string GetApplicationVersion() => Application.Version;

    /// <summary>The application's package identifier: the entry assembly's name on a desktop.</summary>
    public static string GetBundleID() =>
        Assembly.GetEntryAssembly()?.GetName().Name ?? typeof(MobileInterface).Assembly.GetName().Name ?? "";

    public static int GetBuildVersion() => ClientBuild.BuildVersion;

    /// <summary>Battery charge 0..1; a machine without a known level reads 0.</summary>
    public static float BatteryLevel => ClampBattery(DesktopDevice.GetBatteryLevel());

    internal static float ClampBattery(float level) => float.IsNaN(level) ? 0f : Math.Clamp(level, 0f, 1f);

    public static ENetworkState GetNetworkState() => DesktopDevice.GetNetworkState();

    /// <summary>Free bytes of the storage that holds the game's data; a negative SDK answer reads 0.</summary>
    public static ulong GetAvailableExternalStorageSize()
    {
        var size = NativeSdk.Utils.AndroidGetAvailableExternalStorageSize();
        return size < 0 ? 0UL : (ulong)size;
    }

    /// <summary>The SDK's carrier code as it comes; compare it with <see cref="SIMOperator"/>.</summary>
    public static int GetSIMOperator() => NativeSdk.Utils.AndroidGetSIMOperator();

    public static string GetPhoneBrand() => NativeSdk.Utils.AndroidGetDeviceBrand() ?? "";

    /// <summary>The distribution channel in lower case; "" when there is none.</summary>
    public static string GetChannel()
    {
        var channel = NativeSdk.Utils.AndroidGetChannel();
        return string.IsNullOrEmpty(channel) ? "" : channel.ToLowerInvariant();
    }

    public static string? GetPid() => NativeSdk.Utils.AndroidGetPid();

    public static string? GetGameID() => NativeSdk.Utils.AndroidGetGameID();

    public static string? GetLanguage() => NativeSdk.Utils.GetLanguage();

    /// <summary>Whether the display has a notch.</summary>
    public static bool IsMatchNotch() => NativeSdk.Utils.AndroidIsMatchNotch();

    /// <summary>
    /// The first non-empty hardware address among the network interfaces (stopping early at "en0");
    /// "" without interfaces. Not script-visible: it identifies the machine.
    /// </summary>
    internal static string GetMacAddress()
    {
        var address = "";
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            EngineLog.Log(nic.Description);
            address = nic.GetPhysicalAddress().ToString();
            if (nic.Description == "en0" || address.Length > 0) break;
        }
        return address;
    }

    // ---- services ----

    public static bool SetMsgToClipboard(string? msg) => NativeSdk.Clipboard.AndroidSetMsgToClipboard(msg ?? "");

    public static string? GetMsgFromClipboard() => NativeSdk.Clipboard.AndroidGetMsgFromClipboard();

    /// <summary>Opens the app market page of the application for the channel.</summary>
    public static bool ShowMarket(string? channel, string? appid) =>
        NativeSdk.Utils.AndroidShowMarket(channel ?? "", appid ?? "");

    /// <summary>Installs a downloaded application package; the SDK's result code as is.</summary>
    public static int InstallApplication(string? archivePath) =>
        NativeSdk.Utils.AndroidInstallApplication(archivePath ?? "");

    /// <summary>The build number inside an application package; -1 for no path (the SDK is not asked).</summary>
    public static int GetBuildVersionFromFile(string? archivePath)
    {
        if (string.IsNullOrEmpty(archivePath)) return -1;
        return unchecked((int)NativeSdk.Utils.GetBuildVersionFromApk(archivePath));
    }

    /// <summary>
    /// The host text and address family (IPv4 = 2, IPv6 = 23) for a link to <paramref name="host"/>.
    /// Never fails: on any error the host stays as given and the family is IPv4.
    /// </summary>
    public static void ConvertIPAddress(string? host, string? port, out string? newHost, out AddressFamily family)
    {
        family = AddressFamily.InterNetwork;
        newHost = host;
        try
        {
            var answer = GetIPv6(host ?? "", port ?? "");
            if (string.IsNullOrEmpty(answer)) return;
            if (ParseIPv6Answer(answer) is { } ipv6)
            {
                newHost = ipv6;
                family = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            EngineLog.LogError("GetIPv6 error:" + e.Message);
        }
    }

    /// <summary>The address of an answer "address&amp;&amp;ipv6"; null for any other answer.</summary>
    internal static string? ParseIPv6Answer(string answer)
    {
        var pieces = answer.Split(ANSWER_SEPARATOR);
        return pieces.Length >= 2 && pieces[1] == IPV6_TAG ? pieces[0] : null;
    }

    /// <summary>
    /// "host&amp;&amp;ipv4", or "address&amp;&amp;ipv6" when the host is reachable only over IPv6 (an
    /// IPv6-only network). Literals are read without a look-up; a malformed name is refused before
    /// any query goes out. NOTE: a name look-up blocks the calling thread.
    /// </summary>
    internal static string GetIPv6(string host, string port)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            return literal.AddressFamily == AddressFamily.InterNetworkV6
                ? literal.ToString() + ANSWER_SEPARATOR + IPV6_TAG
                : host + ANSWER_SEPARATOR + IPV4_TAG;
        }
        if (Uri.CheckHostName(host) != UriHostNameType.Dns)
            throw new ArgumentException("\"" + host + "\" is not a host name");
        var addresses = Resolve(host);
        if (addresses.Any(a => a.AddressFamily == AddressFamily.InterNetwork))
            return host + ANSWER_SEPARATOR + IPV4_TAG;
        var v6 = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        if (v6 != null) return v6.ToString() + ANSWER_SEPARATOR + IPV6_TAG;
        throw new SocketException((int)SocketError.HostNotFound);
    }
}
