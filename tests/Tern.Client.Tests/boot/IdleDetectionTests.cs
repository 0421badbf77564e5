/*
 * Checks idle detection, which reports true to the no-click list whenever an interval passes
 * without a click, and false once when a click ends the idle spell. The interval and the next
 * report time are static, and GameClock is replaced by a lambda so that time moves only as a test
 * says. The interval tests touch just these statics and reset them themselves; the others boot a
 * hub, since the callbacks are registered on it.
 */
using Tern.Client.Boot;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class IdleDetectionTests
{
    /// <summary>
    /// At clock 100 an interval of 2 is raised to 5, so the next report is due at 105. A negative
    /// value is raised too; zero has a meaning of its own.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(5f, 5f)]
    [InlineData(7.5f, 7.5f)]
    [InlineData(-3f, 5f)]
    public void SetNoClickInternal_keeps_at_least_5_seconds(float given, float expected)
    {
        GameManager.ResetForTests();
        GameManager.GameClock = () => 100f;
        GameManager.SetNoClickInternal(given);
        Assert.Equal(expected, GameManager.NoClickInternal);
        Assert.Equal(100f + expected, GameManager.NextInvokeTime);
        GameManager.ResetForTests();
    }

    [Fact]
    public void Zero_turns_detection_off_and_leaves_the_next_report_time()
    {
        GameManager.ResetForTests();
        GameManager.GameClock = () => 10f;
        GameManager.SetNoClickInternal(6f);
        // Only the interval changes: the next report stays at 10 + 6 = 16.
        GameManager.SetNoClickInternal(0f);
        Assert.Equal(0f, GameManager.NoClickInternal);
        Assert.Equal(16f, GameManager.NextInvokeTime);
        GameManager.ResetForTests();
    }

    // Each step: game time, clicked this frame, idle reports expected in that frame ("" none).
    public static TheoryData<string> Timelines => new()
    {
        "0 - ; 4 - ; 5 - true ; 9 - ; 10 - true",     // idle repeats every interval
        "0 - ; 5 - true ; 6 click false ; 7 - ; 10 - ; 11 - true", // a click ends idle once, then counts anew
        "0 - ; 3 click ; 4 click ; 8 - ; 9 - true",    // a click while not idle only pushes the next report
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Idle_is_reported_after_the_interval_and_its_end_once_at_the_first_click(string timeline)
    {
        using var boot = new BootFixture();
        float now = 0f;
        GameManager.GameClock = () => now;
        var reports = new List<bool>();
        boot.Hub.AddNoClickDelegate(reports.Add);
        GameManager.SetNoClickInternal(5f);

        foreach (var step in timeline.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            now = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            reports.Clear();
            // Called directly, without stepping the engine, so each step makes exactly one check.
            // In "6 click false" the click at 6 ends the idle spell and moves the next report to
            // 11.
            GameManager.UpdateClick(parts[1] == "click");
            var expected = parts.Skip(2).Select(bool.Parse).ToList();
            Assert.True(expected.SequenceEqual(reports), $"at {step}: got [{string.Join(",", reports)}]");
        }
    }

    [Fact]
    public void Without_an_interval_nothing_is_reported()
    {
        using var boot = new BootFixture();
        var reports = new List<bool>();
        boot.Hub.AddNoClickDelegate(reports.Add);
        GameManager.GameClock = () => 1000f;
        GameManager.UpdateClick(false);
        GameManager.UpdateClick(true);
        Assert.Empty(reports);
    }
}
