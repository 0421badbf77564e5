/*
 * Checks the static device interface that game code and Lua scripts call: facts about the real
 * machine, answers passed on from the SDK, and the choice between IPv4 and IPv6 for a host. Tests
 * steer it by replacing NativeSdk.Utils with a ScriptedSdkUtils or MobileInterface.Resolve with a
 * lambda. Both are process-wide, so the class runs in the non-parallel collection and resets them
 * before and after each test. Engine log records are captured along the way, because a failed
 * look-up shows only there and not in the returned host.
 */
using System.Net;
using System.Net.Sockets;
using Tern.Client.Boot;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;
using Tern.Client.Tests.Boot;
using Tern.Engine;

namespace Tern.Client.Tests.Platform;

/// <summary>An SDK utility class that answers what a test gives it and counts the package reads.</summary>
sealed class ScriptedSdkUtils : ISdkUtils
{
    /// <summary>
    /// These string answers may be null, which is how a test plays an SDK that has nothing to say.
    /// </summary>
    public string? Channel = "desktop";
    public string? Brand;
    public long StorageSize = 1;
    public long ApkBuild;
    /// <summary>
    /// Counts the calls to GetBuildVersionFromApk, so a test can prove that the SDK was not asked
    /// at all.
    /// </summary>
    public int ApkReads;

    public bool IsExistInStreamingAsset(string fileName) => false;
    public string? ReadStreamingAssetFile(string fileName) => null;
    public long AndroidGetAvailableExternalStorageSize() => StorageSize;
    public int AndroidGetSIMOperator() => (int)SIMOperator.ChinaUnicom;
    public string? AndroidGetDeviceBrand() => Brand;
    public string? AndroidGetChannel() => Channel;
    public string? AndroidGetPid() => "pid";
    public string? AndroidGetGameID() => "game";
    /// <summary>
    /// A value no default would give, so getting 7 back shows that the SDK's own answer was passed
    /// on.
    /// </summary>
    public int AndroidInstallApplication(string archivePath) => 7;
    public long GetBuildVersionFromApk(string archivePath)
    {
        ApkReads++;
        return ApkBuild;
    }
    public bool AndroidIsMatchNotch() => true;
    public bool Save2DCIM(string imagePath) => false;
    public bool AndroidShowMarket(string channel, string appId) => false;
    public string? GetLanguage() => "en";
}

[Collection(ClientStatics.Name)]
public sealed class MobileInterfaceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this starts empty every time.
    /// </summary>
    readonly List<(string Text, LogType Type)> log = [];

    public MobileInterfaceTests()
    {
        NativeSdk.ResetForTests();
        MobileInterface.ResetForTests();
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceivedThreaded += Capture;
    }

    public void Dispose()
    {
        // The event is static and would otherwise go on calling this instance after its test has
        // ended.
        EngineLog.MessageReceivedThreaded -= Capture;
        NativeSdk.ResetForTests();
        MobileInterface.ResetForTests();
    }

    void Capture(string text, string trace, LogType type)
    {
        // Records can arrive from other threads, so the list is changed under its lock.
        lock (log) log.Add((text, type));
    }

    [Fact]
    public void Device_facts_of_this_machine_are_sane()
    {
        Assert.False(string.IsNullOrWhiteSpace(MobileInterface.GetOS()));
        Assert.InRange(MobileInterface.GetRam(), 1, int.MaxValue);
        Assert.False(string.IsNullOrWhiteSpace(MobileInterface.GetDeviceModel()));
        Assert.Equal(Environment.MachineName, MobileInterface.GetDeviceName());
        Assert.Matches("^[0-9a-f]{32}$", MobileInterface.GetDeviceId());
        Assert.Matches(@"^\d+\.\d+\.\d+", MobileInterface.GetApplicationVersion());
        Assert.False(string.IsNullOrWhiteSpace(MobileInterface.GetBundleID()));
        Assert.Equal(ClientBuild.BuildVersion, MobileInterface.GetBuildVersion());
        Assert.InRange(MobileInterface.BatteryLevel, 0f, 1f);
        Assert.True(Enum.IsDefined(MobileInterface.GetNetworkState()));
        // No SDK class is scripted in this test, so the channel, SIM, pid and game id come from
        // what NativeSdk holds after its reset.
        Assert.Equal("desktop", MobileInterface.GetChannel());
        Assert.Equal((int)SIMOperator.None, MobileInterface.GetSIMOperator());
        Assert.NotNull(MobileInterface.GetPhoneBrand());
        Assert.Equal(DesktopSandbox.SANDBOX_PID, MobileInterface.GetPid());
        Assert.Equal(DesktopSandbox.SANDBOX_GAME_ID, MobileInterface.GetGameID());
        Assert.False(string.IsNullOrEmpty(MobileInterface.GetLanguage()));
        Assert.True(MobileInterface.GetAvailableExternalStorageSize() > 0, "the data folder's volume reports no free space");
        // Hardware addresses are hex octets without separators, or nothing (no interfaces).
        Assert.Matches("^([0-9A-F]{2})*$", MobileInterface.GetMacAddress());
    }

    [Fact]
    public void The_clipboard_keeps_what_was_set_and_a_missing_text_clears_it()
    {
        Assert.True(MobileInterface.SetMsgToClipboard("invite code 42"));
        Assert.Equal("invite code 42", MobileInterface.GetMsgFromClipboard());
        // Null is accepted and reads back as an empty string, so callers of the getter get "" and
        // not null here.
        Assert.True(MobileInterface.SetMsgToClipboard(null));
        Assert.Equal("", MobileInterface.GetMsgFromClipboard());
    }

    /// <summary>
    /// The NaN row needs care when the clamp is changed: NaN fails every comparison, so a plain
    /// Math.Clamp would hand it on, while 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void Battery_level_reads_within_zero_and_one(float engine, float expected) =>
        Assert.Equal(expected, MobileInterface.ClampBattery(engine));

    [Theory]
    [InlineData("TapTap", "taptap")]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void The_channel_is_lower_case_and_none_is_empty(string? sdk, string expected)
    {
        NativeSdk.Utils = new ScriptedSdkUtils { Channel = sdk };
        Assert.Equal(expected, MobileInterface.GetChannel());
    }

    /// <summary>
    /// The SDK answers 64 bits and the caller gets the low 32: 0x1_0000_0005 loses its upper half
    /// and becomes 5. An SDK answer of -1 looks the same as the -1 for a missing path, so the read
    /// count tells them apart: 0 reads for null or empty, 1 for a real path.
    /// </summary>
    [Theory]
    [InlineData(null, 0L, -1, 0)]
    [InlineData("", 0L, -1, 0)]
    [InlineData("/downloads/game.apk", 1074L, 1074, 1)]
    [InlineData("/downloads/game.apk", 0x1_0000_0005L, 5, 1)]
    [InlineData("/downloads/game.apk", -1L, -1, 1)]
    public void Build_version_of_a_package_is_cut_to_32_bits_and_no_path_asks_nothing(string? path, long sdk, int expected, int reads)
    {
        var utils = new ScriptedSdkUtils { ApkBuild = sdk };
        NativeSdk.Utils = utils;
        Assert.Equal(expected, MobileInterface.GetBuildVersionFromFile(path));
        Assert.Equal(reads, utils.ApkReads);
    }

    [Fact]
    public void Sdk_answers_pass_through_with_null_brand_as_empty_and_negative_storage_as_zero()
    {
        // A negative size has to be caught before it turns unsigned, since -5 cast to ulong would
        // read as 18446744073709551611 free bytes.
        NativeSdk.Utils = new ScriptedSdkUtils { Brand = null, StorageSize = -5 };
        Assert.Equal("", MobileInterface.GetPhoneBrand());
        Assert.Equal(0UL, MobileInterface.GetAvailableExternalStorageSize());
        Assert.Equal((int)SIMOperator.ChinaUnicom, MobileInterface.GetSIMOperator());
        Assert.Equal(7, MobileInterface.InstallApplication("x.apk"));
        Assert.True(MobileInterface.IsMatchNotch());
    }

    public static TheoryData<string, string, AddressFamily> Hosts => new()
    {
        { "127.0.0.1", "127.0.0.1", AddressFamily.InterNetwork },
        { "10.1.2.3", "10.1.2.3", AddressFamily.InterNetwork },
        { "::1", "::1", AddressFamily.InterNetworkV6 },
        { "2001:db8::7", "2001:db8::7", AddressFamily.InterNetworkV6 },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Address_literals_keep_their_own_family_without_a_look_up(string host, string newHost, AddressFamily family)
    {
        // A look-up would throw here. For the IPv4 rows the result alone could not show it,
        // because a failed look-up also answers the unchanged host with InterNetwork; the check
        // for "GetIPv6 error:" in the log covers that.
        MobileInterface.Resolve = name => throw new InvalidOperationException("looked up " + name);
        MobileInterface.ConvertIPAddress(host, "8000", out var converted, out var fam);
        Assert.Equal(newHost, converted);
        Assert.Equal(family, fam);
        Assert.DoesNotContain(log, l => l.Text.StartsWith("GetIPv6 error:"));
    }

    [Fact]
    public void Localhost_resolves_through_the_system()
    {
        // This uses the real resolver, so the outcome depends on the machine. With an IPv4 address
        // for localhost the name comes back unchanged; with IPv6 alone it is replaced by an
        // address, which must be a loopback one.
        MobileInterface.ConvertIPAddress("localhost", "8000", out var converted, out var family);
        if (family == AddressFamily.InterNetwork) Assert.Equal("localhost", converted);
        else Assert.True(IPAddress.IsLoopback(IPAddress.Parse(converted!)), converted);
    }

    /// <summary>
    /// Each row gives the host, a scripted resolver, and the expected host and family. The host is
    /// replaced only when the look-up yields IPv6 addresses and no IPv4 one: "dual.test" has both
    /// and keeps its name. A look-up that throws or finds nothing also keeps the name, with
    /// InterNetwork. The last two rows must be turned down before the resolver is reached.
    /// </summary>
    public static TheoryData<string, Func<string, IPAddress[]>, string, AddressFamily> Names => new()
    {
        // An IPv6-only network: the name has no IPv4 address.
        { "v6only.test", _ => [IPAddress.Parse("2001:db8::1")], "2001:db8::1", AddressFamily.InterNetworkV6 },
        { "dual.test", _ => [IPAddress.Parse("2001:db8::1"), IPAddress.Parse("192.0.2.1")], "dual.test", AddressFamily.InterNetwork },
        { "gone.test", _ => throw new SocketException((int)SocketError.HostNotFound), "gone.test", AddressFamily.InterNetwork },
        { "empty.test", _ => [], "empty.test", AddressFamily.InterNetwork },
        { "not a host!", _ => throw new InvalidOperationException("a malformed name was looked up"), "not a host!", AddressFamily.InterNetwork },
        { "", _ => throw new InvalidOperationException("an empty name was looked up"), "", AddressFamily.InterNetwork },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_answer_ipv6_only_when_nothing_else_reaches_them_and_failures_keep_the_host(
        string host, Func<string, IPAddress[]> resolve, string newHost, AddressFamily family)
    {
        MobileInterface.Resolve = resolve;
        MobileInterface.ConvertIPAddress(host, "8000", out var converted, out var fam);
        Assert.Equal(newHost, converted);
        Assert.Equal(family, fam);
        // These four hosts must each log an error; "v6only.test" and "dual.test" must log none.
        bool failed = host is "gone.test" or "empty.test" or "not a host!" or "";
        lock (log)
        {
            Assert.Equal(failed, log.Any(l => l.Type == LogType.Error && l.Text.StartsWith("GetIPv6 error:")));
            // If the resolver were called for a malformed or empty name, its exception could end
            // up as an ordinary logged failure with the same result. Its message is what would
            // give the call away.
            Assert.DoesNotContain(log, l => l.Text.Contains("was looked up"));
        }
    }

    /// <summary>
    /// The answer is split at "&amp;&amp;": the first piece is the address, the second must be
    /// exactly "ipv6" in lower case, and further pieces are ignored. The address is not checked, so
    /// "host&amp;&amp;ipv6&amp;&amp;extra" gives "host". Without a separator, or with an empty tag
    /// as in "&amp;&amp;", the answer is null.
    /// </summary>
    [Theory]
    [InlineData("2001:db8::1&&ipv6", "2001:db8::1")]
    [InlineData("host&&ipv6&&extra", "host")]
    [InlineData("1.2.3.4&&ipv4", null)]
    [InlineData("2001:db8::1&&IPV6", null)]
    [InlineData("2001:db8::1", null)]
    [InlineData("&&", null)]
    public void Ipv6_query_answers_name_the_address_only_with_an_exact_ipv6_tag(string answer, string? expected) =>
        Assert.Equal(expected, MobileInterface.ParseIPv6Answer(answer));

    [Fact]
    public void The_network_services_ask_the_device_interface()
    {
        // The resolver is replaced on MobileInterface but the question goes to NetHub, so getting
        // this address back proves that NetHub asks the device interface.
        MobileInterface.Resolve = _ => [IPAddress.Parse("2001:db8::9")];
        var (family, host) = NetHub.ConvertIPAddress("v6only.test", "1");
        Assert.Equal(AddressFamily.InterNetworkV6, family);
        Assert.Equal("2001:db8::9", host);
        (family, host) = NetHub.ConvertIPAddress("127.0.0.1", "1");
        Assert.Equal((AddressFamily.InterNetwork, (string?)null), (family, host));
    }

    [Fact]
    public void Scripts_reach_the_device_facade_with_out_results_and_without_the_hardware_address()
    {
        using var boot = new BootFixture();
        // ConvertIPAddress has two out parameters, which Lua receives as two return values.
        // GetMacAddress is compared with nil and not called, so the sixth result is true only
        // while scripts cannot see that method.
        var r = boot.Lua.DoString("""
            local host, family = CS.MobileInterface.ConvertIPAddress("::1", "9000")
            return host, family, CS.MobileInterface.GetBuildVersion(), CS.MobileInterface.BatteryLevel,
                CS.MobileInterface.GetNetworkState(), CS.MobileInterface.GetMacAddress == nil, CS.SIMOperator.None
            """);
        Assert.Equal("::1", r[0]);
        Assert.Equal((long)AddressFamily.InterNetworkV6, Convert.ToInt64(r[1]));
        // Lua integers arrive as boxed longs, so the int build version is widened first; a boxed
        // int would not equal a boxed long.
        Assert.Equal((long)ClientBuild.BuildVersion, r[2]);
        Assert.InRange(Convert.ToDouble(r[3]), 0.0, 1.0);
        Assert.Contains(Convert.ToInt32(r[4]), new[] { 0, 1, 2 });
        Assert.Equal(true, r[5]);
        // SIMOperator.None is -2, so the number scripts see for it is pinned here.
        Assert.Equal(-2L, Convert.ToInt64(r[6]));
    }
}
