/*
 * Sends pointer input at a cover lying over a target and compares, in order, what the target and
 * the cover's click callbacks heard. The constructor sets up the router and canvas, and small
 * helpers add panels, probes and the cover to it. Gestures go in through the backend one frame per
 * step, except in one test that calls the cover's handlers directly. Probes and callbacks write to
 * one shared list, so a single string shows both who was called and in which order.
 */
using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>
/// A cover over a button that hands pointer events on to it (EventPermeate, GuideEventPermeate), and the
/// invisible hit area. The canvas is an overlay on the 450 × 800 headless screen; the button sits in the
/// left half, the cover spans the whole screen on top of it.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class PassThroughTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);
    readonly SceneObject canvas;
    readonly List<string> heard = [];

    /// <summary>
    /// Both points are in screen pixels with y upwards. The button spans x 25 to 175 and y 325 to
    /// 475, so the first point is its centre and the second touches only the cover.
    /// </summary>
    static readonly Vector2 OnButton = new(100, 400);
    static readonly Vector2 OffButton = new(350, 400);

    public PassThroughTests()
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        UIRect.Ensure(canvas).SizeDelta = new Vector2(450, 800);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Writes one word per event. The list must be assigned before any event arrives, because the
    /// handlers use it without a null check.
    /// </summary>
    sealed class Probe : Component, IPressTarget, IReleaseTarget, IClickTarget, IDragStartTarget, IDragTarget, IDragEndTarget
    {
        public List<string>? Heard;
        public void PointerPressed(PointerInfo e) => Heard!.Add("down");
        public void PointerReleased(PointerInfo e) => Heard!.Add("up");
        public void PointerClicked(PointerInfo e) => Heard!.Add("click");
        public void DragStarted(PointerInfo e) => Heard!.Add("begin");
        public void Dragged(PointerInfo e) => Heard!.Add("drag");
        public void DragEnded(PointerInfo e) => Heard!.Add("end");
    }

    SceneObject Panel(string name, Vector2 centre, Vector2 size, bool drawn = true)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(canvas.Node, false);
        var r = UIRect.Ensure(o);
        r.SizeDelta = size;
        // Anchored positions count from the canvas centre, so half the screen is subtracted: a
        // centre of (100, 400) becomes (-125, 0).
        r.AnchoredPosition = centre - new Vector2(225, 400);
        if (drawn) o.AddComponent<Image>();
        else o.AddComponent<NoDrawingRayCaster>();
        return o;
    }

    SceneObject Button() => Probed(Panel("Button", new Vector2(100, 400), new Vector2(150, 150)));

    SceneObject Probed(SceneObject o)
    {
        o.AddComponent<Probe>().Heard = heard;
        return o;
    }

    /// <summary>
    /// The target is built before the cover, since the caller evaluates it as an argument. That
    /// makes the cover the later sibling, which puts it on top to receive the press.
    /// </summary>
    T Cover<T>(SceneObject target) where T : PointerPassThrough, new()
    {
        var c = Panel("Cover", new Vector2(225, 400), new Vector2(450, 800), drawn: false).AddComponent<T>();
        c.target = target;
        c.AddClickCallBack(_ => heard.Add("callback"));
        return c;
    }

    /// <summary>
    /// The backend's window coordinates run downwards from the top, so y is flipped within the
    /// height of 800.
    /// </summary>
    static Vector2 Window(Vector2 screen) => new(screen.X, 800 - screen.Y);

    void Tap(Vector2 at)
    {
        fx.Backend.InjectPointerMove(Window(at));
        fx.Frames(1);
        fx.Backend.InjectPointerDown(Window(at));
        fx.Frames(1);
        fx.Backend.InjectPointerUp(Window(at));
        fx.Frames(1);
    }

    /// <summary>
    /// The single move between press and release is what begins the drag.
    /// </summary>
    void Drag(Vector2 from, Vector2 to)
    {
        fx.Backend.InjectPointerMove(Window(from));
        fx.Frames(1);
        fx.Backend.InjectPointerDown(Window(from));
        fx.Frames(1);
        fx.Backend.InjectPointerMove(Window(to));
        fx.Frames(1);
        fx.Backend.InjectPointerUp(Window(to));
        fx.Frames(1);
    }

    /// <summary>
    /// Reading also empties the list, so each assertion sees only what happened since the previous
    /// one.
    /// </summary>
    string Heard()
    {
        var s = string.Join(" ", heard);
        heard.Clear();
        return s;
    }

    [Theory]
    // where the tap lands, what the button and the click callback heard
    [InlineData(true, "down up click callback")]
    [InlineData(false, "callback")]
    public void A_tap_on_the_cover_reaches_the_button_only_when_over_it_and_the_callbacks_either_way(bool onButton, string expected)
    {
        // The event is handed on before the callbacks run, which is why "click" comes ahead of
        // "callback".
        Cover<EventPermeate>(Button());
        Tap(onButton ? OnButton : OffButton);
        Assert.Equal(expected, Heard());
    }

    [Theory]
    // which cover, what a drag passes on, what a tap after it gives
    [InlineData(typeof(EventPermeate), "down begin up end", "down up click callback")]
    [InlineData(typeof(GuideEventPermeate), "down begin up", "down up click callback")]
    public void A_drag_on_the_cover_is_passed_on_and_is_not_a_click(Type kind, string drag, string tapAfter)
    {
        var button = Button();
        var cover = kind == typeof(EventPermeate) ? (PointerPassThrough)Cover<EventPermeate>(button) : Cover<GuideEventPermeate>(button);
        Drag(OnButton, OnButton + new Vector2(40, 0));
        Assert.Equal(drag, Heard());
        // The guide cover's drag flag outlives the release, while the plain cover has cleared it
        // by then. The next press resets it, so the tap below counts as a click again.
        Assert.Equal(kind == typeof(GuideEventPermeate), cover.bIsDrag);
        Tap(OnButton);
        Assert.Equal(tapAfter, Heard());
    }

    [Fact]
    public void After_a_drag_the_guide_cover_ignores_clicks_until_the_next_press()
    {
        // Calling the handlers directly delivers a click after a drag whatever the router would
        // decide, so the cover's own flag is what gets tested.
        var e = new PointerInfo(PointerRouter.Current) { Position = OnButton };
        var guide = Cover<GuideEventPermeate>(Button());
        guide.PointerPressed(e);
        guide.DragStarted(e);
        guide.PointerReleased(e);
        guide.PointerClicked(e);
        Assert.Equal("down begin up", Heard());
        guide.PointerPressed(e);
        guide.PointerClicked(e);
        Assert.Equal("down click callback", Heard());
    }

    [Fact]
    public void A_toggle_target_is_hit_through_its_target_picture()
    {
        var toggle = Panel("Toggle", new Vector2(100, 400), new Vector2(20, 20));
        // The tap lands in the middle of both pictures, so the toggle's own one is switched off
        // for raycasts to leave only the background to be hit. The toggle carries no probe; its
        // state shows that the click arrived.
        toggle.GetComponent<Image>()!.RaycastTarget = false;
        var picture = Panel("Background", new Vector2(100, 400), new Vector2(150, 150));
        var t = toggle.AddComponent<Toggle>();
        t.TargetGraphic = picture.GetComponent<Image>();
        Cover<EventPermeate>(toggle);
        Tap(OnButton);
        Assert.True(t.IsOn);
        Assert.Equal("callback", Heard());
    }

    [Fact]
    public void No_target_ignores_clicks_and_a_target_that_is_the_cover_itself_is_not_entered_twice()
    {
        var cover = Cover<EventPermeate>(null!);
        Tap(OnButton);
        Assert.Equal("", Heard());
        Probed(cover.SceneObject);
        cover.target = cover.SceneObject;
        Tap(OnButton);
        // The probe on the cover hears each event twice, once handed on by the cover and once
        // straight from the router. "callback" appears once, which shows that the cover did not
        // hand the click to itself again.
        Assert.Equal("down down up up click callback click", Heard());
    }

    [Fact]
    public void Removed_and_destroyed_callbacks_are_not_called()
    {
        var cover = Cover<EventPermeate>(Button());
        // The delegate is kept in a variable because removal has to be given one equal to the
        // delegate that was added.
        Action<PointerInfo> extra = _ => heard.Add("extra");
        cover.AddClickCallBack(extra);
        cover.RemoveClickCallBack(extra);
        Tap(OnButton);
        Assert.Equal("down up click callback", Heard());
        // Here Destroy drops the callbacks but leaves the component alive, so the cover still
        // passes the tap on to the button.
        cover.Destroy(true);
        Tap(OnButton);
        Assert.Equal("down up click", Heard());
        Assert.False(cover.IsDestroyed);
    }

    [Fact]
    public void The_invisible_hit_area_takes_taps_and_draws_nothing()
    {
        Probed(Panel("Area", new Vector2(100, 400), new Vector2(150, 150), drawn: false));
        Tap(OnButton);
        Assert.Equal("down up click", Heard());
        var frame = fx.Backend.LastFrame!;
        // The overlay and every render pass are counted together, so a command issued in either
        // would fail the test.
        Assert.Equal(0, frame.OverlayList.Count + frame.Passes.Sum(p => p.List.Count));
    }
}
