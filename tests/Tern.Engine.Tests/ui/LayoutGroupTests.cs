/*
 * Tests the vertical, horizontal and grid layouts, the size fitter and text measured inside them.
 * A typical test builds a parent rectangle with a layout component, adds children, calls
 * LayoutQueue.RebuildDirty and compares the resulting rectangles with sums worked out by hand.
 * Nothing is read before that call, since it is what applies the pending layout. Child makes
 * children with explicit layout sizes, while Frame turns world corners into top-left coordinates
 * for AssertFrame. The last test lets whole frames drive the layout instead and measures
 * allocations.
 */
using System.Numerics;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Engine.Tests.UI;

public class LayoutGroupTests : EngineTest
{
    /// <summary>
    /// Adds a child whose LayoutElement carries the given sizes; a dimension left out stays at -1.
    /// The rectangle itself starts at 10 × 10, so any other size seen later was set by the layout.
    /// </summary>
    private static UIRect Child(UIRect parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        var r = Ui.Rect(parent.Node, name, Vector2.Zero, new Vector2(10, 10));
        var e = r.SceneObject.AddComponent<LayoutElement>();
        e.MinWidth = minW; e.PreferredWidth = prefW; e.FlexibleWidth = flexW;
        e.MinHeight = minH; e.PreferredHeight = prefH; e.FlexibleHeight = flexH;
        return r;
    }

    // Edges of a child in its parent's top-left frame: (left, top, width, height), y measured downwards.
    private static Vector4 Frame(UIRect parent, UIRect child)
    {
        // Corner 0 is bottom left, 1 top left and 2 top right. World y grows upwards, so the top
        // edge is the parent's top minus the child's top.
        var p = parent.GetWorldCorners();
        var c = child.GetWorldCorners();
        return new Vector4(c[0].X - p[1].X, p[1].Y - c[1].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// Compares all four edges at once by distance, so tiny float errors in the layout sums do not
    /// fail a test.
    /// </summary>
    private static void AssertFrame(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The children need 40 + 60 + 30 plus two gaps of 5, so 140 of the 260 left inside the
    /// padding. Expansion shares the spare 120 equally, 40 each, giving 80, 100 and 70; the second
    /// top is then 20 + 80 + 5 = 105.
    /// </summary>
    [Theory]
    // force-expand height -> tops and heights of three children (preferred 40, 60, 30)
    [InlineData(false, 20f, 65f, 130f, 40f, 60f, 30f)]
    [InlineData(true, 20f, 105f, 210f, 80f, 100f, 70f)]
    public void Vertical_group_stacks_with_padding_spacing_and_expansion(bool expandHeight,
        float top0, float top1, float top2, float h0, float h1, float h2)
    {
        var parent = Ui.Rect(null, "list", Vector2.Zero, new Vector2(200, 300));
        var g = parent.SceneObject.AddComponent<VerticalLayout>();
        g.Padding = new RectPadding(10, 10, 20, 20);
        g.Spacing = 5;
        g.ChildForceExpandHeight = expandHeight;
        var a = Child(parent, "a", prefH: 40);
        var b = Child(parent, "b", prefH: 60);
        var c = Child(parent, "c", prefH: 30);

        LayoutQueue.RebuildDirty();

        // Widths: force-expanded across the padding.
        AssertFrame(new Vector4(10, top0, 180, h0), Frame(parent, a));
        AssertFrame(new Vector4(10, top1, 180, h1), Frame(parent, b));
        AssertFrame(new Vector4(10, top2, 180, h2), Frame(parent, c));
    }

    /// <summary>
    /// The last case is narrower than the minimum sum of 150: the children keep their 50 each and
    /// run past the parent's edge rather than shrink further.
    /// </summary>
    [Theory]
    // Width 300: exactly the preferred sizes. 420: the 120 left over goes by flexible size 0 : 1 : 2.
    // 210: between min (150) and preferred (300), every child gets 40 % of the way.
    [InlineData(300f, 100f, 100f, 100f)]
    [InlineData(420f, 100f, 140f, 180f)]
    [InlineData(210f, 70f, 70f, 70f)]
    [InlineData(100f, 50f, 50f, 50f)]
    public void Horizontal_group_shares_space_from_min_through_preferred_to_flexible(float width, float w0, float w1, float w2)
    {
        var parent = Ui.Rect(null, "row", Vector2.Zero, new Vector2(width, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayout>();
        // Force expansion is turned off so that the child with flexible size 0 gets none of the
        // spare width.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = Child(parent, "a", 50, 100, 0);
        var b = Child(parent, "b", 50, 100, 1);
        var c = Child(parent, "c", 50, 100, 2);

        LayoutQueue.RebuildDirty();

        Assert.Equal(w0, Frame(parent, a).Z, 3);
        Assert.Equal(w1, Frame(parent, b).Z, 3);
        Assert.Equal(w2, Frame(parent, c).Z, 3);
        // No padding or spacing is set, so each child starts where the previous widths end; at
        // width 420 the third starts at 100 + 140 = 240.
        Assert.Equal(w0, Frame(parent, b).X, 3);
        Assert.Equal(w0 + w1, Frame(parent, c).X, 3);
    }

    [Fact]
    public void Uncontrolled_children_keep_their_size_and_follow_the_alignment()
    {
        var parent = Ui.Rect(null, "row", Vector2.Zero, new Vector2(300, 100));
        var g = parent.SceneObject.AddComponent<HorizontalLayout>();
        // With control off the group only positions its children, and their own sizes of 50 × 20
        // and 70 × 40 must survive.
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.ChildAlignment = Tern.Engine.Text.TextAlign.LowerRight;
        var a = Ui.Rect(parent.Node, "a", Vector2.Zero, new Vector2(50, 20));
        var b = Ui.Rect(parent.Node, "b", Vector2.Zero, new Vector2(70, 40));

        LayoutQueue.RebuildDirty();

        // The row is 120 wide, so aligned right it starts at 300 - 120 = 180. Each child is
        // aligned to the bottom by itself: tops are 100 - 20 = 80 and 100 - 40 = 60.
        AssertFrame(new Vector4(180, 80, 50, 20), Frame(parent, a));
        AssertFrame(new Vector4(230, 60, 70, 40), Frame(parent, b));
    }

    /// <summary>
    /// Inside the padding 320 is left, exactly 3 × 100 + 2 × 10, so a third column just fits. One
    /// step is 110 across and 60 down, which puts child 4 at left 5 + 110 = 115, top 5 + 60 = 65,
    /// or with two columns at top 5 + 2 × 60 = 125.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, -50f + 165f, 65f)] // 3 columns fit: child 4 sits at column 1, row 1
    [InlineData(GridConstraint.FixedColumnCount, 2, 5f, 125f)] // 2 columns: child 4 at column 0, row 2
    public void Grid_places_cells_row_by_row(GridConstraint constraint, int count, float left, float top)
    {
        var parent = Ui.Rect(null, "grid", Vector2.Zero, new Vector2(330, 200));
        var g = parent.SceneObject.AddComponent<GridLayout>();
        g.Padding = new RectPadding(5, 5, 5, 5);
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        // The flexible case passes 0, which means the count keeps its default here.
        if (count > 0) g.ConstraintCount = count;
        // ToArray creates the children at once and in index order, which is the order the grid
        // places them in. They start at 1 × 1, so the 100 × 50 in the asserts can only come from
        // CellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect(parent.Node, "cell" + i, Vector2.Zero, Vector2.One)).ToArray();

        LayoutQueue.RebuildDirty();

        AssertFrame(new Vector4(5, 5, 100, 50), Frame(parent, cells[0]));
        AssertFrame(new Vector4(left, top, 100, 50), Frame(parent, cells[4]));
    }

    [Fact]
    public void Grid_reports_the_height_its_rows_need()
    {
        var parent = Ui.Rect(null, "grid", Vector2.Zero, new Vector2(220, 10));
        var g = parent.SceneObject.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(20, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        parent.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) Ui.Rect(parent.Node, "cell" + i, Vector2.Zero, Vector2.One);

        LayoutQueue.RebuildDirty();

        // Five cells in two columns take three rows, the last one half empty, with two gaps
        // between them: 170 in place of the initial 10.
        Assert.Equal(3 * 50 + 2 * 10, parent.Size.Y, 3);
    }

    [Fact]
    public void Fitted_list_grows_and_shrinks_with_its_children_and_is_rebuilt_only_when_something_changed()
    {
        var list = Ui.Rect(null, "list", Vector2.Zero, new Vector2(200, 0));
        var g = list.SceneObject.AddComponent<VerticalLayout>();
        g.Padding = new RectPadding(0, 0, 10, 10);
        g.Spacing = 5;
        g.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(list, "a", prefH: 40);
        var b = Child(list, "b", prefH: 60);

        LayoutQueue.RebuildDirty();
        // 40 + 60, one gap of 5 and 20 of vertical padding.
        Assert.Equal(125f, list.Size.Y, 3);

        // Nothing changed: nothing is rebuilt.
        LayoutQueue.RebuildDirty();
        // The count is cumulative, so it is read after a call that had nothing new to do and
        // compared over one more such call.
        long count = LayoutQueue.RebuildCount;
        LayoutQueue.RebuildDirty();
        Assert.Equal(count, LayoutQueue.RebuildCount);

        Child(list, "c", prefH: 30);
        LayoutQueue.RebuildDirty();
        // The new child adds its 30 and one more gap of 5.
        Assert.Equal(160f, list.Size.Y, 3);

        b.SceneObject.SetActive(false);
        LayoutQueue.RebuildDirty();
        // An inactive child gives up its gap as well as its height: 160 - 60 - 5 = 95.
        Assert.Equal(95f, list.Size.Y, 3);

        // IgnoreLayout is set before the child is activated again, so the height must stay at 95
        // although the child is visible.
        b.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        b.SceneObject.SetActive(true);
        LayoutQueue.RebuildDirty();
        Assert.Equal(95f, list.Size.Y, 3);
    }

    [Fact]
    public void Wrapped_text_height_depends_on_the_width_the_group_gives_it()
    {
        var list = Ui.Rect(null, "list", Vector2.Zero, new Vector2(120, 0));
        var g = list.SceneObject.AddComponent<VerticalLayout>();
        g.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = Ui.Rect(list.Node, "label", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<UIText>();
        text.FontSize = 20;
        text.Value = "one two three four five six";

        LayoutQueue.RebuildDirty();
        float narrow = list.Size.Y;
        // Only the width changes. The text has to be measured again at the new width, where it
        // fits on one line and the list shrinks to a single line height.
        list.SizeDelta = new Vector2(2000, list.SizeDelta.Y);
        LayoutQueue.RebuildDirty();
        float wide = list.Size.Y;

        Assert.Equal(text.Layout!.LineHeight, wide, 2);
        Assert.True(narrow >= 3 * wide, $"narrow {narrow} should hold several lines of {wide}");
    }

    [Fact]
    public void Texts_that_change_inside_a_layout_allocate_nothing_once_warmed()
    {
        // A row sized by its texts (the layout measures them) and a plain label, on a drawn canvas.
        var canvas = Ui.Canvas("Canvas");
        var row = Ui.Rect(canvas.Node, "row", Vector2.Zero, new Vector2(400, 60));
        row.SceneObject.AddComponent<HorizontalLayout>();
        var texts = new List<UIText>();
        foreach (var name in new[] { "name", "number" })
        {
            var t = Ui.Rect(row.Node, name, Vector2.Zero, new Vector2(100, 60)).SceneObject.AddComponent<UIText>();
            t.FontSize = 24;
            texts.Add(t);
        }
        // This label lies outside the row, so no layout sizes it; its fixed width of 120 makes the
        // long value wrap.
        var label = Ui.Rect(canvas.Node, "label", new Vector2(0, 100), new Vector2(120, 80)).SceneObject.AddComponent<UIText>();
        label.FontSize = 20;
        texts.Add(label);
        // Shorter and longer in turn, wrapped and not: every list of the layouts grows and shrinks.
        string[] values = ["Card 7", "Card 10000 and a long tail that wraps", "", "x", "Card 123\nsecond line", "9"];
        long rebuilds = LayoutQueue.RebuildCount;

        void Cycle()
        {
            foreach (var v in values)
            {
                foreach (var t in texts) t.Value = v;
                Frames(1);
            }
        }
        // The warm-up cycles let buffers grow to the largest value before allocations are counted.
        for (int i = 0; i < 3; i++) Cycle();
        // Guards the result below: zero allocations would prove nothing if the texts never caused
        // a rebuild.
        Assert.True(LayoutQueue.RebuildCount > rebuilds, "the row's layout was never rebuilt");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {5 * values.Length} frames of text changes");
        // "9" is the last value of a cycle, so finding only its glyph shows that the label really
        // followed the changes.
        Assert.Equal("9", string.Concat(label.Layout!.Glyphs.Select(g => char.ConvertFromUtf32(g.CodePoint))));
    }
}
