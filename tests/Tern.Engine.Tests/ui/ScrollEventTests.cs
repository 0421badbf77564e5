using System.Numerics;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>Notes every scroll it hears as "object:(x,y)".</summary>
public sealed class ScrollProbe : Component, IWheelTarget
{
    public static readonly List<string> Calls = new();

    public void WheelScrolled(PointerInfo e) => Calls.Add($"{Name}:({e.ScrollDelta.X:0.##},{e.ScrollDelta.Y:0.##})");
}

public class ScrollEventTests : EngineTest
{
    // Canvas A (order 0): a 400 × 400 "list" that handles scroll, a "row" in it without a handler, and under
    // the list a nested canvas N holding a "badge" at (100, 100). Canvas B: a "popup" over the badge.
    private static readonly Vector2 Row = Ui.Centre;
    private static readonly Vector2 Badge = Ui.Centre + new Vector2(100, 100);
    private static readonly Vector2 ListOnly = Ui.Centre + new Vector2(-150, -150);
    private static readonly Vector2 Nothing = Ui.Centre + new Vector2(0, 350);

    public ScrollEventTests()
    {
        ScrollProbe.Calls.Clear();
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
    }

    private static void Build(int orderB, bool popupHandles, bool nestedOverrides, int nestedOrder, bool handlerOnCanvasB = false)
    {
        var a = Ui.Canvas("A", 0);
        var list = Ui.Image(a.Node, "list", Vector2.Zero, new Vector2(400, 400));
        list.SceneObject.AddComponent<ScrollProbe>();
        Ui.Image(list.Node, "row", Vector2.Zero, new Vector2(200, 50));
        var nested = Ui.Rect(list.Node, "N", new Vector2(100, 100), new Vector2(60, 60));
        var n = nested.SceneObject.AddComponent<Canvas>();
        n.OverrideSorting = nestedOverrides;
        n.SortingOrder = nestedOrder;
        Ui.Image(nested.Node, "badge", Vector2.Zero, new Vector2(60, 60));

        var b = Ui.Canvas("B", orderB);
        if (handlerOnCanvasB) b.SceneObject.AddComponent<ScrollProbe>();
        var popup = Ui.Image(b.Node, "popup", new Vector2(100, 100), new Vector2(100, 100));
        if (popupHandles) popup.SceneObject.AddComponent<ScrollProbe>();
    }

    private void ScrollAt(Vector2 screen, Vector2 delta)
    {
        Backend.InjectScroll(Ui.Window(screen), delta);
        Frames(1);
    }

    public static TheoryData<string, int, bool, bool, int, bool, string> Routes => new()
    {
        // point, order of B, popup handles, N overrides, N's order, handler on canvas B, who hears it
        { "row", 5, true, false, 0, false, "list" },          // bubbles from a graphic without a handler
        { "list", 5, true, false, 0, false, "list" },
        { "badge", 5, true, false, 0, false, "popup" },       // B sorts above A and so above N
        { "badge", -1, true, false, 0, false, "list" },       // A on top: the badge, then up through N to the list
        { "badge", 5, true, true, 10, false, "list" },        // N overrides above B
        { "badge", 5, true, true, 2, false, "popup" },        // N overrides, but still below B
        { "badge", 5, false, false, 0, false, "" },           // the popup covers the list and handles nothing
        { "badge", 5, false, false, 0, true, "B" },           // its canvas object handles it
        { "nothing", 5, true, false, 0, false, "" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Scroll_goes_to_the_nearest_handler_above_the_topmost_hit(
        string point, int orderB, bool popupHandles, bool nestedOverrides, int nestedOrder, bool handlerOnCanvasB, string expected)
    {
        Build(orderB, popupHandles, nestedOverrides, nestedOrder, handlerOnCanvasB);
        var at = point switch { "row" => Row, "list" => ListOnly, "badge" => Badge, _ => Nothing };

        ScrollAt(at, new Vector2(0, -1));

        Assert.Equal(expected == "" ? "" : expected + ":(0,-1)", string.Join(" ", ScrollProbe.Calls));
    }

    [Fact]
    public void One_event_a_frame_with_the_frames_summed_delta_and_none_without_scrolling()
    {
        Build(5, true, false, 0);
        Backend.InjectScroll(Ui.Window(Row), new Vector2(0, 1));
        Backend.InjectScroll(Ui.Window(Row), new Vector2(0.25f, 0.5f));
        Frames(1);
        Assert.Equal(["list:(0.25,1.5)"], ScrollProbe.Calls);

        // Moving, pressing and dragging over the list is no scroll.
        Backend.InjectPointerMove(Ui.Window(ListOnly));
        Backend.InjectPointerDown(Ui.Window(ListOnly));
        Frames(2);
        Backend.InjectPointerUp(Ui.Window(ListOnly + new Vector2(0, 40)));
        Frames(1);
        Assert.Single(ScrollProbe.Calls);
    }

    [Fact]
    public void Scrolling_with_a_button_held_still_reaches_the_handler()
    {
        Build(5, true, false, 0);
        Backend.InjectPointerDown(Ui.Window(Row));
        Frames(1);
        ScrollAt(Row, new Vector2(1, 0));
        Assert.Equal(["list:(1,0)"], ScrollProbe.Calls);
    }
}
