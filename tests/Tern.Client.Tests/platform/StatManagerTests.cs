using System.Text.Json.Nodes;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;
using Tern.Client.Tests.Boot;

namespace Tern.Client.Tests.Platform;

[Collection(ClientStatics.Name)]
public sealed class StatManagerTests : IDisposable
{
    readonly TempDir dir = new();
    readonly DesktopSandbox sandbox;

    public StatManagerTests()
    {
        NativeSdk.ResetForTests();
        sandbox = new DesktopSandbox(() => dir.Path);
        NativeSdk.Stat = new DesktopSdkStat(sandbox);
    }

    public void Dispose()
    {
        sandbox.Dispose();
        dir.Dispose();
        NativeSdk.ResetForTests();
    }

    /// <summary>The sandbox's events as "name(arg|arg)".</summary>
    string[] Recorded()
    {
        Assert.True(sandbox.Drain(TimeSpan.FromSeconds(10)));
        var stats = (JsonArray)JsonNode.Parse(File.ReadAllText(sandbox.FilePath))!["stats"]!;
        return stats.Select(s => (string)s!["name"]! + "(" + string.Join("|", s["args"]!.AsArray().Select(a => (string)a!)) + ")").ToArray();
    }

    [Fact]
    public void Every_call_reaches_the_sdk_at_once_with_its_texts_unchanged_and_in_order()
    {
        StatManager.Login("player-1", """{"server":"s1"}""");
        StatManager.StartGame("level-3");
        StatManager.GameFail("level-3", "timeout: 5 {min}");
        StatManager.FinishGame("level-3");
        StatManager.ButtonClick("shop");
        StatManager.SetPlayerInfo("""{"lv":12,"name":"雪"}""");
        StatManager.CustomEvent("""{"event":"gacha","n":10}""");
        StatManager.Logout();
        StatManager.Exit();
        StatManager.ButtonClick(null);

        string[] expected =
        [
            """login(player-1|{"server":"s1"})""",
            "startGame(level-3)",
            "gameFail(level-3|timeout: 5 {min})",
            "finishGame(level-3)",
            "buttonClick(shop)",
            """setPlayerInfo({"lv":12,"name":"雪"})""",
            """customEvent({"event":"gacha","n":10})""",
            "logout()",
            "exit()",
            "buttonClick()",
        ];
        Assert.Equal(expected, Recorded());
        Assert.True(StatManager.IsEnabled());
    }

    [Fact]
    public void Scripts_report_through_the_bound_manager()
    {
        using var boot = new BootFixture();
        NativeSdk.Stat = new DesktopSdkStat(sandbox);
        var enabled = boot.Lua.DoString("""
            CS.StatManager.StartGame("1-1")
            CS.StatManager.GameFail("1-1", "hp")
            return CS.StatManager.IsEnabled()
            """)[0];
        Assert.Equal(true, enabled);
        string[] expected = ["startGame(1-1)", "gameFail(1-1|hp)"];
        Assert.Equal(expected, Recorded());
    }
}
