/*
 * Checks how a button tells taps, long presses and drags apart. The events go to the
 * GameEventTrigger on the same object, which the button listens to, and fx.Frames supplies the
 * time for holds. Each onClick call is logged as its long-press flag and the game time, so the
 * tests can compare both kind and moment.
 */
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>Taps against long presses and drags, on 0.1 s frames of game time.</summary>
[Collection(ClientStatics.Name)]
public sealed class GameButtonTests : IDisposable
{
    readonly EffectsFixture fx = new();
    readonly PointerInfo e = new(null);
    readonly List<string> reports = [];

    public void Dispose() => fx.Dispose();

    GameButton Button(float longPress, float interval)
    {
        var obj = new SceneObject("Button");
        // The hub is added first because the button looks for it at creation and fails without it.
        var hub = obj.AddComponent<GameEventTrigger>();
        Assert.True(hub.ignoreDrag);
        var b = obj.AddComponent<GameButton>();
        b.SetLongPress(longPress, interval);
        b.onClick = isLong => reports.Add($"{isLong.ToString().ToLowerInvariant()}@{GameTime.Time:0.0}");
        return b;
    }

    /// <summary>
    /// Held for 2.2 s with a 1 s press time, the button fires at 1.0 and repeats every 0.5 s until
    /// 2.0. An interval of 0 allows one long press only, and a press time of 0 turns long presses
    /// off, so even a 2.2 s hold ends as a tap.
    /// </summary>
    public static TheoryData<float, float, float, string> Holds => new()
    {
        // long-press time, interval, seconds held, reports (time of each) — the release after a long press is no tap
        { 1f, 0.5f, 2.2f, "true@1.0 true@1.5 true@2.0" },
        { 1f, 0f, 2.2f, "true@1.0" },
        { 0f, 0.5f, 2.2f, "false@2.2" },
        { 1f, 0.5f, 0.5f, "false@0.5" },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_hold_reports_long_presses_at_the_interval_and_its_release_is_no_tap(float longPress, float interval, float held, string expected)
    {
        var b = Button(longPress, interval);
        var hub = b.trigger!;
        fx.Frames(1);
        float start = GameTime.Time;
        hub.PointerPressed(e);
        int frames = (int)MathF.Round(held / 0.1f);
        fx.Frames(frames);
        hub.PointerReleased(e);
        // The click is sent in every case, as after a real release; the button itself must drop it
        // once a long press has fired.
        hub.PointerClicked(e);
        // Times are reported relative to the press.
        var shifted = reports.Select(r =>
        {
            var parts = r.Split('@');
            return $"{parts[0]}@{float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) - start:0.0}";
        });
        Assert.Equal(expected, string.Join(" ", shifted));
        Assert.False(b.IsPressing);
    }

    [Fact]
    public void A_press_that_turns_into_a_drag_reports_nothing()
    {
        var b = Button(1f, 0.5f);
        var hub = b.trigger!;
        hub.PointerPressed(e);
        fx.Frames(3);
        hub.DragStarted(e);
        // Two more seconds pass the 1 s press time, so a timer left running by the drag would show
        // up as a report.
        fx.Frames(20);
        hub.DragEnded(e);
        hub.PointerReleased(e);
        hub.PointerClicked(e);
        Assert.Empty(reports);
        // The next tap is a tap again.
        hub.PointerPressed(e);
        hub.PointerReleased(e);
        hub.PointerClicked(e);
        Assert.Single(reports);
    }

    [Fact]
    public void Creation_makes_times_positive_and_takes_over_the_hub()
    {
        var obj = new SceneObject("Button");
        // Keeps creation back until the negative times are set, since it is creation that turns
        // them positive.
        obj.SetActive(false);
        var hub = obj.AddComponent<GameEventTrigger>();
        var b = obj.AddComponent<GameButton>();
        b.LongPressTime = -2f;
        b.LongPressInternal = -0.25f;
        obj.SetActive(true);
        Assert.Equal(2f, b.LongPressTime);
        Assert.Equal(0.25f, b.LongPressInternal);
        Assert.False(hub.ignoreDrag);
        b.enabled = false;
        Assert.False(hub.Enabled);
        Assert.False(b.enabled);
    }

    [Fact]
    public void A_button_without_its_hub_fails_at_creation_with_a_clear_error()
    {
        var obj = new SceneObject("Lonely");
        var b = obj.AddComponent<GameButton>();
        Assert.False(b.Enabled);
        Assert.Contains(fx.Log, l => l.Type is LogType.Error or LogType.Exception
            && l.Text.Contains("GameButton on 'Lonely' needs a GameEventTrigger"));
    }

    [Fact]
    public void Stop_ends_the_long_press_and_destroying_drops_the_callback()
    {
        var b = Button(1f, 0.5f);
        var hub = b.trigger!;
        hub.PointerPressed(e);
        fx.Frames(5);
        // Stopped at 0.5 s, halfway to the long press; the following 2 s would otherwise bring
        // several reports.
        b.Stop();
        fx.Frames(20);
        Assert.Empty(reports);
        Assert.Equal(0f, b.presstime);
        EngineObject.Destroy(b);
        fx.Frames(1);
        Assert.Null(b.onClick);
        // Only the button was destroyed. The hub still receives clicks, which must no longer reach
        // the dropped callback.
        hub.PointerClicked(e);
        Assert.Empty(reports);
    }
}
