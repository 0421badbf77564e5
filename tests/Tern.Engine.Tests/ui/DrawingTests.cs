/*
 * Checks the draw commands that UI components produce, without rendering any pixels. Tests build a
 * small tree of canvases, images and texts, then Build records a frame and Overlay returns its
 * screen-space commands in drawing order; the camera test reads the camera passes instead.
 * Positions are in pixels with Y going up. The test screen is 450 × 800, so a centred 100 × 100
 * rectangle covers 175 to 275 across and 350 to 450 up, the numbers that recur in the expected
 * values.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Tests.Assets;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Engine.Tests.UI;

public class DrawingTests : EngineTest
{
    private static readonly Vector2 Size = new(100, 100);

    /// <summary>
    /// Records into a new FrameData on each call, so commands from an earlier call cannot mix into
    /// the result.
    /// </summary>
    private static FrameData Build()
    {
        var f = new FrameData();
        FrameBuilder.Build(f);
        return f;
    }

    private static DrawCommand[] Overlay() => Build().OverlayList.Commands.ToArray();

    /// <summary>
    /// Turns commands into a short string so that order and nesting can be compared at once. Quads
    /// are told apart by colour alone, so each graphic in a test needs its own; an unlisted colour
    /// shows as "?".
    /// </summary>
    private static string Describe(DrawCommand[] cmds, Dictionary<Color, string> names) =>
        string.Join(" ", cmds.Select(c => c.Kind switch
        {
            DrawCommandKind.Quad => names.GetValueOrDefault(c.Color, "?"),
            DrawCommandKind.PushClip => "[",
            DrawCommandKind.PopClip => "]",
            _ => c.Kind.ToString(),
        }));

    /// <summary>
    /// The corners must run around the edge in order, as P0 to P3 do. The absolute value makes the
    /// direction irrelevant, and a quad with two equal corners counts as a triangle.
    /// </summary>
    private static float Area(in DrawCommand c) =>
        // Shoelace over the four corners.
        MathF.Abs((c.P0.X * c.P1.Y - c.P1.X * c.P0.Y) + (c.P1.X * c.P2.Y - c.P2.X * c.P1.Y)
                  + (c.P2.X * c.P3.Y - c.P3.X * c.P2.Y) + (c.P3.X * c.P0.Y - c.P0.X * c.P3.Y)) * 0.5f;

    [Fact]
    public void Image_draws_its_rectangle_in_screen_pixels_faded_by_its_groups()
    {
        var canvas = Ui.Canvas("A");
        var panel = Ui.Rect(canvas.Node, "panel", new Vector2(20, 10), Size);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = Ui.Image(panel.Node, "img", Vector2.Zero, Size);
        img.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        img.Color = new Color(1f, 0f, 0f, 0.8f);

        var q = Assert.Single(Overlay());
        Assert.Equal(DrawCommandKind.Quad, q.Kind);
        // The centre is (225 + 20, 400 + 10) = (245, 410), and half the size is taken off for the
        // lower left corner.
        Ui.AssertNear(new Vector2(195, 360), q.P0);
        Ui.AssertNear(new Vector2(195, 460), q.P1);
        Ui.AssertNear(new Vector2(295, 460), q.P2);
        Ui.AssertNear(new Vector2(295, 360), q.P3);
        // The image's own alpha and both groups multiply: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, q.Color.A, 4);
        Assert.Null(q.Texture);
    }

    [Fact]
    public void Canvases_draw_by_order_children_after_parents_masks_around_their_children()
    {
        var red = Color.Red; var green = Color.Green; var blue = Color.Blue; var white = Color.White; var cyan = Color.Cyan;
        var names = new Dictionary<Color, string> { [red] = "a", [green] = "mask", [blue] = "inner", [white] = "b", [cyan] = "nested" };
        // Created first but given the higher order, so its place after A comes from sorting and
        // not from creation.
        var b = Ui.Canvas("B", 5);
        Ui.Image(b.Node, "b", Vector2.Zero, Size).Color = white;
        var a = Ui.Canvas("A", 0);
        Ui.Image(a.Node, "a", Vector2.Zero, Size).Color = red;
        var mask = Ui.Image(a.Node, "mask", Vector2.Zero, Size);
        mask.Color = green;
        mask.SceneObject.AddComponent<Mask>();
        Ui.Image(mask.Node, "inner", Vector2.Zero, new Vector2(300, 300)).Color = blue;
        var nestedObject = Ui.Rect(mask.Node, "nested", Vector2.Zero, Size).SceneObject;
        var nested = nestedObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 9;
        Ui.Image(nestedObject.Node, "n", Vector2.Zero, Size).Color = cyan;

        var cmds = Overlay();
        // The nested canvas sorts on its own (after B) yet stays inside the mask above it.
        Assert.Equal("a mask [ inner ] b [ nested ]", Describe(cmds, names));
        // Command 2 is the first PushClip, and its clip is the mask's rectangle. The 300 × 300
        // inner image is still recorded as one quad and left to the clip to cut.
        Assert.Equal(new Rect(175, 350, 100, 100), cmds[2].Clip);
    }

    [Fact]
    public void A_mask_may_hide_its_own_graphic()
    {
        var a = Ui.Canvas("A");
        var mask = Ui.Image(a.Node, "mask", Vector2.Zero, Size);
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Ui.Image(mask.Node, "inner", Vector2.Zero, Size);
        // The graphic's quad is gone while the clip pair stays, so hiding the graphic does not
        // switch off the masking.
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip], Overlay().Select(c => c.Kind));
    }

    /// <summary>
    /// Makes a sprite that spans its whole w × h texture, so its full UV range is 0 to 1; the
    /// border matters just for sliced images.
    /// </summary>
    private static Sprite Sprite(int w, int h, Vector4 border = default) =>
        new(new Texture(TestPng.Make(w, h)), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// The borders cut the image into a 3 × 3 grid, which makes nine quads, or eight when the
    /// centre is left out.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void Sliced_image_keeps_its_corners_and_stretches_the_rest(bool fillCenter, int quads)
    {
        var a = Ui.Canvas("A");
        var img = Ui.Image(a.Node, "img", Vector2.Zero, Size);
        img.Sprite = Sprite(30, 30, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        img.FillCenter = fillCenter;

        var cmds = Overlay();
        Assert.Equal(quads, cmds.Length);
        var corner = cmds[0];
        // Corners keep the sprite's 10 pixel border whatever the rectangle's size. The first quad
        // is the bottom left corner and the last the top right.
        Ui.AssertNear(new Vector2(175, 350), corner.P0);
        Ui.AssertNear(new Vector2(185, 360), corner.P2);
        // The border takes 10 of the texture's 30 pixels.
        Assert.Equal(1f / 3f, corner.Uv.Width, 4);
        var last = cmds[^1];
        Ui.AssertNear(new Vector2(265, 440), last.P0);
        Ui.AssertNear(new Vector2(275, 450), last.P2);
        // The summed area shows that the pieces neither overlap nor leave gaps: 10,000, less 80 ×
        // 80 for a missing centre.
        Assert.Equal(100f * 100f - (fillCenter ? 0f : 80f * 80f), cmds.Sum(c => Area(c)), 1);
    }

    [Fact]
    public void Sliced_borders_shrink_when_the_rectangle_is_too_small()
    {
        var a = Ui.Canvas("A");
        var img = Ui.Image(a.Node, "img", Vector2.Zero, new Vector2(10, 10));
        img.Sprite = Sprite(30, 30, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        var cmds = Overlay();
        // Two borders of 10 do not fit into 10 pixels, so both shrink to 5 and meet in the middle.
        Assert.Equal(5f, cmds[0].P2.X - cmds[0].P0.X, 4);
        Assert.Equal(100f, cmds.Sum(c => Area(c)), 2);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter of
    /// 100 pixels is 25, so a horizontal fill from the right covers 250 to 275.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 175f, 350f, 200f, 450f)]
    [InlineData(FillMethod.Horizontal, 1, 250f, 350f, 275f, 450f)]
    [InlineData(FillMethod.Vertical, 0, 175f, 350f, 275f, 375f)]
    [InlineData(FillMethod.Vertical, 1, 175f, 425f, 275f, 450f)]
    public void Linear_fills_cut_the_rectangle_and_the_uv_alike(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var a = Ui.Canvas("A");
        var img = Ui.Image(a.Node, "img", Vector2.Zero, Size);
        img.Sprite = Sprite(8, 8);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.25f;

        var q = Assert.Single(Overlay());
        Ui.AssertNear(new Vector2(x0, y0), q.P0);
        Ui.AssertNear(new Vector2(x1, y1), q.P2);
        // One side of the UV rectangle stays 1 and the other is cut to 0.25, so the product serves
        // both directions.
        Assert.Equal(0.25f, q.Uv.Width * q.Uv.Height, 4);
    }

    [Theory]
    [InlineData(0.25f, true, false)]
    [InlineData(0.25f, false, false)]
    [InlineData(0.125f, true, false)]
    [InlineData(0.6f, true, false)]
    [InlineData(0.25f, true, true)]
    [InlineData(0.6f, false, true)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float fill, bool clockwise, bool textured)
    {
        var a = Ui.Canvas("A");
        var img = Ui.Image(a.Node, "img", Vector2.Zero, Size);
        if (textured) img.Sprite = Sprite(8, 8);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 0; // bottom
        img.FillClockwise = clockwise;
        img.FillAmount = fill;

        var cmds = Overlay();
        // Area of the sector cut from the square: exact for the fan, within the strips' step for textures.
        float expected = SectorArea(fill) * 100f * 100f;
        // A fill of 0.6 sweeps 216° and covers about 0.591 of the square, not 0.6, because the
        // edge is nearer at the middle of a side than at a corner.
        Assert.Equal(expected, cmds.Sum(c => Area(c)), textured ? 150f : 0.5f);
        // A quarter from the bottom lies in one quadrant: left of centre clockwise, right of it otherwise.
        if (fill <= 0.25f)
            foreach (var c in cmds)
                foreach (var p in new[] { c.P0, c.P1, c.P2, c.P3 })
                    Assert.True(clockwise ? p.X <= 225.01f : p.X >= 224.99f, $"{p} is on the wrong side");
    }

    // Area of a sweep from the bottom over the square [-1, 1]² as a fraction of the square.
    private static float SectorArea(float fill)
    {
        // Sums the sweep in parts of at most 45°. At 0.125 the single part is tan(45°) / 2 = 0.5,
        // and divided by 4 that is 0.125 of the square.
        float deg = fill * 360f, area = 0f;
        for (float done = 0; done < deg;)
        {
            // Stops at the next multiple of 45°, where the ray passes a corner or the middle of a
            // side, or at the end of the sweep.
            float step = MathF.Min(45f - done % 45f, deg - done);
            float from = done % 90f, to = from + step;
            // Within each 45° part the edge is at distance 1: the triangle's area is (tan(to) - tan(from)) / 2.
            float a0 = from < 45 ? from : 90 - to, a1 = from < 45 ? to : 90 - from;
            // In the second half of a quadrant the angles are mirrored, since the distance is then
            // measured to the next side: 45° to 81° is treated as 9° to 45°.
            area += (MathF.Tan(a1 * MathF.PI / 180f) - MathF.Tan(a0 * MathF.PI / 180f)) * 0.5f;
            done += step;
        }
        // The square has sides of 2 and so an area of 4.
        return area / 4f;
    }

    [Fact]
    public void Text_is_recorded_with_its_box_mapped_to_the_rectangle()
    {
        var a = Ui.Canvas("A");
        var text = Ui.Rect(a.Node, "label", Vector2.Zero, new Vector2(200, 50)).SceneObject.AddComponent<UIText>();
        text.Value = "Hello <color=#FF0000>red</color>";
        text.FontSize = 20;
        text.Color = Color.Yellow;

        var t = Assert.Single(Overlay());
        Assert.Equal(DrawCommandKind.Text, t.Kind);
        // The layout keeps the text with its tags; the red shows up as a run, while the command
        // carries the component's base colour.
        Assert.Equal(text.Value, t.Layout!.Text);
        Assert.Equal(Color.Yellow, t.Color);
        Assert.Contains(t.Layout.Runs, r => r.HasColor && r.Color == Color.Red);
        var origin = Vector2.Transform(Vector2.Zero, t.Transform);
        // The layout's origin maps to the lower left corner of the box: 225 - 100 and 400 - 25.
        Ui.AssertNear(new Vector2(125, 375), origin);
        Ui.AssertNear(new Vector2(325, 425), Vector2.Transform(new Vector2(200, 50), t.Transform));
    }

    [Fact]
    public void Line_spacing_spreads_the_lines()
    {
        var a = Ui.Canvas("A");
        var text = Ui.Rect(a.Node, "label", Vector2.Zero, new Vector2(400, 300)).SceneObject.AddComponent<UIText>();
        text.Value = "first\n<color=#00FF00>second</color> line";
        text.FontSize = 20;
        text.LineSpacing = 2f;

        var cmds = Overlay();
        // With a changed line spacing the lines become separate commands, each with its own layout
        // and transform.
        Assert.Equal(2, cmds.Length);
        float lh = cmds[0].Layout!.LineHeight;
        float y0 = Vector2.Transform(Vector2.Zero, cmds[0].Transform).Y, y1 = Vector2.Transform(Vector2.Zero, cmds[1].Transform).Y;
        // Y goes up, so the first line has the larger value.
        Assert.Equal(2f * lh, y0 - y1, 3);
        Assert.Equal("first", cmds[0].Layout!.Text);
        // The second line is written anew with its tag, and the colour then includes its alpha
        // digits.
        Assert.Equal("<color=#00FF00FF>second</color> line", cmds[1].Layout!.Text);
        // The first line takes one line height and the second adds the spacing of 2 line heights,
        // so the total is three.
        Assert.Equal(lh + 2f * lh, text.PreferredHeight, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var a = Ui.Canvas("A");
        var text = Ui.Rect(a.Node, "label", Vector2.Zero, new Vector2(120, 30)).SceneObject.AddComponent<UIText>();
        text.Value = "A rather long caption";
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 4;
        text.MaxSize = 60;

        var size = text.ResolvedFontSize;
        // The upper bound lies below MaxSize, so returning the maximum unchanged would fail.
        Assert.InRange(size, 4f, 59f);
        var font = Tern.Engine.Text.Font.Default;
        float width(float s) => Tern.Engine.Text.TextLayouter.Layout(font, text.Value, s, new Vector2(120, 30),
            Tern.Engine.Text.TextAlign.UpperLeft, false, Tern.Engine.Text.TextOverflow.Overflow, true).PreferredWidth;
        // Measures the caption with the layouter itself, unwrapped as in the component.
        Assert.True(width(size) <= 120f);
        // One size larger must break a limit, either the width of 120 or the height of 30 with a
        // line counted as 1.2 times the font size. Otherwise the chosen size would not be the
        // largest.
        Assert.True(width(size + 1) > 120f || (size + 1) * 1.2f > 30f);
    }

    [Fact]
    public void Camera_canvas_draws_in_its_camera_pass_only()
    {
        var camObject = new SceneObject("cam");
        var cam = camObject.AddComponent<Camera>();
        var other = new SceneObject("other").AddComponent<Camera>();
        other.Depth = 1;
        var canvas = Ui.Canvas("World");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        Ui.Image(canvas.Node, "img", Vector2.Zero, Size);

        var f = Build();
        // The canvas must show up in neither the overlay list nor the other camera's pass, which
        // the last assertion checks.
        Assert.Equal(0, f.OverlayList.Count);
        var pass = f.Passes.Single(p => p.Camera == cam);
        var q = Assert.Single(pass.List.Commands.ToArray());
        // Back to pixels: the quad sits in the middle of the screen, 100 pixels wide.
        var p0 = Vector2.Transform(q.P0, pass.ListToPixels);
        var p2 = Vector2.Transform(q.P2, pass.ListToPixels);
        Ui.AssertNear(new Vector2(175, 350), p0, 0.01f);
        Ui.AssertNear(new Vector2(275, 450), p2, 0.01f);
        Assert.Equal(0, f.Passes.Single(p => p.Camera == other).List.Count);
    }
}
