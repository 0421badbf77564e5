/*
 * Drives swipe pages, draggable items, clamped knobs and scroll followers by calling their
 * pointer-event methods directly with hand-made PointerInfo values, so the numbers in a test are
 * the numbers the control receives. The constructor builds one 450 × 800 canvas, and each test
 * hangs its own elements on it through Child. Events are sent in the order started, dragged,
 * ended; fx.Frames then advances game time wherever a tween or a deferred destruction has to run.
 * The controls answer through callbacks that append to lists, so one comparison checks the values,
 * the count and the order of the reports. Directions are compared as plain integers, and the page
 * and PageDarg number them differently.
 */
using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>
/// The swipe page and the drag and page controls, on an overlay canvas filling the 450 × 800 headless
/// screen (canvas units are pixels). Frames are 0.1 s.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class DragControlTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);
    readonly SceneObject canvas;
    // The canvas is not driven by a screen here: its local space is the overlay's pixel space.
    static readonly Vector2 Centre = Vector2.Zero;

    public DragControlTests()
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        UIRect.Ensure(canvas).SizeDelta = new Vector2(450, 800);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// With the default position the element sits in the middle of its parent, which is why the
    /// limits the tests expect are symmetric around zero.
    /// </summary>
    SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 at = default)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        var r = UIRect.Ensure(o);
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        return o;
    }

    /// <summary>
    /// Delta stays zero unless it is given. Only the PageDarg tests pass one, because there the
    /// first movement decides whether the gesture counts at all.
    /// </summary>
    static PointerInfo At(Vector2 canvasPoint, Vector2 delta = default) => new(null) { Position = Centre + canvasPoint, Delta = delta };

    // --- UIMultipleController ---

    (UIMultipleController Page, UIRect Child, List<int> Ends) Page(EScrollDirection axis = EScrollDirection.Horizontal)
    {
        var page = Child(canvas, "Page", new Vector2(450, 800));
        var child = UIRect.Get(Child(page, "Art", new Vector2(100, 100), new Vector2(10, 20)))!;
        var c = page.AddComponent<UIMultipleController>();
        c.ScrollDirection = axis;
        // At speed 0.5 the child covers half the pointer's way: a 60 px drag moves it from x 10 to
        // 40.
        c.childs.Add(new UIMultipleController.FControlChild { trans = child, speed = 0.5f });
        // Must follow the registration of the child and its placement: the recorded (10, 20) is
        // where a spring back and the born animation bring it to rest.
        c.RecordBornPositions();
        var ends = new List<int>();
        c.OnDragEnd = d => ends.Add(d);
        return (c, child, ends);
    }

    /// <summary>
    /// The horizontal threshold lies above 59 px and is met at 60. The sign picks the direction:
    /// positive x reports 2, negative x 3, negative y 0 and positive y 1. On the vertical axis the
    /// 200 px sideways do not count and the 40 px upwards are too few, while with no axis set 5 px
    /// are already enough.
    /// </summary>
    [Theory]
    // axis, pointer movement, what the page does: -1 springs back, else the reported direction
    [InlineData(EScrollDirection.Horizontal, 59f, 0f, -1)]
    [InlineData(EScrollDirection.Horizontal, 60f, 0f, 2)] // Left
    [InlineData(EScrollDirection.Horizontal, -80f, 0f, 3)] // Right
    [InlineData(EScrollDirection.Vertical, 0f, -60f, 0)] // Up
    [InlineData(EScrollDirection.Vertical, 0f, 90f, 1)] // Down
    [InlineData(EScrollDirection.Vertical, 200f, 40f, -1)]
    [InlineData(EScrollDirection.None, 0f, 5f, 1)]
    public void A_swipe_past_the_threshold_finishes_and_a_shorter_one_springs_back(EScrollDirection axis, float dx, float dy, int reported)
    {
        var (page, child, ends) = Page(axis);
        page.DragStarted(At(Vector2.Zero));
        page.Dragged(At(new Vector2(dx, dy)));
        // Checked before the release, while the child still follows the pointer: dx -80 gives 10 -
        // 40 = -30.
        if (axis == EScrollDirection.Horizontal) Assert.Equal(10 + dx * 0.5f, child.AnchoredPosition.X, 3);
        page.DragEnded(At(new Vector2(dx, dy)));
        // The 0.4 s let either outcome, the spring back or the finish, play to its end.
        fx.Frames(4);
        if (reported < 0)
        {
            Assert.Empty(ends);
            Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
        }
        else
        {
            // A finished page ends fully transparent and lets touches through, so an invisible
            // page cannot cover what lies under it.
            Assert.Equal([reported], ends);
            Assert.Equal(0f, page.canvasGroup!.Alpha);
            Assert.False(page.canvasGroup.BlocksRaycasts);
        }
    }

    /// <summary>
    /// Starting at alpha 0.2, FinishDrag reports within the call itself. The three frames
    /// afterwards would expose a tween: position and alpha must still be what they were, and only
    /// the raycast blocking is switched off.
    /// </summary>
    [Fact]
    public void A_finish_from_a_faint_page_is_reported_at_once_without_animation()
    {
        var (page, child, ends) = Page();
        page.canvasGroup!.Alpha = 0.2f;
        page.FinishDrag(UIMultipleController.Direction.Right);
        Assert.Equal([3], ends);
        fx.Frames(3);
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
        Assert.Equal(0.2f, page.canvasGroup.Alpha);
        Assert.False(page.canvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void A_full_finish_flies_the_children_to_their_exits()
    {
        var (page, child, ends) = Page();
        page.FinishDrag(UIMultipleController.Direction.Left);
        // Unlike on the faint page, the report waits for the flight, so the list is still empty
        // here.
        Assert.Empty(ends);
        fx.Frames(4);
        Assert.Equal([2], ends);
        // The child travels from its born x 10 to 360, to the right: Left is also the direction
        // that a swipe with positive x reports.
        Assert.Equal(360f, child.AnchoredPosition.X, 3);
    }

    [Theory]
    // direction, where the children start the born animation (born x 10 ± 150)
    [InlineData(UIMultipleController.Direction.Left, -140f)]
    [InlineData(UIMultipleController.Direction.Right, 160f)]
    public void The_born_animation_slides_in_from_the_offset_and_fades_in(UIMultipleController.Direction dir, float startX)
    {
        var (page, child, _) = Page();
        int born = 0;
        page.OnBornCompleted = () => born++;
        // Has to be set before PlayBornAnimation, which uses it to choose the side the children
        // come from.
        page.direction = dir;
        page.PlayBornAnimation();
        // No frame has run yet, so the call itself must put the child at its start, clear the
        // alpha and stop the page from taking touches. Otherwise the page would flash at its final
        // place for a frame.
        Assert.Equal(startX, child.AnchoredPosition.X, 3);
        Assert.Equal(0f, page.canvasGroup!.Alpha);
        Assert.False(page.canvasGroup.BlocksRaycasts);
        fx.Frames(4);
        Assert.Equal(1, born);
        Assert.Equal(10f, child.AnchoredPosition.X, 3);
        Assert.Equal(1f, page.canvasGroup.Alpha);
        Assert.True(page.canvasGroup.BlocksRaycasts);
    }

    /// <summary>
    /// Skipping shows the page without raising OnBornCompleted, so the count stays 0 even after
    /// three frames. SetDraggable(false) then has to outlast both Reset and a complete born
    /// animation, each of which could hand touch input back; the animation still raises its
    /// callback once.
    /// </summary>
    [Fact]
    public void A_skipped_born_animation_shows_the_page_at_once_and_a_page_not_draggable_never_takes_input()
    {
        var (page, _, _) = Page();
        int born = 0;
        page.OnBornCompleted = () => born++;
        page.PlayBornAnimation(true);
        Assert.Equal(1f, page.canvasGroup!.Alpha);
        fx.Frames(3);
        Assert.Equal(0, born);
        page.SetDraggable(false);
        Assert.False(page.canvasGroup.BlocksRaycasts);
        page.Reset();
        Assert.False(page.canvasGroup.BlocksRaycasts);
        page.PlayBornAnimation();
        fx.Frames(4);
        Assert.Equal(1, born);
        Assert.False(page.canvasGroup.BlocksRaycasts);
        page.DragStarted(At(Vector2.Zero));
        // 200 px is far past the swipe threshold, so the length of the movement cannot be what
        // leaves the page visible.
        page.DragEnded(At(new Vector2(200, 0)));
        Assert.Equal(1f, page.canvasGroup.Alpha);
    }

    /// <summary>
    /// The card is a child of the page but is not registered among its moving children. Offset and
    /// alpha are set before any animation starts, and these are the values the tests expect to find
    /// again afterwards.
    /// </summary>
    DropShadow ShadowOn(UIMultipleController page)
    {
        var card = Child(page.SceneObject, "Card", new Vector2(80, 80));
        card.AddComponent<Image>();
        var s = card.AddComponent<DropShadow>();
        s.Offset = new Vector2(8, -8);
        s.Color = new Color(0, 0, 0, 0.6f);
        return s;
    }

    [Fact]
    public void The_shadow_grows_back_after_the_born_animation_and_fades_with_the_drag()
    {
        var (page, _, _) = Page();
        page.ShadowAnimation = true;
        var shadow = ShadowOn(page);
        page.PlayBornAnimation();
        // The born animation removes the offset at once; it comes back only after the page has
        // arrived and the shadow's own delay has passed.
        Assert.Equal(Vector2.Zero, shadow.Offset);
        fx.Frames(3); // born (0.25 s) done, the shadow's delay (0.1 s) running
        Assert.Equal(Vector2.Zero, shadow.Offset);
        fx.Frames(7); // its 0.5 s tween done
        Assert.Equal(new Vector2(8, -8), shadow.Offset);
        page.DragStarted(At(Vector2.Zero));
        page.Dragged(At(new Vector2(150, 0)));
        // A 150 px drag halves the alpha, from 0.6 to 0.3.
        Assert.Equal(0.3f, shadow.Color.A, 3);
        // A swipe cut the next born animation short: the one after still grows to the full offset and alpha.
        page.PlayBornAnimation();
        // After 0.4 s the born animation and the delay (0.25 + 0.1 s) are over and the shadow's
        // tween has only just begun. Restarting here catches the offset partly grown; if that
        // value were taken as the new target, the shadow would shrink with every interruption.
        fx.Frames(4);
        page.PlayBornAnimation();
        Assert.Equal(0.6f, shadow.Color.A, 3);
        // One second covers the whole chain of 0.25 + 0.1 + 0.5 = 0.85 s.
        fx.Frames(10);
        Assert.Equal(new Vector2(8, -8), shadow.Offset);
    }

    /// <summary>
    /// Repeats the 150 px drag that halves the alpha when ShadowAnimation is on. Here the flag
    /// keeps its default, and colour and offset must come through the born animation, the drag and
    /// the finish unchanged.
    /// </summary>
    [Fact]
    public void Without_shadow_animation_the_shadow_colour_is_never_touched()
    {
        var (page, _, _) = Page();
        var shadow = ShadowOn(page);
        page.PlayBornAnimation();
        fx.Frames(10);
        page.DragStarted(At(Vector2.Zero));
        page.Dragged(At(new Vector2(150, 0)));
        page.DragEnded(At(new Vector2(150, 0)));
        fx.Frames(4);
        Assert.Equal(0.6f, shadow.Color.A, 3);
        Assert.Equal(new Vector2(8, -8), shadow.Offset);
    }

    // --- GoodsDarg ---

    (GoodsDarg Drag, List<string> Heard) Goods()
    {
        var area = Child(canvas, "Area", new Vector2(450, 800));
        var item = Child(area, "Item", new Vector2(80, 60));
        item.AddComponent<Image>();
        var g = item.AddComponent<GoodsDarg>();
        var heard = new List<string>();
        g.dragBeginAction = () => heard.Add("begin");
        // The reports are compared as text, so they are formatted with the invariant culture to
        // keep the machine's decimal separator out of them.
        g.OnDragAction = (x, y) => heard.Add(FormattableString.Invariant($"drag {x},{y}"));
        g.OnEndDragAction = (x, y) => heard.Add(FormattableString.Invariant($"end {x},{y}"));
        return (g, heard);
    }

    [Fact]
    public void A_ghost_follows_the_pointer_above_the_window_and_one_drag_makes_one_ghost()
    {
        var (g, heard) = Goods();
        g.DragStarted(At(Vector2.Zero));
        var ghost = g.Ghost!;
        // A second start during the same drag must return the same ghost and must not announce
        // another beginning: the final list holds a single "begin".
        g.DragStarted(At(Vector2.Zero));
        Assert.Same(ghost, g.Ghost);
        var sort = ghost.GetComponent<Canvas>()!;
        Assert.True(sort.OverrideSorting);
        Assert.Equal(200, sort.SortingOrder);
        // The ghost carries a drag component of its own, which has to be off so that the copy does
        // not react to drags itself.
        Assert.False(ghost.GetComponent<GoodsDarg>()!.Enabled);
        g.Dragged(At(new Vector2(100, 50)));
        Assert.Equal(new Vector2(100, 50), UIRect.Get(ghost)!.AnchoredPosition);
        g.DragEnded(At(new Vector2(100, 50)));
        // The ghost's destruction is checked after a frame has passed.
        fx.Frames(1);
        Assert.True(ghost.IsDestroyed);
        Assert.Null(g.Ghost);
        // The callbacks receive the ghost's lower-left corner, not the pointer: (100, 50) minus
        // half of the 80 × 60 item is (60, 20).
        Assert.Equal(["begin", "drag 60,20", "end 60,20"], heard);
    }

    /// <summary>
    /// An offset of 1 lifts the ghost by 40, from y 30 to 70. The limits hold its edges, not its
    /// centre: with ±100 and half sizes 40 and 30 the centre stays within ±60 and ±70, so (90, -90)
    /// becomes (60, -70). In the last case the 80 wide ghost cannot fit between -20 and 20, so its
    /// left edge goes to -20 and its centre to 20.
    /// </summary>
    [Theory]
    // offset, limits (left, right, top, bottom), pointer, where the ghost goes
    [InlineData(0, false, 0f, 0f, 0f, 0f, 30f, 30f, 30f, 30f)]
    [InlineData(1, false, 0f, 0f, 0f, 0f, 30f, 30f, 30f, 70f)]
    [InlineData(0, true, -100f, 100f, 100f, -100f, 90f, -90f, 60f, -70f)]
    [InlineData(0, true, -100f, 100f, 100f, -100f, -95f, 95f, -60f, 70f)]
    // A ghost wider than the limits snaps to the left one.
    [InlineData(0, true, -20f, 20f, 100f, -100f, 10f, 0f, 20f, 0f)]
    public void The_ghost_lifts_and_stays_inside_its_limits(int offset, bool limited, float l, float r, float t, float b, float px, float py, float x, float y)
    {
        var (g, _) = Goods();
        g.offset = offset;
        if (limited) g.UpdateLimit(l, r, t, b);
        g.DragStarted(At(Vector2.Zero));
        g.Dragged(At(new Vector2(px, py)));
        Assert.Equal(new Vector2(x, y), UIRect.Get(g.Ghost)!.AnchoredPosition);
        // cpos is the same lower-left corner that the callbacks report, taken after the lift and
        // the limits.
        Assert.Equal(new Vector2(x - 40, y - 30), g.cpos);
    }

    [Fact]
    public void ChangeParent_swaps_the_containers_and_Destroy_drops_the_ghost_and_callbacks()
    {
        var a = Child(canvas, "SlotA", new Vector2(90, 90), new Vector2(-100, 0));
        var b = Child(canvas, "SlotB", new Vector2(90, 90), new Vector2(100, 0));
        var boxA = Child(a, "BoxA", new Vector2(80, 80), new Vector2(1, 2));
        var boxB = Child(b, "BoxB", new Vector2(80, 80), new Vector2(3, 4));
        var itemA = Child(boxA, "ItemA", new Vector2(80, 80));
        var itemB = Child(boxB, "ItemB", new Vector2(80, 80));
        var g = itemA.AddComponent<GoodsDarg>();
        // The arguments are the items, but what moves are the boxes holding them. The boxes trade
        // slots and also anchored positions, so each one lies in its new slot exactly as the other
        // did before.
        g.ChangeParent(itemA, itemB);
        Assert.Same(b.Node, boxA.Node.Parent);
        Assert.Same(a.Node, boxB.Node.Parent);
        Assert.Equal(new Vector2(3, 4), UIRect.Get(boxA)!.AnchoredPosition);
        Assert.Equal(new Vector2(1, 2), UIRect.Get(boxB)!.AnchoredPosition);
        // A missing item must be tolerated; the call only has to return.
        g.ChangeParent(null, itemB);

        g.OnEndDragAction = (_, _) => { };
        g.DragStarted(At(Vector2.Zero));
        var ghost = g.Ghost!;
        // Called in the middle of a drag, with no DragEnded to clean up. The ghost, the component
        // and the callback have to go, while the item that carried the component stays.
        g.Destroy(true);
        fx.Frames(1);
        Assert.True(ghost.IsDestroyed);
        Assert.True(g.IsDestroyed);
        Assert.False(itemA.IsDestroyed);
        Assert.Null(g.OnEndDragAction);
    }

    // --- MoveDrag, MoveDragLerp ---

    [Fact]
    public void MoveDrag_stays_inside_its_parent_and_a_drag_swallows_its_click_but_not_the_next_tap()
    {
        var parent = Child(canvas, "Field", new Vector2(400, 300));
        var knob = Child(parent, "Knob", new Vector2(50, 50));
        var m = knob.AddComponent<MoveDrag>();
        int clicks = 0;
        m.onClick = _ => clicks++;
        // The limits apply to the knob's centre: half the field minus half the knob, 200 - 25 =
        // 175 and 150 - 25 = 125.
        Assert.Equal(new Vector2(-175, -125), m.rTMin);
        Assert.Equal(new Vector2(175, 125), m.rTMax);
        m.PointerClicked(At(Vector2.Zero));
        Assert.Equal(1, clicks);
        m.DragStarted(At(new Vector2(10, 10)));
        Assert.True(m.IsDrag);
        m.Dragged(At(new Vector2(500, -20)));
        // The knob goes to the pointer itself. The 10 units between the grab point and its centre
        // are not kept, so y is -20 and not -30, and x 500 stops at 175.
        Assert.Equal(new Vector2(175, -20), UIRect.Get(knob)!.AnchoredPosition);
        // The release also moves the knob, to a position that no Dragged call has reported, so the
        // clamp must work here too.
        m.DragEnded(At(new Vector2(500, -500)));
        Assert.Equal(new Vector2(175, -125), UIRect.Get(knob)!.AnchoredPosition);
        // This click belongs to the drag just ended. It is dropped and clears IsDrag, which lets
        // the next tap count.
        m.PointerClicked(At(Vector2.Zero));
        Assert.Equal(1, clicks);
        Assert.False(m.IsDrag);
        // A drag whose release brought no click: the next press starts afresh.
        m.DragStarted(At(Vector2.Zero));
        m.PointerPressed(At(Vector2.Zero));
        m.PointerClicked(At(Vector2.Zero));
        Assert.Equal(2, clicks);
        m.MarginLD = new Vector2(5, 5);
        // A changed margin takes effect with this call. The lower-left one moves only the minimum:
        // -175 + 5 = -170 and -125 + 5 = -120.
        m.UpdateMargin();
        Assert.Equal(new Vector2(-170, -120), m.rTMin);
    }

    /// <summary>
    /// On a 200 × 200 pad every coordinate is held within ±100. The start of a drag already counts
    /// as a move, hence "move 10,20" right after the press at the same point. The end of the drag
    /// reports one last move and clears IsMove, and the later release is reported separately,
    /// clamped from -300 to -100.
    /// </summary>
    [Fact]
    public void MoveDragLerp_reports_clamped_positions_for_every_event()
    {
        var pad = Child(canvas, "Pad", new Vector2(200, 200));
        var m = pad.AddComponent<MoveDragLerp>();
        var heard = new List<string>();
        m.onDown = p => heard.Add($"down {p.X},{p.Y}");
        m.onMove = p => heard.Add($"move {p.X},{p.Y}");
        m.onUp = p => heard.Add($"up {p.X},{p.Y}");
        m.PointerPressed(At(new Vector2(10, 20)));
        Assert.True(m.IsMove);
        m.DragStarted(At(new Vector2(10, 20)));
        m.Dragged(At(new Vector2(300, -40)));
        m.DragEnded(At(new Vector2(300, -300)));
        Assert.False(m.IsMove);
        m.PointerReleased(At(new Vector2(-300, 0)));
        Assert.Equal(["down 10,20", "move 10,20", "move 100,-40", "move 100,-100", "up -100,0"], heard);
    }

    // --- PageDarg ---

    [Fact]
    public void PageDarg_with_IsMoveTrun_reports_each_threshold_crossing_from_where_the_last_report_was_made()
    {
        var area = Child(canvas, "Area", new Vector2(450, 800));
        var p = area.AddComponent<PageDarg>();
        p.IsMoveTrun = true;
        var dirs = new List<int>();
        p.OnEndDragAction = d => dirs.Add(d);
        // The first movement is sideways, which makes the gesture count.
        p.DragStarted(At(Vector2.Zero, new Vector2(5, 0)));
        float x = 0;
        // Steps of 5 px show that the threshold must be exceeded, not just met: nothing is
        // reported at 20, only at 25, and likewise at 50 rather than 45.
        for (int i = 0; i < 13; i++)
        {
            x += 5;
            p.Dragged(At(new Vector2(x, 0), new Vector2(5, 0)));
        }
        // 65 px: reports at 25 (past 20) and 50 (25 more); the last 15 stay below the threshold.
        Assert.Equal([3, 3], dirs);
        Assert.Equal(Centre + new Vector2(50, 0), p.beginPos);
        p.DragEnded(At(new Vector2(x, 0)));
        // The end of the gesture still reports: 0, because the 15 px left since the last report
        // are not enough for a direction.
        Assert.Equal([3, 3, 0], dirs);
    }

    /// <summary>
    /// A horizontal page ignores a gesture that begins vertically, even if it ends 30 px to the
    /// side. On a fixed axis a counted but short movement, here 10 px, reports 0. With no axis the
    /// larger component decides and a few pixels suffice: (4, 3) gives 3 for right, (0, 3) gives 2
    /// for up.
    /// </summary>
    [Theory]
    // axis, first movement, end offset, reported direction (none when the gesture does not count)
    [InlineData(EScrollDirection.Horizontal, 1f, 0f, -30f, 0f, "4")]
    [InlineData(EScrollDirection.Horizontal, 0f, 1f, -30f, 0f, "")]
    [InlineData(EScrollDirection.Vertical, 0f, 1f, 0f, -30f, "1")]
    [InlineData(EScrollDirection.Vertical, 0f, 1f, 0f, 10f, "0")]
    [InlineData(EScrollDirection.None, 1f, 0f, 0f, 3f, "2")]
    [InlineData(EScrollDirection.None, 1f, 0f, 4f, 3f, "3")]
    public void PageDarg_reports_the_direction_at_the_end(EScrollDirection axis, float fx0, float fy0, float dx, float dy, string heard)
    {
        var area = Child(canvas, "Area", new Vector2(450, 800));
        area.AddComponent<Image>();
        var p = area.AddComponent<PageDarg>();
        p.ScrollDirection = axis;
        var dirs = new List<int>();
        p.OnEndDragAction = d => dirs.Add(d);
        p.DragStarted(At(Vector2.Zero, new Vector2(fx0, fy0)));
        p.DragEnded(At(new Vector2(dx, dy)));
        Assert.Equal(heard, string.Join(",", dirs));
        p.SetRaycastTarget(false);
        Assert.False(area.GetComponent<Image>()!.RaycastTarget);
    }

    // --- ScrollHead, MoveByScroll, ScrollCell ---

    [Fact]
    public void ScrollHead_with_three_heads_reports_and_never_scrolls_and_with_four_ends_a_full_turn_later()
    {
        var strip = Child(canvas, "Strip", new Vector2(100, 100));
        // The object is inactive while the component is added, so the heads are in place before
        // activation starts the scroll. The same off and on again below makes it start over with
        // four heads.
        strip.SetActive(false);
        var h = strip.AddComponent<ScrollHead>();
        h.heads = Enumerable.Range(0, 3).Select(i => UIRect.Get(Child(strip, "H" + i, new Vector2(100, 100)))!).ToArray();
        strip.SetActive(true);
        fx.Frames(3);
        Assert.False(h.startScroll);
        Assert.Contains(fx.Lines(), l => l.Contains("at least 4 heads, has 3"));

        strip.SetActive(false);
        h.heads = Enumerable.Range(0, 4).Select(i => UIRect.Get(Child(strip, "G" + i, new Vector2(100, 100)))!).ToArray();
        strip.SetActive(true);
        Assert.True(h.startScroll);
        // Three of the four 100 high heads make the scroll distance, while the positions wrap at
        // 400, the height of all four.
        Assert.Equal(300f, h.totalHeight);
        fx.Frames(5);
        Assert.True(h.startScroll);
        Assert.Equal(150f, h.progress, 2);
        fx.Frames(6);
        Assert.False(h.startScroll);
        Assert.Equal(300f, h.progress, 2);
        // progress 300: head i at 100 − (300 + 100 i) mod 400.
        Assert.Equal([-200f, 100f, 0f, -100f], h.heads.Select(r => r.AnchoredPosition.Y).ToArray());
    }

    [Fact]
    public void MoveByScroll_follows_the_lists_position_clamped_to_its_ends()
    {
        var view = Child(canvas, "List", new Vector2(200, 200));
        var content = Child(view, "Content", new Vector2(200, 1200));
        UIRect.Get(content)!.Pivot = new Vector2(0.5f, 1f);
        UIRect.Get(content)!.AnchoredPosition = new Vector2(0, 100);
        var s = view.AddComponent<ScrollView>();
        s.Content = UIRect.Get(content);
        s.Horizontal = false;
        var marker = Child(canvas, "Marker", new Vector2(10, 10), new Vector2(5, 0));
        var m = marker.AddComponent<MoveByScroll>();
        m.offset = new Vector2(0, 100);
        m.SetScroll(view);
        fx.Frames(1);
        s.VerticalNormalizedPosition = 0.25f;
        fx.Frames(1);
        // A quarter of the 100 unit offset. The marker's x keeps its own 5 because the offset has
        // no x part.
        Assert.Equal(25f, UIRect.Get(marker)!.AnchoredPosition.Y, 2);
        Assert.Equal(5f, UIRect.Get(marker)!.AnchoredPosition.X);
    }

    [Fact]
    public void ScrollCell_pins_its_measured_size_as_its_preferred_size()
    {
        var cell = Child(canvas, "Cell", new Vector2(100, 40));
        var text = Child(cell, "Label", new Vector2(100, 40));
        var layout = cell.AddComponent<VerticalLayout>();
        var e = text.AddComponent<LayoutElement>();
        e.PreferredHeight = 70;
        e.PreferredWidth = 130;
        var c = cell.AddComponent<ScrollCell>();
        // The label asks for 130 × 70, more than the cell's 100 × 40. The cell's layout passes
        // that wish up, and the call writes it into a LayoutElement on the cell itself, which the
        // test never added.
        c.UpdateBounds();
        var pinned = cell.GetComponent<LayoutElement>()!;
        Assert.True(pinned.Enabled);
        Assert.Equal(70f, pinned.PreferredHeight);
        Assert.Equal(130f, pinned.PreferredWidth);
    }
}
