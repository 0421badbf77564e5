// DesktopDevice: device facts of this machine, read from the OS, for the desktop SDK and the
// device facade. Nothing here needs a window. Linux facts come from /proc and /sys; elsewhere
// the portable .NET answers are used.
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Tern.Client.Net;
using Tern.Client.Storage;

namespace Tern.Client.Platform.Desktop;

public static class DesktopDevice
{
    /// <summary>LAN (wired or wireless) reads as Wifi, a carrier data link as Mobile, nothing up as None.</summary>
    public static ENetworkState GetNetworkState()
    {
        try
        {
            var links = NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => (n.NetworkInterfaceType, n.OperationalStatus));
            return ClassifyNetwork(links);
        }
        catch (NetworkInformationException)
        {
            return ENetworkState.None;
        }
    }

    internal static ENetworkState ClassifyNetwork(IEnumerable<(NetworkInterfaceType type, OperationalStatus status)> links)
    {
        var best = ENetworkState.None;
        foreach (var (type, status) in links)
        {
            if (status != OperationalStatus.Up) continue;
            switch (type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                case NetworkInterfaceType.Unknown:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    if (best == ENetworkState.None) best = ENetworkState.Mobile;
                    break;
                default:
                    // A phone prefers its LAN over the carrier; so do we.
                    return ENetworkState.Wifi;
            }
        }
        return best;
    }

    public static string GetOperatingSystem() => RuntimeInformation.OSDescription;

    /// <summary>Physical memory in megabytes as the runtime sees it.</summary>
    public static int GetSystemMemoryMB()
    {
        var bytes = System.GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    public static string GetDeviceName() => Environment.MachineName;

    public static string GetDeviceModel()
    {
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(product)
            ? RuntimeInformation.OSArchitecture + " " + RuntimeInformation.RuntimeIdentifier
            : product.Trim();
    }

    /// <summary>The machine vendor where the OS tells it; the empty text otherwise.</summary>
    public static string GetDeviceBrand() =>
        (ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor") ?? string.Empty).Trim();

    /// <summary>
    /// A stable identifier for this machine and user. The OS machine id is hashed, never handed out raw.
    /// </summary>
    public static string GetDeviceId() => DeviceIdFrom(["/etc/machine-id", "/var/lib/dbus/machine-id"]);

    /// <summary>The id from the first of <paramref name="machineIdFiles"/> that has a line, else from the machine name.</summary>
    internal static string DeviceIdFrom(IEnumerable<string> machineIdFiles)
    {
        var machine = machineIdFiles.Select(ReadFirstLine).FirstOrDefault(l => !string.IsNullOrWhiteSpace(l)) ?? Environment.MachineName;
        return Md5.Of("tern-device:" + machine.Trim() + ":" + Environment.UserName);
    }

    /// <summary>Battery charge 0..1, or -1 when the machine reports no battery.</summary>
    public static float GetBatteryLevel()
    {
        const string root = "/sys/class/power_supply";
        try
        {
            if (!Directory.Exists(root)) return -1f;
            foreach (var dir in Directory.EnumerateDirectories(root, "BAT*"))
            {
                var text = ReadFirstLine(Path.Combine(dir, "capacity"));
                if (int.TryParse(text, out var percent)) return Math.Clamp(percent / 100f, 0f, 1f);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1f;
    }

    /// <summary>The user's language as "ll" or "ll-CC" from the POSIX locale variables; "en" when unset.</summary>
    public static string GetLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var parsed = ParseLocale(Environment.GetEnvironmentVariable(name));
            if (parsed != null) return parsed;
        }
        return "en";
    }

    internal static string? ParseLocale(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var text = value.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text is "C" or "POSIX" || text.Length < 2) return null;
        var parts = text.Split('_', '-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
        var lang = parts[0].ToLowerInvariant();
        return parts.Length > 1 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter)
            ? lang + "-" + parts[1].ToUpperInvariant()
            : lang;
    }

    /// <summary>Free bytes on the volume that holds <paramref name="folder"/>, made or not; 0 when unknown.</summary>
    public static long GetAvailableStorage(string folder) =>
        VolumeSpace.FreeBytes(string.IsNullOrEmpty(folder) ? "." : folder) ?? 0;

    static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            return reader.ReadLine();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
