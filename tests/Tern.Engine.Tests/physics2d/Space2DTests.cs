/*
 * Exercises the Space2D queries against each kind of shape, and the enter, stay and exit messages
 * that trigger shapes send to IAreaListener components. Tests place shapes through Put, ask either
 * the shape or the static Space2D methods, and compare the answers with worked positions or with a
 * plain loop over the shapes. Trigger tests advance time with Frames and read what the Listener
 * components wrote. Those listeners share one static list, so a test assigns it before the first
 * frame and clears it between steps, because each assertion compares the whole list.
 */
using System.Numerics;
using Tern.Engine.Physics2D;

namespace Tern.Engine.Tests.Physics2D;

/// <summary>Queries per shape kind, layer masks, rays, the broadphase against brute force, and triggers.</summary>
public sealed class Space2DTests : EngineTest
{
    /// <summary>
    /// Layer and position are set before the component is added, so the shape starts out on an
    /// object that already has its place. Whatever a caller changes afterwards, such as Size,
    /// Points or the node's scale, changes a shape that already exists.
    /// </summary>
    static T Put<T>(string name, float x, float y, int layer = 0) where T : Shape, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Node.Position = new Vector3(x, y, 0);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The rows rely on default sizes. The box reaches 0.5 from its centre and counts its border as
    /// inside. For the circle, (0.35, 0.35) lies 0.495 from the centre and (0.36, 0.36) lies 0.509,
    /// so the pair brackets a radius of 0.5. The edge has no thickness: 0.01 off the line is
    /// already a miss.
    /// </summary>
    [Theory]
    [InlineData("box", 0.49f, 0.49f, true)]
    [InlineData("box", 0.5f, 0f, true)]      // on the edge
    [InlineData("box", 0.51f, 0f, false)]
    [InlineData("circle", 0.35f, 0.35f, true)]
    [InlineData("circle", 0.36f, 0.36f, false)]
    [InlineData("polygon", 0.1f, 0.8f, true)]   // inside the L
    [InlineData("polygon", 0.8f, 0.8f, false)]  // in its notch
    [InlineData("edge", 0.3f, 0f, true)]
    [InlineData("edge", 0.3f, 0.01f, false)]
    public void Point_tests_per_shape(string kind, float x, float y, bool inside)
    {
        Shape s = kind switch
        {
            "box" => Put<BoxShape>("s", 0, 0),
            "circle" => Put<CircleShape>("s", 0, 0),
            "polygon" => Put<PolygonShape>("s", 0, 0),
            _ => Put<EdgeShape>("s", 0, 0),
        };
        // The outline is a unit square without its upper right quarter. The point (0.8, 0.8) is
        // inside the bounding box but outside the outline, so a test of bounds alone would fail
        // that row.
        if (s is PolygonShape p) p.Points = [new(0, 0), new(0, 1), new(0.5f, 1), new(0.5f, 0.5f), new(1, 0.5f), new(1, 0)];
        Assert.Equal(inside, s.ContainsPoint(new Vector2(x, y)));
        // The query has to agree with the shape's own test. As s is the only shape placed, a miss
        // shows up as a result other than s.
        Assert.Equal(inside, Space2D.FirstAtPoint(new Vector2(x, y), Space2D.AllLayers) == s);
    }

    [Fact]
    public void Shapes_follow_their_node_scale_and_turn()
    {
        // A unit box stretched to 4 along x and then turned by 90 degrees is 4 high and 1 wide.
        // Around (2, 0) it covers x 1.5 to 2.5 and y -2 to 2, so (2, 1.9) is inside, while (3.9,
        // 0) would be inside only if the turn were ignored.
        var b = Put<BoxShape>("b", 2, 0);
        b.Node.LocalScale = new Vector3(4, 1, 1);
        b.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(b.ContainsPoint(new Vector2(2, 1.9f)));
        Assert.False(b.ContainsPoint(new Vector2(3.9f, 0)));
        var r = b.Bounds;
        Assert.Equal((1.5f, -2f, 2.5f, 2f), (r.XMin, r.YMin, r.XMax, r.YMax), new Near());
    }

    /// <summary>
    /// Compares the four bounds with a tolerance of 1e-4, since the turn goes through
    /// floating-point trigonometry and need not give exact halves.
    /// </summary>
    sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f && MathF.Abs(a.Item4 - b.Item4) < 1e-4f;
        /// <summary>
        /// Values that compare equal must share a hash code, and no rounding guarantees that for a
        /// tolerance, so one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Fact]
    public void Layer_masks_pick_the_shapes_of_their_layers_only()
    {
        // Both shapes cover the origin, so only the mask decides which are found: one for Nav
        // alone, two for Nav with WorldItem, and null for Player, which has no shape here.
        var nav = Put<BoxShape>("nav", 0, 0, ObjectLayers.Nav);
        var item = Put<CircleShape>("item", 0, 0, ObjectLayers.WorldItem);
        var found = new List<Shape>();
        Assert.Equal(1, Space2D.QueryPoint(Vector2.Zero, 1 << ObjectLayers.Nav, found));
        Assert.Same(nav, found.Single());
        found.Clear();
        Assert.Equal(2, Space2D.QueryBox(new Rect(-0.1f, -0.1f, 0.2f, 0.2f), ObjectLayers.GetMask("Nav", "WorldItem"), found));
        Assert.Null(Space2D.FirstAtPoint(Vector2.Zero, 1 << ObjectLayers.Player));
        _ = item;
    }

    [Fact]
    public void Box_queries_find_touching_and_contained_shapes_but_not_near_misses()
    {
        var a = Put<BoxShape>("a", 0, 0);
        var c = Put<CircleShape>("c", 3, 0);
        var e = Put<EdgeShape>("e", 0, 3);
        var found = new List<Shape>();
        // The rectangle spans x 0.5 to 2.7 and y -1 to 1. It meets the box exactly at x = 0.5 and
        // passes the disc's left end at 2.5, while the edge at y = 3 stays outside. Results are
        // sorted by name, so the order in which a query returns shapes is left open.
        Space2D.QueryBox(new Rect(0.5f, -1, 2.2f, 2), Space2D.AllLayers, found);   // touches a's edge, reaches c's disc
        Assert.Equal(new Shape[] { a, c }, found.OrderBy(s => s.Name));
        found.Clear();
        Space2D.QueryBox(new Rect(-0.1f, 2.9f, 0.2f, 0.2f), Space2D.AllLayers, found);
        Assert.Same(e, found.Single());
        found.Clear();
        // Starts 0.1 beyond the box's corner at (0.5, 0.5) on both axes, so it must find nothing.
        Space2D.QueryBox(new Rect(0.6f, 0.6f, 0.5f, 0.5f), Space2D.AllLayers, found);
        Assert.Empty(found);
    }

    [Fact]
    public void Rays_hit_the_nearest_shape_and_start_at_zero_inside_one()
    {
        var near = Put<BoxShape>("near", 5, 0);
        Put<CircleShape>("far", 9, 0);
        // The direction has length 2, yet the expected distance is 4.5, from the origin to the
        // box's left side at 5 - 0.5. Distances are therefore in world units; counted in multiples
        // of the direction it would be 2.25.
        Assert.True(Space2D.CastRay(Vector2.Zero, new Vector2(2, 0), 100, Space2D.AllLayers, out var hit));
        Assert.Same(near, hit.Shape);
        Assert.Equal(4.5f, hit.Distance, 0.0001f);
        // A limit of 4 ends the ray half a unit short of the box. The next call shows that a zero
        // direction yields no hit rather than an exception.
        Assert.False(Space2D.CastRay(Vector2.Zero, new Vector2(1, 0), 4f, Space2D.AllLayers, out _));
        Assert.False(Space2D.CastRay(Vector2.Zero, Vector2.Zero, 100, Space2D.AllLayers, out _));
        Assert.True(Space2D.CastRay(new Vector2(5, 0), new Vector2(0, 1), 1, Space2D.AllLayers, out hit));
        Assert.Equal(0f, hit.Distance);
        // Nothing lies on this side, so the query has to finish and report a miss even though the
        // ray has no end.
        Assert.False(Space2D.CastRay(Vector2.Zero, new Vector2(-1, 0), float.PositiveInfinity, Space2D.AllLayers, out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_broadphase_answers_exactly_what_testing_every_shape_answers(int seed)
    {
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(seed);
        var shapes = new List<Shape>();
        for (int i = 0; i < 300; i++)
        {
            float x = (float)rng.NextDouble() * 40 - 20, y = (float)rng.NextDouble() * 40 - 20;
            // Spreads the shapes over two layers: the circles and the boxes with an even i (50 of
            // 100) are on Nav, the rest on layer 0. The Nav mask below therefore has to drop some
            // shapes of the space.
            Shape s = (i % 3) switch
            {
                0 => Put<BoxShape>($"s{i}", x, y, i % 2 == 0 ? ObjectLayers.Nav : 0),
                1 => Put<CircleShape>($"s{i}", x, y, ObjectLayers.Nav),
                _ => Put<PolygonShape>($"s{i}", x, y),
            };
            // Boxes end up 0.2 to 5.2 wide, so with cells of 1.5 some fit into one cell and others
            // span several.
            s.Node.LocalScale = new Vector3(0.2f + (float)rng.NextDouble() * 5, 0.2f + (float)rng.NextDouble() * 3, 1);
            shapes.Add(s);
        }
        Space2D.CellSize = 1.5f;
        Space2D.SyncAll();   // scaled since they were enabled
        var found = new List<Shape>();
        for (int q = 0; q < 2000; q++)
        {
            // Points reach 22 from the origin while shape centres stay within 20, so sparse and
            // empty places at the rim are asked about too.
            var p = new Vector2((float)rng.NextDouble() * 44 - 22, (float)rng.NextDouble() * 44 - 22);
            int mask = q % 2 == 0 ? Space2D.AllLayers : 1 << ObjectLayers.Nav;
            found.Clear();
            Space2D.QueryPoint(p, mask, found);
            var brute = shapes.Where(s => (mask & (1 << s.Layer)) != 0 && s.ContainsPoint(p));
            // Names are unique, so sorting by them compares the exact sets. A shape that is
            // missing, or reported twice because it spans several cells, fails here.
            Assert.Equal(brute.OrderBy(s => s.Name), found.OrderBy(s => s.Name));
        }
    }

    /// <summary>
    /// Writes each message as its kind, the listener's own shape and then the other one, so "enter
    /// zoneA&lt;-cart" was heard by zoneA. While Heard is null the messages are dropped.
    /// </summary>
    sealed class Listener : Component, IAreaListener
    {
        public static List<string>? Heard;
        public void AreaEntered(Shape own, Shape other) => Heard?.Add($"enter {own.Name}<-{other.Name}");
        public void AreaStayed(Shape own, Shape other) => Heard?.Add($"stay {own.Name}<-{other.Name}");
        public void AreaExited(Shape own, Shape other) => Heard?.Add($"exit {own.Name}<-{other.Name}");
    }

    [Fact]
    public void Triggers_report_exits_then_enters_then_stays_after_the_frames_movement()
    {
        var heard = new List<string>();
        Listener.Heard = heard;
        var zoneA = Put<BoxShape>("zoneA", 0, 0);
        zoneA.IsTrigger = true;
        // zoneA now covers x -1 to 1 and zoneB covers 3.5 to 4.5. The cart, with radius 0.2,
        // starts clear of both at -3 and can never touch the two at once.
        zoneA.Size = new Vector2(2, 2);
        zoneA.SceneObject.AddComponent<Listener>();
        var zoneB = Put<BoxShape>("zoneB", 4, 0);
        zoneB.IsTrigger = true;
        zoneB.SceneObject.AddComponent<Listener>();
        var cart = Put<CircleShape>("cart", -3, 0);
        cart.Radius = 0.2f;
        var body = cart.SceneObject.AddComponent<MovingBody>();
        cart.SceneObject.AddComponent<Listener>();

        // The move is applied during the next frame, and the contact it creates is reported in
        // that same frame, once to each side.
        body.MoveTo(new Vector2(0, 0));
        Frames(1);
        Assert.Equal(new[] { "enter zoneA<-cart", "enter cart<-zoneA" }, heard);
        heard.Clear();
        Frames(1);
        Assert.Equal(new[] { "stay zoneA<-cart", "stay cart<-zoneA" }, heard);
        heard.Clear();
        // One frame takes the cart out of zoneA and into zoneB. The expected list fixes the order:
        // both sides hear the exit before either hears the new enter.
        body.MoveTo(new Vector2(4, 0));
        Frames(1);
        Assert.Equal(new[] { "exit zoneA<-cart", "exit cart<-zoneA", "enter zoneB<-cart", "enter cart<-zoneB" }, heard);
        heard.Clear();
        body.Velocity = new Vector2(100, 0);   // 10 units a 0.1 s frame: out of zoneB
        Frames(1);
        Assert.Equal(new[] { "exit zoneB<-cart", "exit cart<-zoneB" }, heard);
        Assert.Equal(14f, cart.Node.Position.X, 0.001f);
        heard.Clear();
        body.Velocity = Vector2.Zero;
        // Here the zone moves onto a resting cart. zoneB has no MovingBody, but the cart still has
        // one, and that is enough for the pair to be tested.
        zoneB.Node.Position = new Vector3(14, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "enter zoneB<-cart", "enter cart<-zoneB" }, heard);
        // Switching the cart off ends the contact. Only zoneB hears the exit, because the cart's
        // own listener is inactive as well.
        cart.SceneObject.SetActive(false);
        heard.Clear();
        Frames(1);
        Assert.Equal(new[] { "exit zoneB<-cart" }, heard);
        Listener.Heard = null;
    }

    [Fact]
    public void Two_plain_shapes_never_report_and_static_triggers_never_test_each_other()
    {
        var heard = new List<string>();
        Listener.Heard = heard;
        // All four boxes overlap. The pairs a-b and a-d have no moving body, c-d has no trigger,
        // and b-c has no listener, which leaves a-c as the one pair that can be heard. The
        // listener on d would reveal a message for a pair of plain shapes.
        var a = Put<BoxShape>("a", 0, 0);
        a.IsTrigger = true;
        a.SceneObject.AddComponent<Listener>();
        var b = Put<BoxShape>("b", 0.2f, 0);
        b.IsTrigger = true;
        var c = Put<BoxShape>("c", 0.1f, 0);
        c.SceneObject.AddComponent<MovingBody>();
        var d = Put<BoxShape>("d", 0.1f, 0);
        d.SceneObject.AddComponent<Listener>();
        Frames(2);
        Assert.Equal(new[] { "enter a<-c", "stay a<-c" }, heard);
        Listener.Heard = null;
    }

    [Fact]
    public void Bad_shape_input_is_refused_and_keeps_the_old_points()
    {
        var p = Put<PolygonShape>("p", 0, 0);
        // Two points enclose no area. The setter throws before it replaces anything, so the
        // polygon keeps its four default points.
        Assert.Throws<ArgumentException>(() => p.Points = [Vector2.Zero, Vector2.One]);
        Assert.Equal(4, p.Points.Length);
        var e = Put<EdgeShape>("e", 0, 0);
        Assert.Throws<ArgumentException>(() => e.Points = [new Vector2(float.NaN, 0), Vector2.One]);
        Assert.Throws<ArgumentOutOfRangeException>(() => Space2D.CellSize = 0);
    }

    [Fact]
    public void A_simulated_shake_swings_the_reading_then_rests()
    {
        Assert.Equal(Accelerometer.Rest, Accelerometer.Acceleration);
        // With frames of 0.1 s, a shake of 0.35 s still runs in the first two frames, where X
        // flips between plus and minus 3. After three more frames 0.5 s have passed and the
        // reading is back at rest.
        Accelerometer.Shake(0.35f);
        Frames(1);
        var first = Accelerometer.Acceleration;
        Frames(1);
        Assert.Equal(-first.X, Accelerometer.Acceleration.X);
        Assert.Equal(3f, MathF.Abs(first.X));
        Frames(3);
        Assert.Equal(Accelerometer.Rest, Accelerometer.Acceleration);
        Assert.Throws<ArgumentOutOfRangeException>(() => Accelerometer.Shake(0));
    }
}
