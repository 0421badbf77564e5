/*
 * Records which script callbacks the pointer-event hub calls for each event. Trigger fills the
 * callback slots with functions that append a word to one shared list, so a test sends events and
 * compares the joined words, which also proves their order. Drags may go to the scripts, to a
 * target object or nowhere. All tests but the last call the hub's methods directly; the last
 * injects pointer input and lets the router find the button.
 */
using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>The pointer-event hub with script callbacks: which callback each event reaches, and drags passed on.</summary>
[Collection(ClientStatics.Name)]
public sealed class GameEventTriggerTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);
    readonly List<string> calls = [];
    readonly PointerInfo e = new(null);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Stands for the object, such as a list, that drags are handed on to. It takes all three drag
    /// events, so a partly forwarded gesture would leave a gap in Got.
    /// </summary>
    sealed class DragSink : Component, IDragStartTarget, IDragTarget, IDragEndTarget
    {
        public readonly List<string> Got = [];
        public void DragStarted(PointerInfo e) => Got.Add("begin");
        public void Dragged(PointerInfo e) => Got.Add("drag");
        public void DragEnded(PointerInfo e) => Got.Add("end");
    }

    GameEventTrigger Trigger(bool ignoreDrag, SceneObject? target = null)
    {
        var t = GameEventTrigger.Get(new SceneObject("Button"))!;
        t.ignoreDrag = ignoreDrag;
        t.target = target;
        t.onPointerClick = () => calls.Add("click");
        t.onPointerDown = () => calls.Add("down");
        t.onPointerUp = () => calls.Add("up");
        t.onPointerEnter = () => calls.Add("enter");
        t.onPointerExit = () => calls.Add("exit");
        t.onScroll = _ => calls.Add("scroll");
        t.onBeginDrag = _ => calls.Add("begin");
        t.onDrag = _ => calls.Add("drag");
        t.onEndDrag = _ => calls.Add("end");
        // Listens to the hub's own click event, beside the onPointerClick slot, so the two routes
        // can be told apart in the list.
        t.PointerClick.AddListener(_ => calls.Add("hub-click"));
        return t;
    }

    [Theory]
    // ignoreDrag, with a target, the callbacks heard, what the target heard
    [InlineData(false, false, "down begin drag end up", "")]
    [InlineData(true, false, "down up", "")]
    [InlineData(true, true, "down up", "begin drag end")]
    public void A_drag_goes_to_the_scripts_or_to_the_target_or_nowhere(bool ignoreDrag, bool withTarget, string heard, string passed)
    {
        var sink = new SceneObject("List").AddComponent<DragSink>();
        var t = Trigger(ignoreDrag, withTarget ? sink.SceneObject : null);
        t.PointerPressed(e);
        t.DragStarted(e);
        // bIsDrag follows the gesture in every case, even when the drag is ignored and nobody
        // hears of it.
        Assert.True(t.bIsDrag);
        t.Dragged(e);
        t.DragEnded(e);
        Assert.False(t.bIsDrag);
        t.PointerReleased(e);
        Assert.Equal(heard, string.Join(" ", calls));
        Assert.Equal(passed, string.Join(" ", sink.Got));
    }

    [Fact]
    public void A_click_during_a_drag_reaches_the_hub_but_not_the_scripts()
    {
        var t = Trigger(false);
        t.DragStarted(e);
        t.PointerClicked(e);
        t.DragEnded(e);
        t.PointerClicked(e);
        // The first click arrives during the drag and produces only "hub-click". The second, after
        // the end, reaches both, with the hub's listeners served before the script.
        Assert.Equal("begin hub-click end hub-click click", string.Join(" ", calls));
    }

    [Fact]
    public void Enter_and_exit_are_stored_but_never_called_and_scroll_passes_the_event()
    {
        var t = Trigger(false);
        PointerInfo? seen = null;
        t.onScroll = p => seen = p;
        t.PointerEntered(e);
        t.PointerExited(e);
        t.WheelScrolled(e);
        // Trigger did fill the enter and exit slots, so the empty list shows that they are not
        // called. The scroll slot was replaced above and therefore adds no word either.
        Assert.Empty(calls);
        Assert.Same(e, seen);
    }

    [Fact]
    public void Get_adds_once_and_answers_none_for_no_object_and_Del_destroys_and_clears_the_callbacks()
    {
        var obj = new SceneObject("Button");
        var t = GameEventTrigger.Get(obj)!;
        Assert.Same(t, GameEventTrigger.Get(obj));
        Assert.Null(GameEventTrigger.Get((SceneObject?)null));
        t.onPointerClick = () => { };
        t.onPointerDown = () => { };
        GameEventTrigger.Del(obj);
        GameEventTrigger.Del((SceneObject?)null);
        // Destruction is checked a frame later, when the component is gone from the object.
        fx.Frames(1);
        Assert.True(t.IsDestroyed);
        Assert.Null(obj.GetComponent<GameEventTrigger>());
        Assert.Null(t.onPointerClick);
        // Down and up are not among the callbacks a destroyed trigger drops.
        Assert.NotNull(t.onPointerDown);
    }

    [Fact]
    public void A_tap_through_the_router_reaches_the_callbacks()
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        var button = new SceneObject("Button");
        button.Node.SetParent(canvas.Node, false);
        var rect = UIRect.Ensure(button);
        // Large enough to cover the injected point wherever the canvas centre falls, so the test
        // does not hang on layout.
        rect.SizeDelta = new Vector2(4000, 4000);
        button.AddComponent<Image>();
        var t = GameEventTrigger.Get(button)!;
        t.onPointerDown = () => calls.Add("down");
        t.onPointerUp = () => calls.Add("up");
        t.onPointerClick = () => calls.Add("click");
        fx.Frames(1);
        var at = new Vector2(100, 100);
        fx.Backend.InjectPointerMove(at);
        // Every injected event gets a frame of its own, in which the router reads it. The release
        // yields two callbacks, first up and then click.
        fx.Frames(1);
        fx.Backend.InjectPointerDown(at);
        fx.Frames(1);
        fx.Backend.InjectPointerUp(at);
        fx.Frames(1);
        Assert.Equal("down up click", string.Join(" ", calls));
    }
}
