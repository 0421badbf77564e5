/*
 * Exercises the carousel by loading a number of entries, moving it, and reading back its position,
 * its cards and what it reported. List builds a viewport with a template card and hooks two
 * callbacks that append to focus and filled; tests clear these lists after LoadData when only
 * later reports matter. Movement comes from direct calls to the drag and click handlers, from
 * injected pointer input, or from setting current and calling Refresh. Tweens and the timer
 * advance only when the fixture runs frames, so a release or a tweened move is checked once before
 * the frames and once after.
 */
using System.Numerics;
using Tern.Client.Tests.Boot;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>
/// The card carousel: set-up and filling, the focus reports, drags (direct and through the pointer router)
/// with releases that settle on a card, clicks on side cards, wrapping, and the infinite mode's recycled
/// window over 0, 1, 2 and many entries. The overlay canvas is the 450 × 800 headless screen; the viewport
/// (the widget) is 600 × 200 in its middle, cards 200 × 200. Frames are 0.1 s, the settle tween 0.2 s.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class RoundSelectorListExTests : IDisposable
{
    readonly BootFixture fx = new(bootGameMain: false);
    readonly SceneObject canvas;
    /// <summary>
    /// Each entry is the name of the focused card, which is its data position as text, with "
    /// clicked" added when the report came with the click flag set.
    /// </summary>
    readonly List<string> focus = [];
    /// <summary>
    /// Data positions in the order in which the carousel asked for them to be filled.
    /// </summary>
    readonly List<int> filled = [];

    /// <summary>
    /// The router and the hit tester matter only to the test that injects pointer input; the others
    /// call the carousel's handlers themselves.
    /// </summary>
    public RoundSelectorListExTests()
    {
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHitTester>();
        UIRect.Ensure(canvas).SizeDelta = new Vector2(450, 800);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Returns a carousel that is configured but not loaded. The callbacks are attached before the
    /// caller's LoadData, so the first fill and the first focus report are recorded too, and setup
    /// runs before either callback is in place.
    /// </summary>
    RoundSelectorListEx List(int shown = 3, bool loop = false, bool infinite = false, Action<RoundSelectorListEx>? setup = null)
    {
        var view = new SceneObject("Carousel");
        view.Node.SetParent(canvas.Node, false);
        UIRect.Ensure(view).SizeDelta = new Vector2(600, 200);
        view.AddComponent<Image>();
        var card = new SceneObject("Card");
        card.Node.SetParent(view.Node, false);
        UIRect.Ensure(card).SizeDelta = new Vector2(200, 200);
        card.AddComponent<Image>();
        var list = view.AddComponent<RoundSelectorListEx>();
        list.template = card;
        list.showCardCount = shown;
        list.isLoop = loop;
        list.InfinateMode = infinite;
        setup?.Invoke(list);
        list.onFocusCell = (o, clicked) => focus.Add(o.Name + (clicked ? " clicked" : ""));
        list.onCellValid = (pos, o) => filled.Add(pos);
        return list;
    }

    /// <summary>
    /// Only the delta is filled in. A negative dx, a drag to the left, moves the carousel forward
    /// to higher positions.
    /// </summary>
    static PointerInfo Move(float dx, float dy = 0) => new(null) { Delta = new Vector2(dx, dy) };

    /// <summary>
    /// Runs no frame, so on return the release has only started to settle. Callers then run 4
    /// frames, 0.4 s, which is more than the 0.2 s tween needs.
    /// </summary>
    static void Drag(RoundSelectorListEx list, params float[] moves)
    {
        list.DragStarted(Move(0));
        foreach (var m in moves) list.Dragged(Move(m));
        list.DragEnded(Move(0));
    }

    [Fact]
    public void Five_entries_without_looping_fill_in_order_and_focus_the_first_card_once()
    {
        var list = List();
        list.LoadData(5);
        // This is a slot among the shown cards and not a data position: the slot is 2 while the
        // focused entry is 0.
        Assert.Equal(2, list.centerCardIdx);
        Assert.Equal(1f, list.p);
        Assert.Equal([0, 1, 2, 3, 4], filled);
        Assert.Equal(["0"], focus);
        Assert.Equal(0, list.curTop);
        // 600 wide, three 200-wide cards: no gap; the focused card in the middle at full size.
        Assert.Equal(200f, list.offset);
        Assert.Equal(Vector2.Zero, UIRect.Get(list.nodes[0].obj)!.AnchoredPosition);
        Assert.Equal(new Vector2(200, 0), UIRect.Get(list.nodes[1].obj)!.AnchoredPosition);
        Assert.Equal(1f, list.nodes[0].obj!.Node.LocalScale.X, 4);
        Assert.Equal(0.5f, list.nodes[1].obj!.Node.LocalScale.X, 4);
        Assert.False(list.template!.ActiveSelf);
    }

    [Theory]
    // entries, centre slot: odd counts centre on the middle, even ones on the one before it, clamped to the shown cards
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    public void The_centre_slot_depends_on_odd_or_even_counts(int entries, int centre)
    {
        var list = List();
        list.LoadData(entries);
        Assert.Equal(centre, list.centerCardIdx);
        Assert.Equal(entries, list.nodes.Count);
    }

    [Theory]
    // drag moves (pixels; speed 0.01 a pixel: -100 is one card forward), where it settles
    [InlineData(new float[] { -120 }, 1)]
    [InlineData(new float[] { -40 }, 0)]
    [InlineData(new float[] { -150 }, 2)] // 1.5 rounds to even
    [InlineData(new float[] { -250 }, 2)] // 2.5 rounds to even
    [InlineData(new float[] { -3000, -3000 }, 4)] // a fast flick past the last card
    [InlineData(new float[] { 5000 }, 0)] // and past the first
    public void A_drag_without_looping_settles_on_a_card_within_the_ends(float[] moves, int settled)
    {
        var list = List();
        list.LoadData(5);
        // Drops the report LoadData made for card 0, so that the check for an empty list below
        // sees only what the drag caused.
        focus.Clear();
        Drag(list, moves);
        // The drag has already ended here, but the flag stays up until the settle tween is done.
        Assert.True(list.isDraging);
        fx.Frames(4);
        Assert.False(list.isDraging);
        Assert.Equal(settled, list.current);
        Assert.Equal(settled, list.curTop);
        // Settling back on the card that was focused reports nothing new.
        if (settled == 0) Assert.Empty(focus);
        else Assert.Equal(settled.ToString(), focus[^1]);
    }

    [Fact]
    public void With_looping_and_four_entries_a_release_at_3_6_goes_to_4_which_wraps_to_0()
    {
        var list = List(loop: true);
        list.LoadData(4);
        // 360 px at 0.01 a pixel is 3.6 cards. That rounds to 4, one past the last position, which
        // is position 0 again.
        Drag(list, -360);
        Assert.Equal(3.6f, list.current, 4);
        fx.Frames(4);
        Assert.Equal(0f, list.current);
        Assert.Equal(0, list.curTop);
    }

    [Theory]
    // entries, drag (pixels), where a looping list ends: fast flicks wrap by whole laps
    [InlineData(4, 500, 3f)]
    [InlineData(4, -1300, 1f)]
    [InlineData(10, 3500, 5f)]
    [InlineData(10, -3500, 5f)]
    public void Fast_flicks_past_the_ends_of_a_looping_list_wrap_by_whole_laps(int entries, float drag, float settled)
    {
        var list = List(loop: true);
        list.LoadData(entries);
        // A drag of 500 px goes to -5, and two laps of 4 bring it to 3; -1300 px goes to 13, and
        // three laps less leave 1. With ten entries, -35 and 35 both end on 5.
        Drag(list, drag);
        fx.Frames(4);
        Assert.Equal(settled, list.current, 3);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "0 clicked")]
    public void A_click_on_the_focused_card_reports_only_when_asked(bool dontCast, string heard)
    {
        var list = List();
        list.DontCastClickTop = dontCast;
        list.LoadData(5);
        focus.Clear();
        // Card 0 is already in the middle, so no movement starts whichever way the flag is set;
        // DontCastClickTop decides only whether the click is reported.
        list.PointerClicked(new PointerInfo(null) { RawPointerPress = list.nodes[0].obj });
        Assert.Equal(heard, string.Join(",", focus));
        Assert.False(list.isBringup);
    }

    [Fact]
    public void A_click_on_a_side_card_brings_it_up_and_reports_it_and_a_press_on_no_card_is_ignored()
    {
        var list = List();
        list.LoadData(5);
        focus.Clear();
        // The press landed on the viewport itself, which is none of the cards, so there is nothing
        // to bring up.
        list.PointerClicked(new PointerInfo(null) { RawPointerPress = list.SceneObject });
        Assert.False(list.isBringup);
        list.PointerClicked(new PointerInfo(null) { RawPointerPress = list.nodes[1].obj });
        Assert.True(list.isBringup);
        fx.Frames(4);
        Assert.False(list.isBringup);
        Assert.Equal(1f, list.current);
        // The last report for a card brought up from the side carries no click flag, unlike a
        // click on the card already in focus.
        Assert.Equal("1", focus[^1]);
    }

    [Fact]
    public void Infinite_mode_keeps_five_cards_and_refills_exactly_the_one_that_comes_into_view()
    {
        var list = List(infinite: true);
        list.LoadData(100);
        Assert.Equal(5, list.nodes.Count);
        // The template is a child of the viewport as well, hence the one subtracted.
        Assert.Equal(5, list.SceneObject.Node.ChildCount - 1);
        // Three shown cards plus two spare ones make a window of five around position 0, and
        // positions before the start wrap to the end of the data.
        Assert.Equal([98, 99, 0, 1, 2], list.cur_indexs);
        Assert.Equal([0, 1, 2, 98, 99], filled.Order());
        filled.Clear();
        list.DragStarted(Move(0));
        list.Dragged(Move(-30));
        list.Dragged(Move(-10));
        // Still on card 0: the window stays and nobody is refilled.
        Assert.Empty(filled);
        // The total is now 60 px, or 0.6 of a card, which rounds to 1 where the earlier 0.4
        // rounded to 0. The window moves on by one, so the card that showed 98 is reused for 3 and
        // the other four keep their content.
        list.Dragged(Move(-20));
        Assert.Equal([3], filled);
        Assert.Equal([99, 0, 1, 2, 3], list.cur_indexs);
        Assert.Equal("3", list.pos2Node[3].obj!.Name);
    }

    [Theory]
    // shown cards, entries: every window fits the pool, holds distinct positions of the data and fills each card once
    [InlineData(3, 0)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 7)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 5)]
    [InlineData(4, 100)]
    [InlineData(1, 100)]
    public void Infinite_windows_stay_inside_the_pool_and_the_data_for_any_count(int shown, int entries)
    {
        var list = List(shown, infinite: true);
        list.LoadData(entries);
        // The pool is two cards larger than the view unless the data is shorter: 3 shown of 100
        // gives 5, 4 shown of 5 gives 5, and no entries give no cards.
        int cards = Math.Min(shown + 2, entries);
        Assert.Equal(cards, list.nodes.Count);
        for (int step = 0; step < 25; step++)
        {
            Assert.All(list.nodes, n => Assert.InRange(n.pos, 0, Math.Max(0, entries - 1)));
            // No position may be shown by two cards at once, which is hardest to keep when the
            // window is as long as the data.
            Assert.Equal(cards, list.nodes.Select(n => n.pos).Distinct().Count());
            Assert.All(filled, p => Assert.InRange(p, 0, entries - 1));
            // Catches a division by zero with very few entries, which would show up as NaN or
            // infinity in the layout.
            Assert.All(list.nodes, n => Assert.True(float.IsFinite(n.obj!.Node.LocalScale.X) && float.IsFinite(UIRect.Get(n.obj)!.AnchoredPosition.X)));
            // 37 px is not a whole number of cards, so the window is checked at many different
            // fractions between cards and not just when one is centred.
            list.Dragged(Move(-37));
            list.DragStarted(Move(0));
        }
        if (entries > 0) Assert.InRange(list.current, 0f, entries);
    }

    // What a scroll or a script does, to the scrolled carousel and to the settings of the one loaded anew.
    public static TheoryData<int, int, string> ScrollRuns => new()
    {
        // shown cards, entries, steps: "+1"/"-1" whole cards (or "+0.3", fractions), "centre", "scale", "offset", "pivot" (the viewport's)
        { 3, 100, "+1 +1 +1 -1 -1 -1 -1 -1 +1" },
        { 3, 7, "+1 +1 +1 +1 +1 +1 +1 +1 -1 -1 -1 -1 -1 -1 -1 -1 -1" },
        { 3, 100, "+0.3 +1 +1 -0.6 -1 +0.3 +1" },
        { 3, 100, "+1 centre +1 +1 scale -1 offset +1 pivot -1 -1" },
        { 5, 20, "+1 +1 -1 +0.5 +1 -1 -0.5 -1 -1" },
        { 1, 10, "+1 +1 -1 -1 -1" },
        { 3, 3, "+1 +1 +1 -1 -1" },
        { 3, 2, "+1 +1 -1" },
    };

    /// <summary>
    /// Guards against state left over from scrolling: a card that has been recycled or moved must
    /// stand exactly where a carousel loaded afresh would put it. The comparison is made after
    /// every step, so a failure names the step that broke it. One run goes eight cards forward over
    /// seven entries and so passes the end of the data.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScrollRuns))]
    public void A_scrolled_infinite_carousel_places_every_card_as_one_loaded_anew_at_that_place(int shown, int entries, string run)
    {
        // Setting changes made so far, replayed on each fresh carousel so that it differs from the
        // scrolled one only in how it got to its position.
        var settings = new List<Action<RoundSelectorListEx>>();
        var scrolled = List(shown, infinite: true, setup: l => l.scaleMode = RoundSelectorListEx.ScaleMode.All);
        scrolled.LoadData(entries);
        foreach (var what in run.Split(' '))
        {
            Action<RoundSelectorListEx>? change = what switch
            {
                "centre" => l => l.center = new Vector2(30, -10),
                "scale" => l => l.scale = 0.8f,
                "offset" => l => l.PositionOffest = new Vector2(0, 25),
                "pivot" => l => UIRect.Get(l.SceneObject)!.Pivot = new Vector2(0.2f, 0.7f),
                _ => null,
            };
            // The invariant culture keeps "+0.3" readable on machines whose decimal separator is a
            // comma.
            if (change is null) scrolled.current += float.Parse(what, System.Globalization.CultureInfo.InvariantCulture);
            else
            {
                change(scrolled);
                settings.Add(change);
            }
            scrolled.Refresh();

            var fresh = List(shown, infinite: true, setup: l => l.scaleMode = RoundSelectorListEx.ScaleMode.All);
            // Set up with no entries first (that sets the centre), then changed and loaded: no card ever stood elsewhere.
            fresh.LoadData(0);
            foreach (var set in settings) set(fresh);
            fresh.LoadData(entries, 0);
            // The position is copied and not scrolled to, so the fresh carousel gets there in a
            // single Refresh.
            fresh.current = scrolled.current;
            fresh.Refresh();
            // A viewport's new pivot reaches the cards' nodes when the canvas next applies its rectangles.
            fx.Frames(1);
            foreach (var node in scrolled.nodes)
            {
                // Cards are paired by data position because scrolling changes which object shows
                // which entry. Single also fails when the fresh window lacks that position or
                // holds it twice.
                var twin = fresh.nodes.Single(n => n.pos == node.pos);
                Assert.Equal(twin.obj!.Name, node.obj!.Name);
                Assert.True(Vector3.Distance(twin.obj.Node.LocalPosition, node.obj.Node.LocalPosition) < 1e-3f,
                    $"after '{what}': card {node.pos} at {node.obj.Node.LocalPosition}, loaded anew at {twin.obj.Node.LocalPosition}");
                Assert.True(Vector2.Distance(UIRect.Get(twin.obj)!.AnchoredPosition, UIRect.Get(node.obj)!.AnchoredPosition) < 1e-3f,
                    $"after '{what}': card {node.pos} anchored at {UIRect.Get(node.obj)!.AnchoredPosition}, loaded anew at {UIRect.Get(twin.obj)!.AnchoredPosition}");
                Assert.True(Vector3.Distance(twin.obj.Node.LocalScale, node.obj.Node.LocalScale) < 1e-5f,
                    $"after '{what}': card {node.pos} scaled {node.obj.Node.LocalScale}, loaded anew {twin.obj.Node.LocalScale}");
            }
            // Removed at once, so that fresh carousels do not pile up on the canvas from step to
            // step.
            EngineObject.DestroyImmediate(fresh.SceneObject);
        }
    }

    [Fact]
    public void The_fill_flag_is_cleared_when_read_and_raised_only_by_a_new_position()
    {
        var n = new RoundSelectorListEx.Node { obj = new SceneObject("c") };
        n.SetIndexAndPos(0, 4);
        Assert.True(n.IsCanCast);
        // The read just above already cleared the flag, so the same property now answers
        // differently. Code that needs the answer twice has to keep it.
        Assert.False(n.IsCanCast);
        n.SetPos(4);
        Assert.False(n.IsCanCast);
        n.SetPos(5);
        Assert.Equal("5", n.obj.Name);
        Assert.True(n.IsCanCast);
        // The position is still 5 and the flag was cleared by the last read, yet it goes up again:
        // SetIndexAndPos with a new index asks for a fill, whereas SetPos with an unchanged
        // position does not.
        n.SetIndexAndPos(1, 5);
        Assert.True(n.IsCanCast);
    }

    [Fact]
    public void BringUp_jumps_or_tweens_and_ignores_positions_no_card_shows()
    {
        var list = List();
        list.LoadData(5);
        focus.Clear();
        // Five entries give positions 0 to 4, so no card shows 9 and the call must leave both the
        // movement and the focus alone.
        list.BringUp(9, true);
        Assert.False(list.isBringup);
        Assert.Empty(focus);
        // Without the second argument the carousel jumps, so position and report are there before
        // any frame has run.
        list.BringUp(3);
        Assert.Equal(3f, list.current);
        Assert.Equal("3", focus[^1]);
        list.BringUp(1, true);
        Assert.True(list.isBringup);
        // A drag cannot take over while a card is being brought up; the tween carries on and ends
        // on 1.
        list.DragStarted(Move(0));
        Assert.False(list.isDraging);
        fx.Frames(4);
        Assert.Equal(1f, list.current);
        Assert.True(list.IsOnTop(list.nodes[1].obj));
        Assert.False(list.IsOnTop(list.nodes[0].obj));
    }

    [Fact]
    public void The_timer_advances_one_card_each_interval_and_wraps()
    {
        var list = List(loop: true, setup: l => l.BringupInternal = 0.5f);
        list.LoadData(3);
        // 0.6 s passes the 0.5 s interval once. The 1.5 s further down hold three more advances, 1
        // to 2 to 0 to 1, so ending on the same card shows that the list wrapped.
        fx.Frames(6);
        Assert.Equal(1, list.curTop);
        fx.Frames(15);
        Assert.Equal(1, list.curTop);
        Assert.True(list.IsReachEnd is false);
    }

    [Fact]
    public void A_mouse_drag_through_the_router_moves_the_carousel_like_a_touch()
    {
        var list = List();
        // Half the pixel speed the other tests use, so 400 px make two cards and the whole drag
        // fits into the 450 px window, from x 420 down to 20.
        list.speed = 1f / 200f;
        list.LoadData(5);
        fx.Frames(1);
        // The viewport spans window x 0..450 at y 300..500; drag 400 px to the left in 40 px steps.
        var at = new Vector2(420, 400);
        fx.Backend.InjectPointerMove(at);
        fx.Frames(1);
        fx.Backend.InjectPointerDown(at);
        fx.Frames(1);
        // One frame after each move lets the router deliver it as a step of its own. The position
        // of 2 checked below needs all 400 px, the first 40 included.
        for (int i = 1; i <= 10; i++)
        {
            fx.Backend.InjectPointerMove(at - new Vector2(40 * i, 0));
            fx.Frames(1);
        }
        Assert.True(list.isDraging);
        Assert.Equal(2f, list.current, 3);
        fx.Backend.InjectPointerUp(at - new Vector2(400, 0));
        fx.Frames(4);
        Assert.False(list.isDraging);
        Assert.Equal(2f, list.current);
        Assert.Equal("2", focus[^1]);
    }

    [Fact]
    public void Without_a_template_LoadData_reports_and_shows_nothing_and_Clear_destroys_the_cards()
    {
        var view = new SceneObject("Empty");
        view.Node.SetParent(canvas.Node, false);
        var bare = view.AddComponent<RoundSelectorListEx>();
        bare.LoadData(5);
        Assert.Empty(bare.nodes);
        Assert.Contains(fx.Lines(), l => l.Contains("no card template"));
        // With no cards, Refresh must not throw and a drag must not start.
        bare.Refresh();
        bare.DragStarted(Move(0));
        Assert.False(bare.isDraging);

        var list = List();
        list.LoadData(3);
        // Copied before Clear, which empties nodes and would leave no cards to check.
        var cards = list.nodes.Select(n => n.obj!).ToArray();
        list.Clear();
        fx.Frames(1);
        Assert.All(cards, c => Assert.True(c.IsDestroyed));
        // Clear drops the focus callback as well as the cards, so whoever loads the carousel again
        // has to set it again.
        Assert.Null(list.onFocusCell);
        Assert.Empty(list.nodes);
    }

    [Fact]
    public void The_mask_padding_narrows_what_is_drawn_and_hit()
    {
        var list = List();
        list.LoadData(5);
        // Four different numbers, so that two swapped sides would be noticed.
        list.SetRectMaskSize(10, 20, 30, 40);
        Assert.Equal(new Vector4(10, 20, 30, 40), list.mask!.Padding);
    }
}
