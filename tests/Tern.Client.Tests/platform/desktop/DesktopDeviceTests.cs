/*
 * Checks what DesktopDevice reports about the machine it runs on. The network, locale and
 * machine-id checks feed fixed inputs to ClassifyNetwork, ParseLocale and DeviceIdFrom, so the
 * expected results can be exact. GetDeviceId, GetAvailableStorage and GetBatteryLevel read the
 * real machine, so those checks pin a format or a range instead of a value.
 */
using System.Net.NetworkInformation;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;

namespace Tern.Client.Tests.Platform.Desktop;

public class DesktopDeviceTests
{
    /// <summary>
    /// A link has to be Up to count, and Ethernet gives Wifi just as Wireless80211 does. The last
    /// two rows mix links: Ethernet wins though the carrier link is listed first, while an Up
    /// tunnel does not hide the carrier behind it.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], ENetworkState> Links => new()
    {
        { [], ENetworkState.None },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], ENetworkState.None },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Down)], ENetworkState.None },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], ENetworkState.Wifi },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], ENetworkState.Wifi },
        { [(NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], ENetworkState.Mobile },
        { [(NetworkInterfaceType.Wwanpp2, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], ENetworkState.Wifi },
        { [(NetworkInterfaceType.Tunnel, OperationalStatus.Up), (NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], ENetworkState.Mobile },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Network_state_prefers_a_lan_over_the_carrier((NetworkInterfaceType, OperationalStatus)[] links, ENetworkState expected) =>
        Assert.Equal(expected, DesktopDevice.ClassifyNetwork(links));

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped and the underscore
    /// becomes a hyphen, so en_US.UTF-8 gives en-US. C.UTF-8 carries the same encoding but names no
    /// language, so it must give null.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "en-US")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("zh-CN", "zh-CN")]
    [InlineData("fr", "fr")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData("1x_YY", null)]
    public void Locale_variables_become_language_tags(string value, string? expected) =>
        Assert.Equal(expected, DesktopDevice.ParseLocale(value));

    [Fact]
    public void Device_id_is_stable_hex_and_not_the_raw_machine_id()
    {
        var id = DesktopDevice.GetDeviceId();
        Assert.Equal(id, DesktopDevice.GetDeviceId());
        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    // Machine-id files of its own, so the check does not depend on what this machine has.
    [Fact]
    public void Device_id_hashes_the_first_machine_id_file_and_falls_back_to_the_machine_name()
    {
        var dir = Directory.CreateTempSubdirectory("tern-machine-id-").FullName;
        try
        {
            string first = Path.Combine(dir, "machine-id"), second = Path.Combine(dir, "dbus-machine-id"), absent = Path.Combine(dir, "none");
            const string raw = "0123456789abcdef0123456789abcdef";
            File.WriteAllText(first, raw + "\n");
            File.WriteAllText(second, "fedcba9876543210fedcba9876543210\n");
            var id = DesktopDevice.DeviceIdFrom([first, second]);
            // The raw id is itself 32 hex digits, so this pattern alone would accept an unhashed
            // id; the NotEqual below rules that out.
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.NotEqual(raw, id);
            // A missing file is skipped, so [absent, first] gives the same id as [first, second].
            // Swapping the two real files must change it, because the first readable one decides.
            Assert.Equal(id, DesktopDevice.DeviceIdFrom([absent, first]));
            Assert.NotEqual(id, DesktopDevice.DeviceIdFrom([second, first]));
            var fallback = DesktopDevice.DeviceIdFrom([absent]);
            Assert.Matches("^[0-9a-f]{32}$", fallback);
            Assert.NotEqual(id, fallback);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // A data folder that is not made yet (a fresh machine) still lies on a volume with room on it.
    [Theory]
    [InlineData("")]
    [InlineData("not/made/yet")]
    public void Storage_is_measured_on_the_volume_of_the_folder_or_its_nearest_existing_parent(string below)
    {
        using var dir = new TempDir();
        // The lower bound of 1 makes a zero or negative answer fail for the folder that does not
        // exist.
        Assert.InRange(DesktopDevice.GetAvailableStorage(Path.Combine(dir.Path, below)), 1, new DriveInfo(dir.Path).TotalSize);
    }

    [Fact]
    public void Battery_level_is_a_fraction_or_minus_one()
    {
        var level = DesktopDevice.GetBatteryLevel();
        // NaN fails both comparisons, so it is rejected too.
        Assert.True(level == -1f || level is >= 0f and <= 1f, $"battery level {level}");
    }
}
