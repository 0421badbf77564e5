/*
 * Checks visual effects through the data they produce, without looking at pixels. Mesh effects
 * change an image's geometry while FrameBuilder builds a frame, so those tests build one and then
 * read LastMesh or the draw commands. ImageEffect is judged by the materials and touch flags it
 * sets on a tree of images, and the polygon image by its answers to hit queries. LineEffect
 * advances with game time and is read through the line renderer after a number of 0.1 s frames.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>Mesh effects (gradient grid, mirror), the polygon image's hits, sub-tree materials and the animated line.</summary>
[Collection(ClientStatics.Name)]
public sealed class GraphicEffectsTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    // A 100 × 50 image centred on an overlay canvas, its rectangle (-50, -25)..(50, 25).
    static Image Element(out SceneObject canvas)
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Element");
        o.Node.SetParent(canvas.Node, false);
        UIRect.Ensure(o).SizeDelta = new Vector2(100, 50);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Building the frame is what makes the modifiers run, so an image's LastMesh is read only
    /// after this call.
    /// </summary>
    static FrameData Frame()
    {
        var f = new FrameData();
        FrameBuilder.Build(f);
        return f;
    }

    /// <summary>
    /// Colours alternate red and blue by index, so neighbouring keys differ. The times are used as
    /// given, repeated or without 0 and 1, because the grid has to cope with that.
    /// </summary>
    static Gradient Colors(params float[] times)
    {
        var g = new Gradient();
        g.colorKeys = times.Select((t, i) => new GradientColorKey(i % 2 == 0 ? Color.Red : Color.Blue, t)).ToArray();
        return g;
    }

    /// <summary>
    /// Each direction breaks at 0, at 1 and at every key time of the gradients running along it,
    /// with equal times merged. Colour keys 0, 0.25, 1 and alpha keys 0.25, 0.75, all horizontal,
    /// give 0, 0.25, 0.75, 1: four columns, and two rows as nothing runs vertically. A single key
    /// at 0.3 still gives three columns, since both edges are added.
    /// </summary>
    [Theory]
    // colour key times, colour direction, alpha key times, alpha direction, columns × rows
    [InlineData(new[] { 0f, 1f }, EScrollDirection.Horizontal, new[] { 0f, 1f }, EScrollDirection.Horizontal, "2x2")]
    [InlineData(new[] { 0f, 0.5f, 1f }, EScrollDirection.Horizontal, new[] { 0f, 1f }, EScrollDirection.Horizontal, "3x2")]
    [InlineData(new[] { 0f, 0.5f, 1f }, EScrollDirection.Vertical, new[] { 0f, 1f }, EScrollDirection.Horizontal, "2x3")]
    [InlineData(new[] { 0f, 0.25f, 1f }, EScrollDirection.Horizontal, new[] { 0.25f, 0.75f }, EScrollDirection.Horizontal, "4x2")]
    [InlineData(new[] { 0.3f }, EScrollDirection.Horizontal, new[] { 0.6f }, EScrollDirection.Vertical, "3x3")]
    [InlineData(new[] { 0.5f, 0.9f }, EScrollDirection.Vertical, new[] { 0.2f, 0.5f, 0.7f }, EScrollDirection.Vertical, "2x6")]
    [InlineData(new[] { 0.7f, 0.7f, 1f }, EScrollDirection.Horizontal, new[] { 0f, 0.1f, 0.7f }, EScrollDirection.Horizontal, "4x2")]
    public void The_gradient_grid_breaks_at_every_key_once(float[] colorTimes, EScrollDirection colorDir,
        float[] alphaTimes, EScrollDirection alphaDir, string grid)
    {
        var img = Element(out _);
        var g = img.AddComponent<AdvancedGradual>();
        g.colorGradient = Colors(colorTimes);
        g.colorGradientDir = colorDir;
        g.alphaGradient.alphaKeys = alphaTimes.Select(t => new GradientAlphaKey(1f, t)).ToArray();
        g.alphaGradientDir = alphaDir;
        Frame();
        var mesh = img.LastMesh!;
        var cols = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Count();
        var rows = mesh.Vertices.ToArray().Select(v => v.Position.Y).Distinct().Count();
        Assert.Equal(grid, $"{cols}x{rows}");
        // Neighbouring cells share their corners, so there is one vertex for each crossing; each
        // cell takes two triangles, that is six indices.
        Assert.Equal(cols * rows, mesh.VertexCount);
        Assert.Equal((cols - 1) * (rows - 1) * 6, mesh.IndexCount);
    }

    [Fact]
    public void The_gradient_colours_the_grid_by_its_direction_and_draws_as_one_mesh()
    {
        var img = Element(out _);
        img.Color = Color.Green; // replaced by the gradient's colours
        var g = img.AddComponent<AdvancedGradual>();
        g.colorGradient = Colors(0f, 1f);
        g.alphaGradient.alphaKeys = [new(1f, 0f), new(0f, 1f)];
        g.alphaGradientDir = EScrollDirection.Vertical;
        var f = Frame();
        var v = img.LastMesh!.Vertices.ToArray();
        // Rows bottom to top, columns left to right; alpha runs along 1 - y, so the bottom row is transparent.
        Assert.Equal(new Vector3(-50, -25, 0), v[0].Position);
        Assert.Equal(new Vector3(50, 25, 0), v[3].Position);
        Assert.Equal(new Rgba8(255, 0, 0, 0), v[0].Color);
        Assert.Equal(new Rgba8(0, 0, 255, 0), v[1].Color);
        Assert.Equal(new Rgba8(255, 0, 0, 255), v[2].Color);
        Assert.Equal(new Vector2(1, 1), v[3].Uv);
        // Two triangles that share the diagonal from bottom left (0) to top right (3).
        Assert.Equal([0, 1, 3, 3, 2, 0], img.LastMesh.Indices.ToArray());
        var mesh = Assert.Single(f.OverlayList.Commands.ToArray());
        Assert.Equal(DrawCommandKind.Mesh, mesh.Kind);
        Assert.Equal(4, mesh.VertexCount);
        // In screen pixels (450 × 800, centred).
        Assert.Equal(new Vector2(175, 375), f.OverlayList.VerticesOf(mesh)[0].Position);
        // The centre of the screen is (225, 400); taking off half the element's size, 50 and 25,
        // gives the corner (175, 375).
        Assert.Equal(Rect.MinMaxRect(175, 375, 275, 425), mesh.Bounds);
    }

    [Theory]
    [InlineData(EScrollDirection.Horizontal, EScrollDirection.Vertical)]
    [InlineData(EScrollDirection.Vertical, EScrollDirection.Horizontal)]
    [InlineData(EScrollDirection.Horizontal, EScrollDirection.Horizontal)]
    [InlineData(EScrollDirection.Vertical, EScrollDirection.Vertical)]
    public void Every_vertex_has_the_colour_and_alpha_of_its_place_along_each_gradient(EScrollDirection colorDir, EScrollDirection alphaDir)
    {
        var img = Element(out _);
        var g = img.AddComponent<AdvancedGradual>();
        // The keys of the two gradients fall at different times, so many vertices lie between keys
        // of one of them and need an interpolated value.
        g.colorGradient.colorKeys = [new(new Color(1f, 0f, 0f), 0f), new(new Color(0.2f, 0.9f, 0.4f), 0.3f), new(new Color(0f, 0f, 1f), 0.8f)];
        g.colorGradientDir = colorDir;
        g.alphaGradient.alphaKeys = [new(1f, 0.1f), new(0.25f, 0.6f), new(0.5f, 1f)];
        g.alphaGradientDir = alphaDir;
        Frame();
        // Turns a channel into a byte the way the mesh must: clamped first, then rounded with
        // halves going to the even number. Another rounding could differ by one and fail the exact
        // comparison.
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        foreach (var v in img.LastMesh!.Vertices.ToArray())
        {
            // Vertical gradients start at the top: uv y 1 is time 0 and uv y 0 is time 1.
            float ct = colorDir == EScrollDirection.Horizontal ? v.Uv.X : 1f - v.Uv.Y;
            float at = alphaDir == EScrollDirection.Horizontal ? v.Uv.X : 1f - v.Uv.Y;
            var c = g.colorGradient.EvaluateColor(ct);
            Assert.Equal(new Rgba8(B(c.R), B(c.G), B(c.B), B(g.alphaGradient.EvaluateAlpha(at))), v.Color);
            // Position and texture coordinate must advance together, or the picture would be
            // stretched between breaks: uv x 0.3 belongs at -50 + 30 = -20.
            Assert.Equal(new Vector3(-50 + v.Uv.X * 100, -25 + v.Uv.Y * 50, 0), v.Position);
        }
    }

    [Fact]
    public void A_steady_gradient_and_mirror_rebuild_without_allocating()
    {
        var img = Element(out _);
        var g = img.AddComponent<AdvancedGradual>();
        g.colorGradient = Colors(0f, 0.25f, 0.5f, 0.75f, 1f);
        img.AddComponent<Mirror>().HorMirror = true;
        var f = new FrameData();
        // The first builds may allocate while buffers grow to their size and code runs for the
        // first time; only the ten builds after them are measured.
        for (int i = 0; i < 3; i++) FrameBuilder.Build(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) FrameBuilder.Build(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(48, img.LastMesh!.VertexCount); // a 5 × 2 grid is 8 triangles; mirrored, 16 of 3 vertices
    }

    [Fact]
    public void A_disabled_modifier_leaves_the_plain_quad()
    {
        var img = Element(out _);
        img.AddComponent<AdvancedGradual>().Enabled = false;
        var c = Assert.Single(Frame().OverlayList.Commands.ToArray());
        // A quad command instead of a mesh command shows that the image took its ordinary path, as
        // if the modifier were not there.
        Assert.Equal(DrawCommandKind.Quad, c.Kind);
    }

    static float[] Xs(UIMesh m) => m.Vertices.ToArray().Select(v => v.Position.X).ToArray();
    static float[] Ys(UIMesh m) => m.Vertices.ToArray().Select(v => v.Position.Y).ToArray();

    /// <summary>
    /// The mirror works on separate triangles, so the quad counts 6 vertices instead of 4 and each
    /// copy adds as many. The horizontal copy lies to the right (50 to 150), the vertical one below
    /// (-75 to -25). InnerMirror keeps everything within the element, and both axes together give
    /// four pieces, 24 vertices. A flip adds no copy.
    /// </summary>
    [Theory]
    // options, vertex count, x range, y range
    [InlineData("HorMirror", 12, -50f, 150f, -25f, 25f)]
    [InlineData("HorMirror InnerMirror", 12, -50f, 50f, -25f, 25f)]
    [InlineData("VerMirror", 12, -50f, 50f, -75f, 25f)]
    [InlineData("VerMirror InnerMirror", 12, -50f, 50f, -25f, 25f)]
    [InlineData("HorMirror VerMirror", 24, -50f, 150f, -75f, 25f)]
    [InlineData("HorFlip", 6, -50f, 50f, -25f, 25f)]
    public void Mirroring_adds_a_copy_beside_or_inside_the_element(string options, int vertices, float x0, float x1, float y0, float y1)
    {
        var img = Element(out _);
        var m = img.AddComponent<Mirror>();
        // The options are found by reflection, so the words in the test data must equal the names
        // of public fields; a renamed field fails here at run time, not when compiling.
        foreach (var o in options.Split(' ')) typeof(Mirror).GetField(o)!.SetValue(m, true);
        Frame();
        var mesh = img.LastMesh!;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal((x0, x1), (Xs(mesh).Min(), Xs(mesh).Max()));
        Assert.Equal((y0, y1), (Ys(mesh).Min(), Ys(mesh).Max()));
    }

    [Fact]
    public void A_flip_moves_each_vertex_to_the_other_side_keeping_its_texture_coordinate()
    {
        var img = Element(out _);
        img.AddComponent<Mirror>().HorFlip = true;
        Frame();
        var first = img.LastMesh!.Vertices[0]; // the quad's bottom-left, uv (0, 0)
        // The left corner moves to x 50 but keeps uv x 0, and that is what turns the picture
        // round.
        Assert.Equal(new Vector3(50, -25, 0), first.Position);
        Assert.Equal(Vector2.Zero, first.Uv);
    }

    [Fact]
    public void Inner_mirroring_presses_the_picture_into_the_left_half_and_reflects_it_into_the_right()
    {
        var img = Element(out _);
        var m = img.AddComponent<Mirror>();
        m.HorMirror = m.InnerMirror = true;
        Frame();
        var v = img.LastMesh!.Vertices.ToArray();
        // The first six vertices are the original squeezed into -50 to 0, the last six its
        // reflection in 0 to 50.
        Assert.Equal(new[] { -50f, 0f }, v[..6].Select(p => p.Position.X).Distinct().Order());
        Assert.Equal(new[] { 0f, 50f }, v[6..].Select(p => p.Position.X).Distinct().Order());
    }

    [Fact]
    public void No_option_leaves_the_mesh_alone()
    {
        var img = Element(out _);
        img.AddComponent<Mirror>();
        Frame();
        // Four vertices mean the quad was not even split into separate triangles, which would have
        // made six.
        Assert.Equal(4, img.LastMesh!.VertexCount);
    }

    /// <summary>
    /// At height y the triangle reaches from y - 25 to 25 - y. At y 20 that is only ±5, so -45
    /// misses although it is inside the rectangle. At y -20 it is ±45, so the point (45, -20) lies
    /// exactly on the right edge and still counts as a hit.
    /// </summary>
    [Theory]
    // local point, hit (the polygon is a triangle pointing up inside the 100 × 50 element)
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 20f, true)]
    [InlineData(-45f, 20f, false)] // inside the rectangle, outside the triangle
    [InlineData(45f, -20f, true)]
    [InlineData(0f, 30f, false)]
    public void The_polygon_image_takes_hits_only_inside_its_polygon(float x, float y, bool hit)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Star");
        o.Node.SetParent(canvas.Node, false);
        UIRect.Ensure(o).SizeDelta = new Vector2(100, 50);
        o.AddComponent<PolygonShape>().Points = [new(-50, -25), new(0, 25), new(50, -25)];
        var img = o.AddComponent<PolygonImage>();
        fx.Frames(1);
        Assert.Equal(hit, img.IsRaycastLocationValid(new Vector2(x, y)));
    }

    [Fact]
    public void The_polygon_image_adds_its_polygon_when_it_has_none()
    {
        var o = new SceneObject("Star");
        var img = o.AddComponent<PolygonImage>();
        fx.Frames(1);
        Assert.NotNull(o.GetComponent<PolygonShape>());
        Assert.Same(o.GetComponent<PolygonShape>(), img.Polygon);
    }

    (SceneObject root, Image own, Image hidden) Tree()
    {
        var root = new SceneObject("Root");
        var own = root.AddComponent<Image>();
        var c = new SceneObject("Hidden");
        c.Node.SetParent(root.Node, false);
        var hidden = c.AddComponent<Image>();
        // The inactive child shows whether an effect reaches the whole tree or only the images
        // that are visible at the moment.
        c.SetActive(false);
        return (root, own, hidden);
    }

    [Theory]
    // effect, "_Gray", "_LightValue"
    [InlineData(EImageEffect.Gray, 1f, 1f)]
    [InlineData(EImageEffect.HalfGray, 0.8f, 1f)]
    [InlineData(EImageEffect.Light, 0f, 1.3f)]
    public void Each_effect_puts_one_shared_material_on_the_whole_tree(EImageEffect effect, float gray, float light)
    {
        // The shader has to be registered before an effect is set; without it SetEffect leaves the
        // materials as they are.
        EffectsFixture.RegisterShader(ImageEffect.SHADER);
        var (root, own, hidden) = Tree();
        var e = ImageEffect.Get(root)!;
        e.SetEffect(effect);
        var m = own.Material!;
        Assert.Same(m, hidden.Material);
        Assert.Equal((gray, light), (m.GetFloat(ImageEffect.GRAY), m.GetFloat(ImageEffect.LIGHT_VALUE)));
        var (other, otherOwn, _) = Tree();
        ImageEffect.Get(other)!.EffectType = effect;
        // Two unrelated trees with the same effect must share one material instance, whether it is
        // set by method or by property. A change to its values would therefore show in both.
        Assert.Same(m, otherOwn.Material);
        e.SetEffect(EImageEffect.Normal);
        Assert.Null(own.Material);
        Assert.Null(hidden.Material);
    }

    [Fact]
    public void Grey_twice_keeps_the_same_material_and_a_missing_shader_changes_nothing()
    {
        var (root, own, _) = Tree();
        var first = ImageEffect.Get(root)!;
        var mine = new Material("Mine");
        own.Material = mine;
        first.SetEffect(EImageEffect.Gray);
        Assert.Same(mine, own.Material); // no shader: nothing changes
        EffectsFixture.RegisterShader(ImageEffect.SHADER);
        // Get returns the component that failed before, so the earlier attempt without a shader
        // must not keep it from working now.
        var e = ImageEffect.Get(root)!;
        Assert.Same(e, ImageEffect.Get(root));
        e.SetEffect(EImageEffect.Gray);
        var grey = own.Material;
        e.SetEffect(EImageEffect.Gray);
        Assert.Same(grey, own.Material);
        Assert.Null(ImageEffect.Get(null));
    }

    /// <summary>
    /// Both grey effects switch touches off. Leaving grey gives back the flag the image had at
    /// creation instead of simply setting it to true: an image that began with false still has
    /// false after Normal.
    /// </summary>
    [Theory]
    // hit testing at creation, effect, hit testing after
    [InlineData(true, EImageEffect.Gray, false)]
    [InlineData(true, EImageEffect.HalfGray, false)]
    [InlineData(true, EImageEffect.Light, true)]
    [InlineData(false, EImageEffect.Normal, false)]
    public void With_DisableRaycast_grey_elements_stop_taking_touches_and_get_their_own_flag_back(bool initial, EImageEffect effect, bool after)
    {
        EffectsFixture.RegisterShader(ImageEffect.SHADER);
        var (root, own, _) = Tree();
        own.RaycastTarget = initial;
        var e = ImageEffect.Get(root)!;
        e.DisableRaycast = true;
        // Grey comes first in every case, so the second effect has a changed flag to keep or to
        // restore.
        e.SetEffect(EImageEffect.Gray);
        e.SetEffect(effect);
        Assert.Equal(after, own.RaycastTarget);
    }

    (LineEffect fx, LineRenderer line) Line(Material shared)
    {
        var o = new SceneObject("Line");
        var line = o.AddComponent<LineRenderer>();
        line.Material = shared;
        // Set before the effect is added, because the width curve multiplies this starting width.
        line.StartWidth = 2f;
        var e = o.AddComponent<LineEffect>();
        return (e, line);
    }

    [Fact]
    public void The_line_runs_in_even_segments_and_its_tiling_stays_off_the_shared_material()
    {
        var shared = new Material("Line");
        var (a, la) = Line(shared);
        var (b, lb) = Line(shared);
        a.SegmentCount = 4;
        a.TilingLengthRatio = 2f;
        a.SetEndPosition(new Vector3(8, 0, 0));
        b.SegmentCount = 0;
        b.SetEndPosition(new Vector3(0, 3, 0));
        // Four segments need five points, 2 units apart on a length of 8, so point 3 is at x 6. A
        // segment count of 0 still draws a line from start to end with two points.
        Assert.Equal(5, la.PositionCount);
        Assert.Equal(new Vector3(6, 0, 0), la.GetPosition(3));
        Assert.Equal(2, lb.PositionCount);
        Assert.False(shared.HasProperty("_MainTex_ST"));
        // The tiling is the length divided by the ratio, 8 / 2 = 4; the other line keeps the
        // default ratio and gets its length, 3. Each line has its own draw material, so these
        // values can differ although both were given the same one.
        Assert.Equal(new Vector2(4, 1), la.DrawMaterial!.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(3, 1), lb.DrawMaterial!.GetTextureScale("_MainTex"));
        Assert.NotSame(la.DrawMaterial, lb.DrawMaterial);
    }

    static TintColorElement Tint(Color c, bool blend = false) =>
        new() { color = c, delayTime = 0.12f, durationTime = 0.25f, isGraident = blend };

    /// <summary>
    /// Red starts after its 0.12 s delay and is first seen in frame 2. It lasts 0.25 s, to 0.37,
    /// then green waits its own 0.12 s, to 0.49, and appears in frame 5. When blending, frame 2 is
    /// 0.08 s into the 0.25 s, which is 0.32, frame 3 is at 0.18 / 0.25 = 0.72, and frame 4 is past
    /// the end.
    /// </summary>
    [Theory]
    // blend into the next colour, tint after each 0.1 s frame
    [InlineData(false, "white red red red green green green green green")]
    [InlineData(true, "white 0.32 0.72 green green green green green green")]
    public void Tint_colours_step_after_each_delay_or_blend_into_the_next(bool blend, string expected)
    {
        var shared = new Material("Line");
        var (e, line) = Line(shared);
        e.tintColorAry = [Tint(Color.Red, blend), Tint(Color.Green)];
        e.SetEndPosition(new Vector3(1, 0, 0));
        e.ReStartAllAnimation();
        var seen = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            fx.Frames(1);
            var c = e.CurrentTint;
            // While red turns into green, the green channel alone tells how far the blend has
            // come.
            seen.Add(c == Color.White ? "white" : c == Color.Red ? "red" : c == Color.Green ? "green" : c.G.ToString("0.00"));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.False(shared.HasProperty("_TintColor"));
        Assert.Equal(Color.Green, line.DrawMaterial!.GetColor("_TintColor"));
    }

    [Fact]
    public void Width_and_offset_follow_their_curves_and_stop_when_disabled()
    {
        var shared = new Material("Line");
        shared.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        var (e, line) = Line(shared);
        e.WidthCurve = EaseCurve.Straight((0f, 1f), (1f, 0f));
        e.UCurve = EaseCurve.Straight((0f, 0f), (1f, 1f));
        e.SetEndPosition(new Vector3(1, 0, 0));
        e.ReStartAllAnimation();
        fx.Frames(3); // applied at t = 0, 0.1, 0.2
        // The curve is a factor on the starting width: at 0.2 s it stands at 0.8, and 2 × 0.8 =
        // 1.6.
        Assert.Equal(1.6f, line.StartWidth, 4);
        var o = line.DrawMaterial!.GetTextureOffset("_MainTex");
        // The curve's value replaces the material's offset of 0.5 and is not added to it.
        Assert.Equal(0.2f, o.X, 4);
        Assert.Equal(0.25f, o.Y, 4); // V has no keys: the material's own offset
        Assert.Equal(new Vector2(0.5f, 0.25f), shared.GetTextureOffset("_MainTex"));
        e.Enabled = false;
        fx.Frames(2);
        e.Enabled = true; // restarts from 0
        fx.Frames(1);
        Assert.Equal(2f, line.StartWidth, 4);
    }

    [Fact]
    public void The_activity_curve_hides_the_line_below_one_half()
    {
        var (e, _) = Line(new Material("Line"));
        // The infinite outgoing tangent holds the first value, so the curve stays at 1 until 0.25
        // s and then drops to 0 without passing through the values between.
        e.ActiveCurve = new EaseCurve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(0.25f, 0f));
        e.SetEndPosition(new Vector3(1, 0, 0));
        e.ReStartAllAnimation();
        fx.Frames(2);
        Assert.True(e.SceneObject.ActiveSelf);
        // The fourth frame is applied at 0.3 s, past the drop, and the effect deactivates its own
        // object.
        fx.Frames(2);
        Assert.False(e.SceneObject.ActiveSelf);
    }
}
