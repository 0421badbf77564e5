/*
 * Tests how pointer input becomes enter, exit, press, release, click and drag events, and how
 * buttons react to them. The tests inject pointer input into the backend and run frames, in which
 * the PointerRouter made by the constructor delivers events to components on the hit objects.
 * Those components append to the static list PointerProbe.Calls, and most tests compare the joined
 * list with an expected sequence, so order matters as much as content. The probe components at the
 * end cover partial handlers, reentrant delivery and allocation-free counting.
 */
using System.Numerics;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>Notes every pointer event it gets as "object.Event".</summary>
public sealed class PointerProbe : Component, IPointerEnterTarget, IPointerExitTarget, IPressTarget, IReleaseTarget,
    IClickTarget, IDragStartTarget, IDragTarget, IDragEndTarget
{
    /// <summary>
    /// Shared by the other recording components too, so calls from different objects and components
    /// land in one list in the order they were made. Being static, it outlives a test and has to be
    /// cleared.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static int LastClickCount;

    public void PointerEntered(PointerInfo e) => Calls.Add(Name + ".Enter");
    public void PointerExited(PointerInfo e) => Calls.Add(Name + ".Exit");
    public void PointerPressed(PointerInfo e) => Calls.Add(Name + ".Down");
    public void PointerReleased(PointerInfo e) => Calls.Add(Name + ".Up");

    public void PointerClicked(PointerInfo e)
    {
        LastClickCount = e.ClickCount;
        Calls.Add(Name + ".Click");
    }

    public void DragStarted(PointerInfo e) => Calls.Add(Name + ".BeginDrag");
    public void Dragged(PointerInfo e) => Calls.Add(Name + ".Drag");
    public void DragEnded(PointerInfo e) => Calls.Add(Name + ".EndDrag");
}

public class PointerRouterTests : EngineTest
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each starts with an empty
    /// list and its own router. LastClickCount is not reset here; a test that expects no click must
    /// reset it itself.
    /// </summary>
    public PointerRouterTests()
    {
        PointerProbe.Calls.Clear();
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
    }

    /// <summary>
    /// Like Down and Up, injects one event and runs one frame, so the router has handled it by the
    /// time the helper returns.
    /// </summary>
    private void Move(Vector2 screen)
    {
        Backend.InjectPointerMove(Ui.Window(screen));
        Frames(1);
    }

    private void Down(Vector2 screen)
    {
        Backend.InjectPointerDown(Ui.Window(screen));
        Frames(1);
    }

    private void Up(Vector2 screen)
    {
        Backend.InjectPointerUp(Ui.Window(screen));
        Frames(1);
    }

    /// <summary>
    /// A 200 × 200 target centred on the canvas: offsets up to 100 from the centre are still on it,
    /// and 300 is well outside.
    /// </summary>
    private static Image Target(string name = "button")
    {
        var canvas = Ui.Canvas("Canvas");
        var img = Ui.Image(canvas.Node, name, Vector2.Zero, new Vector2(200, 200));
        img.SceneObject.AddComponent<PointerProbe>();
        return img;
    }

    private static string Calls() => string.Join(" ", PointerProbe.Calls);

    [Fact]
    public void A_tap_gives_enter_down_up_click()
    {
        Target();
        Move(Ui.Centre);
        Down(Ui.Centre);
        // The release is slightly off the press point but below the drag threshold, so it still
        // counts as a click.
        Up(Ui.Centre + new Vector2(3, 3));
        Move(Ui.Centre + new Vector2(300, 0));

        Assert.Equal("button.Enter button.Down button.Up button.Click button.Exit", Calls());
        Assert.Equal(1, PointerProbe.LastClickCount);
    }

    /// <summary>
    /// The limit is inclusive: 9 pixels still click, 10 already drag. All three distances end on
    /// the button, so it is the drag, not the release position, that suppresses the click.
    /// </summary>
    [Theory]
    [InlineData(9f, "button.Down button.Up button.Click")]
    [InlineData(10f, "button.Down button.BeginDrag button.Drag button.Up button.EndDrag")]
    [InlineData(40f, "button.Down button.BeginDrag button.Drag button.Up button.EndDrag")]
    public void Moving_past_the_drag_threshold_turns_a_tap_into_a_drag(float distance, string expected)
    {
        Target();
        // No move comes first; the press alone must produce the Enter that the expected text
        // starts with.
        Down(Ui.Centre);
        Move(Ui.Centre + new Vector2(distance, 0));
        Up(Ui.Centre + new Vector2(distance, 0));

        Assert.Equal("button.Enter " + expected, Calls());
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_a_parent_drag_takes_the_press()
    {
        var canvas = Ui.Canvas("Canvas");
        var list = Ui.Image(canvas.Node, "list", Vector2.Zero, new Vector2(300, 300));
        list.SceneObject.AddComponent<PointerProbe>();
        var row = Ui.Image(list.Node, "row", Vector2.Zero, new Vector2(200, 50));
        // The row's label has no handler of its own: its events go to the row (down, click) or the list (drag).
        Ui.Image(row.Node, "label", Vector2.Zero, new Vector2(100, 20));
        row.SceneObject.AddComponent<ClickOnly>();

        Down(Ui.Centre);
        Up(Ui.Centre);
        // Only the list handles Enter, so it gets that one, while the row is nearer for press,
        // release and click.
        Assert.Equal("list.Enter row.Down row.Up row.Click", Calls());

        PointerProbe.Calls.Clear();
        Down(Ui.Centre);
        // 30 pixels pass the drag threshold. The row cannot drag, so the list takes over, and the
        // row gets its Up as the drag begins, before the first Drag, and no click afterwards.
        Move(Ui.Centre + new Vector2(0, 30));
        Up(Ui.Centre + new Vector2(0, 30));
        Assert.Equal("row.Down list.BeginDrag row.Up list.Drag list.EndDrag", Calls());
    }

    [Fact]
    public void Enter_and_exit_go_to_every_object_between_the_target_and_the_common_parent()
    {
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Image(canvas.Node, "panel", Vector2.Zero, new Vector2(400, 400));
        panel.SceneObject.AddComponent<PointerProbe>();
        var left = Ui.Image(panel.Node, "left", new Vector2(-100, 0), new Vector2(100, 100));
        left.SceneObject.AddComponent<PointerProbe>();
        var right = Ui.Image(panel.Node, "right", new Vector2(100, 0), new Vector2(100, 100));
        right.SceneObject.AddComponent<PointerProbe>();

        Move(Ui.Centre + new Vector2(-100, 0));
        Move(Ui.Centre + new Vector2(100, 0));
        Move(Ui.Centre + new Vector2(0, 300));

        // Enter runs from the hit object upwards. Going from left to right leaves the panel under
        // the pointer as common parent, so it hears nothing until the pointer leaves it too.
        Assert.Equal("left.Enter panel.Enter left.Exit right.Enter right.Exit panel.Exit", Calls());
    }

    // Presses and releases quicker than a frame, all polled at once: "c" a press and release on the button,
    // "o" a press on the button released beside it (a drag, no click). The router sees each one where it happened.
    [Theory]
    [InlineData("c", "button.Enter button.Down button.Up button.Click", 1)]
    [InlineData("cc", "button.Enter button.Down button.Up button.Click button.Down button.Up button.Click", 2)]
    [InlineData("o", "button.Enter button.Down button.Exit button.BeginDrag button.Drag button.Up button.EndDrag", 0)]
    public void Clicks_quicker_than_a_frame_reach_the_router_in_order(string clicks, string expected, int clickCount)
    {
        Target();
        // The "o" case delivers no click, so a count left by an earlier test would otherwise be
        // read below.
        PointerProbe.LastClickCount = 0;
        var beside = Ui.Centre + new Vector2(300, 0);
        foreach (char c in clicks)
        {
            Backend.InjectPointerDown(Ui.Window(Ui.Centre));
            Backend.InjectPointerUp(Ui.Window(c == 'o' ? beside : Ui.Centre));
        }
        // Each letter queues two events; this gives one frame per event and one to spare, 5 frames
        // for "cc".
        Frames(2 * clicks.Length + 1);
        Assert.Equal(expected, Calls());
        Assert.Equal(clickCount, PointerProbe.LastClickCount);
    }

    [Fact]
    public void Quick_second_tap_counts_as_a_double_click()
    {
        Target();
        Down(Ui.Centre);
        Up(Ui.Centre);
        Down(Ui.Centre);
        Up(Ui.Centre);
        Assert.Equal(2, PointerProbe.LastClickCount);

        // The idle frames break the run of clicks, so the next tap counts as 1 again instead of 3.
        Frames(5);
        Down(Ui.Centre);
        Up(Ui.Centre);
        Assert.Equal(1, PointerProbe.LastClickCount);
    }

    [Fact]
    public void Release_off_the_pressed_object_is_no_click()
    {
        Target();
        var es = PointerRouter.Current!;
        // Raised far above the 300 pixels moved, so no drag starts and the missing click is due
        // only to where the release happened. The pressed object still gets its Up.
        es.PixelDragThreshold = 1000;
        Down(Ui.Centre);
        Up(Ui.Centre + new Vector2(0, 300));
        Assert.Equal("button.Enter button.Down button.Exit button.Up", Calls());
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_its_canvas_group_allows()
    {
        var canvas = Ui.Canvas("Canvas");
        var img = Ui.Image(canvas.Node, "button", Vector2.Zero, new Vector2(200, 200));
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();

        // Of the four taps only this one and the last count. The second is blocked by the button
        // itself, the third by the group.
        Down(Ui.Centre); Up(Ui.Centre);
        button.Interactable = false;
        Down(Ui.Centre); Up(Ui.Centre);
        button.Interactable = true;
        group.Interactable = false;
        Down(Ui.Centre); Up(Ui.Centre);
        // The button's own flag is true here, so the disabled state comes from the group alone.
        Assert.Equal(ControlState.Disabled, button.CurrentState);
        group.Interactable = true;
        Down(Ui.Centre); Up(Ui.Centre);

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Button_tints_its_graphic_by_state()
    {
        var canvas = Ui.Canvas("Canvas");
        var img = Ui.Image(canvas.Node, "button", Vector2.Zero, new Vector2(200, 200));
        var button = img.SceneObject.AddComponent<Button>();
        // The first frame applies the normal tint before any pointer input.
        Frames(1);
        Assert.Equal(button.Colors.NormalColor, img.TintColor);
        Move(Ui.Centre);
        Assert.Equal(button.Colors.HighlightedColor, img.TintColor);
        Down(Ui.Centre);
        Assert.Equal(button.Colors.PressedColor, img.TintColor);
        button.Interactable = false;
        // No frame runs in between: switching the button off must change the tint at once, even
        // while it is pressed.
        Assert.Equal(button.Colors.DisabledColor, img.TintColor);
    }

    [Fact]
    public void A_handler_that_adds_a_component_or_delivers_again_keeps_the_round_as_it_started()
    {
        var o = Target("card").SceneObject;
        // Component order decides the expected text: the probe from Target first, then this one,
        // then ClickOnly. The nested click therefore lands between the two card.Down entries.
        o.AddComponent<ReentrantPresser>();
        o.AddComponent<ClickOnly>();
        Move(Ui.Centre);
        Down(Ui.Centre);
        Up(Ui.Centre);

        // The click delivered from inside the press reaches every handler, the new one included; then the
        // press goes on over the components the object had when it began (the new one hears no press).
        Assert.Equal("card.Enter card.Down card.Nested card.Click card.Click card.Late.Click card.Down " +
            "card.Up card.Up card.Click card.Click card.Late.Click", Calls());
    }

    [Fact]
    public void A_drag_frame_allocates_nothing()
    {
        var canvas = Ui.Canvas("Canvas");
        var counter = Ui.Image(canvas.Node, "strip", Vector2.Zero, new Vector2(400, 200)).SceneObject.AddComponent<DragCounter>();
        Move(Ui.Centre);
        Down(Ui.Centre);
        // Warm-up: the press turns into a drag and the offset climbs in steps of 4 to 80, so
        // buffers have grown before counting starts.
        for (int i = 1; i <= 20; i++) Move(Ui.Centre + new Vector2(i * 4, 0));

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The offset falls from 80 to -76 over 40 moves, then jumps back to 80, staying on the 400
        // wide strip throughout.
        for (int i = 0; i < 60; i++) Move(Ui.Centre + new Vector2(80 - i % 40 * 4, 0));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Makes sure drags were really delivered. The limit is below the 80 moves made, since the
        // first few stay under the threshold and the first counted move repeats the last position.
        Assert.True(counter.Drags >= 70, $"{counter.Drags} drag events");
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 60 drag frames");
    }

    [Fact]
    public void A_second_pointer_router_disables_itself()
    {
        // Capturing has to start before the second router is added, or its message would be
        // missed.
        var log = CaptureLog();
        var second = new SceneObject("Another").AddComponent<PointerRouter>();
        Assert.False(second.Enabled);
        // The router from the constructor stays the current one.
        Assert.NotSame(second, PointerRouter.Current);
        Assert.Contains(log, l => l.condition.Contains("second pointer router"));
    }
}

/// <summary>A click handler with a down handler, like a button.</summary>
public sealed class ClickOnly : Component, IPressTarget, IReleaseTarget, IClickTarget
{
    public void PointerPressed(PointerInfo e) => PointerProbe.Calls.Add(Name + ".Down");
    public void PointerReleased(PointerInfo e) => PointerProbe.Calls.Add(Name + ".Up");
    public void PointerClicked(PointerInfo e) => PointerProbe.Calls.Add(Name + ".Click");
}

/// <summary>On a press: notes it, adds a handler to its own object and delivers a click to it from inside the press.</summary>
public sealed class ReentrantPresser : Component, IPressTarget
{
    public void PointerPressed(PointerInfo e)
    {
        PointerProbe.Calls.Add(Name + ".Nested");
        // Adds the probe on the first press only, so later presses do not pile up more of them.
        if (SceneObject.GetComponent<LateProbe>() is null) SceneObject.AddComponent<LateProbe>();
        // Runs to its end before this handler returns, so all its clicks are recorded ahead of the
        // remaining press handlers.
        UIEventDelivery.Deliver(SceneObject, e, UIEventDelivery.Click);
    }
}

/// <summary>
/// Handles presses as well as clicks so that a press reaching it would show up as Late.Down; the
/// absence of that entry proves the running delivery kept its original set of components.
/// </summary>
public sealed class LateProbe : Component, IPressTarget, IClickTarget
{
    public void PointerPressed(PointerInfo e) => PointerProbe.Calls.Add(Name + ".Late.Down");
    public void PointerClicked(PointerInfo e) => PointerProbe.Calls.Add(Name + ".Late.Click");
}

/// <summary>Counts drags without making anything per event.</summary>
public sealed class DragCounter : Component, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public int Drags;

    public void DragStarted(PointerInfo e) { }
    /// <summary>
    /// Only increments a number: recording a name as the other probes do would build a string and
    /// spoil the allocation count.
    /// </summary>
    public void Dragged(PointerInfo e) => Drags++;
    public void DragEnded(PointerInfo e) { }
}
