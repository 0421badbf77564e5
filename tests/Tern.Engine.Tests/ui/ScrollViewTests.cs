/*
 * Drives a ScrollView through injected pointer and wheel input and checks where its content ends
 * up. The constructor builds a 200 × 200 view holding a 1000-unit column, which leaves 800 units
 * of travel: anchored y 0 is the top and 800 the bottom. Drag and Wheel inject input and run
 * frames so that the PointerRouter can deliver it, and the tests then read the content's anchored
 * position. One test calls the wheel handler directly to stay within a single frame.
 */
using System.Numerics;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

public class ScrollViewTests : EngineTest
{
    private readonly ScrollView _scroll;
    private readonly UIRect _content;
    /// <summary>
    /// Collects the normalised positions reported by OnValueChanged. xUnit makes a new instance of
    /// the class for each test, so nothing carries over from another one.
    /// </summary>
    private readonly List<Vector2> _changes = new();

    public ScrollViewTests()
    {
        // Without a router in the scene the injected input would have nobody to deliver it to the
        // view.
        new SceneObject("events").AddComponent<PointerRouter>();
        var canvas = Ui.Canvas("Canvas");
        var view = Ui.Image(canvas.Node, "view", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<RectClip>();
        _scroll = view.SceneObject.AddComponent<ScrollView>();
        _scroll.Horizontal = false;
        // A 1000-unit column hanging from the view's top edge.
        _content = Ui.Rect(view.Node, "content", Vector2.Zero, new Vector2(0, 1000));
        // Stretched across the view and pinned to its top, so the size delta (0, 1000) means as
        // wide as the view and 1000 tall. With the pivot on the top edge too, anchored y is simply
        // the distance scrolled.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        _scroll.OnValueChanged.AddListener(_changes.Add);
        // One frame before any test acts, so input and readings start from a scene that has been
        // updated with this layout.
        Frames(1);
    }

    /// <summary>
    /// Presses at the centre, moves 20 up to start the drag, then moves dy further in equal steps
    /// with a frame for each. The first 20 do not move the content: Drag(100) ends with the pointer
    /// at +120 and the content at 100. With release false the button stays down, and the caller
    /// must continue from an offset of 20 + dy.
    /// </summary>
    private void Drag(float dy, int steps = 1, bool release = true)
    {
        Backend.InjectPointerDown(Ui.Window(Ui.Centre));
        Frames(1);
        Backend.InjectPointerMove(Ui.Window(Ui.Centre + new Vector2(0, 20)));
        Frames(1); // past the threshold: the drag starts here
        for (int i = 1; i <= steps; i++)
        {
            Backend.InjectPointerMove(Ui.Window(Ui.Centre + new Vector2(0, 20 + dy * i / steps)));
            Frames(1);
        }
        if (release)
        {
            Backend.InjectPointerUp(Ui.Window(Ui.Centre + new Vector2(0, 20 + dy)));
            Frames(1);
        }
    }

    [Fact]
    public void Starts_at_the_top_and_a_drag_moves_the_content_with_the_pointer()
    {
        // Inertia would carry the content on after the release and spoil the exact positions
        // below.
        _scroll.Inertia = false;
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 4);
        Drag(100);
        Assert.Equal(100f, _content.AnchoredPosition.Y, 3);
        // 100 of the 800 units of travel are used and 1 is the top: 1 - 100 / 800 = 0.875.
        Assert.Equal(0.875f, _scroll.VerticalNormalizedPosition, 4);
        Assert.NotEmpty(_changes);
        Assert.Equal(0.875f, _changes[^1].Y, 4);
        // The recycling hook: the rows of content y -300..-100 are in view.
        var view = _scroll.ViewBoundsInContent;
        // Content coordinates start at its top edge and go down into negatives. Scrolled by 100,
        // the 200-unit view shows -100 down to -300.
        Assert.Equal(-300f, view.YMin, 3);
        Assert.Equal(-100f, view.YMax, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_its_end()
    {
        _scroll.EdgeMode = ScrollEdgeMode.Clamped;
        // Pulls down while already at the top, which is the direction with no travel left.
        Drag(-150);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Elastic_content_gives_less_than_the_pull_and_springs_back()
    {
        _scroll.EdgeMode = ScrollEdgeMode.Elastic;
        Drag(-150, release: false);
        float pulled = _content.AnchoredPosition.Y;
        // The pull is 150, so the content must follow, but by less than the full distance.
        Assert.InRange(pulled, -149f, -1f);
        // The drag left the pointer at 20 - 150 = -130, so the release happens on the spot without
        // a further move.
        Backend.InjectPointerUp(Ui.Window(Ui.Centre + new Vector2(0, -130)));
        Frames(20);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_release_and_slows_to_a_stop()
    {
        _scroll.Inertia = true;
        // Two moves of 60 in successive frames, ending at 120, well inside the 800 units of travel
        // so that no edge interferes with the glide.
        Drag(120, steps: 2);
        float atRelease = _content.AnchoredPosition.Y;
        Frames(3);
        float later = _content.AnchoredPosition.Y;
        Assert.True(later > atRelease, $"{later} should be past {atRelease}");
        Frames(100);
        // The comparison is exact: the velocity must reach zero itself, and a tiny remainder would
        // fail.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Theory]
    [InlineData(0f, 800f)]
    [InlineData(0.5f, 400f)]
    [InlineData(1f, 0f)]
    public void Normalised_position_can_be_set(float value, float anchoredY)
    {
        _scroll.VerticalNormalizedPosition = value;
        // Position 1 is the top, so y is (1 - value) × 800: 0.5 gives 400.
        Assert.Equal(anchoredY, _content.AnchoredPosition.Y, 2);
        Assert.Equal(value, _scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_button_in_the_list_loses_its_click_to_the_drag()
    {
        var row = Ui.Image(_content.Node, "row", new Vector2(0, -100), new Vector2(200, 50));
        // Measured from the middle of the content's top edge, so the row's anchored y of -100 puts
        // it 100 below the top.
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        var button = row.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _scroll.Inertia = false;
        // The row is centred 100 below the view's top: screen y 400 + 100 - 100 = 400.
        Drag(60);
        // The release comes at 20 + 60 = 80 above the centre, and the row, moved up by 60, covers
        // 35 to 85. The pointer is still over the button, so it is the drag that cancels the click
        // and not leaving the row.
        Assert.Equal(0, clicks);
        Assert.Equal(60f, _content.AnchoredPosition.Y, 1);
        // Now it is 60 higher; a tap there clicks it.
        Backend.InjectPointerDown(Ui.Window(Ui.Centre + new Vector2(0, 60)));
        Frames(1);
        Backend.InjectPointerUp(Ui.Window(Ui.Centre + new Vector2(0, 60)));
        Frames(1);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Runs a frame per notch, because scrolls injected within one frame are summed into a single
    /// event. Three notches of -0.2 therefore arrive as three events.
    /// </summary>
    private void Wheel(float x, float y, int notches = 1)
    {
        for (int i = 0; i < notches; i++)
        {
            Backend.InjectScroll(Ui.Window(Ui.Centre), new Vector2(x, y));
            Frames(1);
        }
    }

    [Theory]
    // movement, starting y, wheel x, wheel y, notches, y after
    [InlineData(ScrollEdgeMode.Clamped, 0f, 0f, -1f, 1, 25f)]      // wheel down: the content rises, later rows show
    [InlineData(ScrollEdgeMode.Clamped, 100f, 0f, 1f, 2, 50f)]
    [InlineData(ScrollEdgeMode.Clamped, 0f, 0f, 1f, 1, 0f)]        // already at the top
    [InlineData(ScrollEdgeMode.Clamped, 790f, 0f, -1f, 1, 800f)]   // stops at the bottom
    [InlineData(ScrollEdgeMode.Clamped, 0f, 1f, 0f, 1, 25f)]       // a sideways swipe on a vertical list goes forward
    [InlineData(ScrollEdgeMode.Clamped, 0f, 0f, -0.2f, 3, 15f)]    // touchpad fractions add up
    [InlineData(ScrollEdgeMode.Unrestricted, 0f, 0f, 1f, 1, -25f)]
    public void The_wheel_moves_a_vertical_list_by_its_sensitivity(ScrollEdgeMode movement, float startY, float x, float y, int notches, float expectedY)
    {
        _scroll.EdgeMode = movement;
        _scroll.Inertia = false;
        // Units of movement per whole notch: 100 - 2 × 25 = 50 for two notches up, and 790 + 25 is
        // cut to 800 at the end.
        _scroll.ScrollSensitivity = 25f;
        _content.AnchoredPosition = new Vector2(0, startY);
        Frames(1);

        Wheel(x, y, notches);

        Assert.Equal(expectedY, _content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, _content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Elastic_wheel_past_the_end_gives_ever_less_and_springs_back()
    {
        _scroll.EdgeMode = ScrollEdgeMode.Elastic;
        _scroll.ScrollSensitivity = 40f;
        // Notch after notch within one frame, before the spring has had a chance to pull back.
        var up = new PointerInfo(PointerRouter.Current) { ScrollDelta = new Vector2(0, 1) };
        var gains = new List<float>();
        float pulled = 0f;
        for (int i = 0; i < 3; i++)
        {
            // Called directly, since going through the backend would need a frame for each notch,
            // and the spring would act in between.
            _scroll.WheelScrolled(up);
            // Past the top, y is negative. Negating it gives the overshoot, and subtracting the
            // previous overshoot leaves what this notch added.
            gains.Add(-_content.AnchoredPosition.Y - pulled);
            pulled = -_content.AnchoredPosition.Y;
        }
        Assert.True(gains[0] is > 0f and < 40f && gains[1] < gains[0] && gains[2] < gains[1], string.Join(", ", gains));

        Frames(20);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
    }

    [Theory]
    // wheel x, wheel y, x after (a 1000-wide strip in the 200-wide view, starting at its left end)
    [InlineData(1f, 0f, -30f)]    // swipe right: the strip moves left
    [InlineData(0f, -1f, -30f)]   // wheel down on a sideways list goes forward too
    [InlineData(-1f, 0f, 0f)]     // nothing left of the start
    [InlineData(0f, 1f, 0f)]
    public void The_wheel_moves_a_horizontal_list(float x, float y, float expectedX)
    {
        _scroll.Horizontal = true;
        _scroll.Vertical = false;
        _scroll.EdgeMode = ScrollEdgeMode.Clamped;
        _scroll.ScrollSensitivity = 30f;
        // Turns the column into a strip pinned by its left edge, with x running from 0 at the
        // start to -800 at the end. That is why going forward gives -30.
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 0.5f);
        _content.Pivot = new Vector2(0, 0.5f);
        _content.SizeDelta = new Vector2(1000, 200);
        _content.AnchoredPosition = Vector2.Zero;
        Frames(1);

        Wheel(x, y);

        Assert.Equal(expectedX, _content.AnchoredPosition.X, 2);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_waits_while_a_drag_holds_the_content()
    {
        _scroll.Inertia = false;
        Drag(50, release: false);
        float held = _content.AnchoredPosition.Y;
        // The drag left the pointer at 20 + 50 = 70, so the scroll is injected at that spot. The
        // pointer has not moved, and a change in position could only come from the wheel.
        Backend.InjectScroll(Ui.Window(Ui.Centre + new Vector2(0, 70)), new Vector2(0, -3));
        Frames(1);
        Assert.Equal(held, _content.AnchoredPosition.Y, 3);
    }
}
