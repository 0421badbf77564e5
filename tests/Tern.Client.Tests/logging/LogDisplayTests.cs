/*
 * Checks the log console that LogDisplay.Create returns: the history it keeps in logs, the
 * filtered list in renders, and the rows and detail text drawn from them. Some tests hand records
 * straight to OnReceivedLog, while the two button tests raise an error inside a click handler and
 * look for the record it leaves. The development flag is static, so it is set before each test and
 * restored after it. The class shares a test collection with others that touch client statics,
 * which keeps them from running side by side.
 */
using Tern.Client.Logging;
using Tern.Client.Tests.Boot;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Engine;

namespace Tern.Client.Tests.Logging;

[Collection(ClientStatics.Name)]
public sealed class LogDisplayTests : IDisposable
{
    // The console exists only in development builds; the suite also runs as a release build.
    readonly bool wasDevelopment = Application.IsDevelopmentBuild;

    /// <summary>
    /// xUnit builds a new instance for each test, and the field initializer runs before this body,
    /// so wasDevelopment holds the value from before the change.
    /// </summary>
    public LogDisplayTests() => Application.IsDevelopmentBuild = true;

    public void Dispose() => Application.IsDevelopmentBuild = wasDevelopment;

    static FLog Rec(string text, LogType t = LogType.Log) => new() { content = text, track = "trace", logType = t };

    [Fact]
    public void Records_are_filtered_by_kind_and_come_back_in_order_when_the_switch_is_on_again()
    {
        using var fx = new EffectsFixture();
        var d = LogDisplay.Create()!;
        // The switch is a toggle that starts on: this first click hides warnings, and the second
        // one below shows them again.
        d.OnClickHideWarning();
        d.OnReceivedLog(Rec("a"));
        d.OnReceivedLog(Rec("w", LogType.Warning));
        d.OnReceivedLog(Rec("e", LogType.Error));
        Assert.Equal(["a", "w", "e"], d.logs.Select(l => l.content));
        Assert.Equal(["a", "e"], d.renders.Select(l => l.content));
        d.OnClickHideWarning();
        // The warning returns between its neighbours and not at the end, so the list has to follow
        // the order of logs.
        Assert.Equal(["a", "w", "e"], d.renders.Select(l => l.content));
        d.OnClickClear();
        d.OnReceivedLog(Rec("new"));
        Assert.Equal(["new"], d.renders.Select(l => l.content));
    }

    [Fact]
    public void History_is_capped_and_the_logger_record_is_copied()
    {
        using var fx = new EffectsFixture();
        var d = LogDisplay.Create()!;
        // One record object is changed and sent again on each pass. If the display kept the
        // reference, every entry would show the last text and the check for "n5" would fail.
        var reused = Rec("x");
        for (int i = 0; i < LogDisplay.MAX_LOGS + 5; i++)
        {
            reused.content = "n" + i;
            d.OnReceivedLog(reused);
        }
        Assert.Equal(LogDisplay.MAX_LOGS, d.logs.Count);
        // With MAX_LOGS + 5 records numbered from 0, the five oldest, n0 to n4, are dropped and n5
        // is first.
        Assert.Equal("n5", d.logs[0].content);
        Assert.Equal(d.logs, d.renders);
    }

    // Exceptions and assertions are kept but never listed, whatever the switches say.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Exception_and_assertion_records_are_kept_but_no_switch_lists_them(bool showLog, bool showWarning, bool showError)
    {
        using var fx = new EffectsFixture();
        var d = LogDisplay.Create()!;
        d.OnDisplayLogs(true);
        // The switches start on, so a click is made just for the kinds that this case wants off.
        if (!showLog) d.OnClickHideLog();
        if (!showWarning) d.OnClickHideWarning();
        if (!showError) d.OnClickHideError();
        d.OnReceivedLog(Rec("x", LogType.Exception));
        d.OnReceivedLog(Rec("a", LogType.Assert));
        d.OnReceivedLog(Rec("e", LogType.Error));
        Assert.Equal(["x", "a", "e"], d.logs.Select(l => l.content));
        Assert.Equal(showError ? ["e"] : [], d.renders.Select(l => l.content));
        Assert.DoesNotContain(LogType.Exception, d.types);
        Assert.DoesNotContain(LogType.Assert, d.types);
        // Two clicks end in the starting state but make the display filter its history again,
        // which would expose a rule that is applied to arriving records alone.
        d.OnClickHideError();
        d.OnClickHideError();
        Assert.Equal(showError ? ["e"] : [], d.renders.Select(l => l.content));
        // The "or" belongs to the pattern, so this reads as active and (Exception or Assert). Rows
        // that are switched off are not judged.
        Assert.DoesNotContain(d.grids.Values, g => g.obj.ActiveSelf && g.log?.logType is LogType.Exception or LogType.Assert);
    }

    [Fact]
    public void A_CSharp_exception_thrown_in_a_button_handler_is_recorded_but_not_listed()
    {
        using var fx = new EffectsFixture();
        var d = LogDisplay.Create()!;
        var button = new SceneObject("btn").AddComponent<Tern.Engine.UI.Button>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("handler failed"));
        d.OnDisplayLogs(true);
        // The engine log hands the record to the logger's capture, as it does in a running game.
        EngineLog.MessageReceived += Logger.OnLogCallback;
        try
        {
            // The handler's exception must not escape from Invoke, or the test would end here
            // before any record is checked.
            button.OnClick.Invoke();
            fx.Frames(2);
        }
        finally
        {
            // The event is static, so a handler left on it would go on capturing messages in later
            // tests.
            EngineLog.MessageReceived -= Logger.OnLogCallback;
        }
        var err = d.logs.Last(l => l.content.Contains("handler failed"));
        Assert.Equal(LogType.Exception, err.logType);
        // Track and content are joined because the type name may stand in either of them.
        Assert.Contains("InvalidOperationException", err.track + err.content);
        Assert.DoesNotContain(err, d.renders);
        Assert.False(d.IsToastShown);   // a toast would point at a record the console does not list
    }

    [Fact]
    public void A_Lua_error_raised_by_a_button_handler_shows_in_the_console_and_the_game_keeps_running()
    {
        using var boot = new BootFixture();
        var d = LogDisplay.Create()!;
        var button = new SceneObject("btn").AddComponent<Tern.Engine.UI.Button>();
        boot.Lua.SetGlobal("btn", button);
        boot.Lua.DoString("""
            clicks = 0
            btn.OnClick:AddListener(function()
              clicks = clicks + 1
              error("the cannon is not loaded")
            end)
            """);
        d.OnDisplayLogs(true);
        button.OnClick.Invoke();
        boot.Frames(2);
        button.OnClick.Invoke();
        boot.Frames(2);

        // Both clicks ran the handler: the first error stopped neither the button nor the frame loop.
        Assert.Equal(2L, boot.Lua.DoString("return clicks")[0]);
        var errors = d.renders.Where(l => l.content.Contains("the cannon is not loaded")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal(LogType.Error, e.logType));
        // Both errors carry the same message, so the row is found by reference and not by text.
        var row = d.grids.Values.First(g => ReferenceEquals(g.log, errors[^1]));
        Assert.True(row.obj.ActiveSelf);
        Assert.True(row.text.Color.R > 0.9f && row.text.Color.G < 0.5f);
        // Clicking a row fills the detail text. "stack traceback" is the heading Lua puts on a
        // trace, so finding it shows that the track is displayed along with the message.
        row.button.OnClick.Invoke();
        Assert.Contains("stack traceback", d.txt_detail!.Value);
    }
}
