/*
 * Checks that a camera's ShapeHitTester lets 2D shapes receive pointer events and that UI in front
 * of them takes precedence. The constructor sets up the router and a camera with the tester, Box
 * puts a probed shape in the world, and Tap plays a full press through the backend. Results are
 * read from the log that the PointerProbe components share, or from the router's hit list. The log
 * is static, so the constructor clears it before each test.
 */
using System.Numerics;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>Pointer events on 2D shapes through a camera's shape hit tester, and their place under the UI.</summary>
public class ShapeHitTesterTests : EngineTest
{
    /// <summary>
    /// Kept so that tests can change its mask, reach its camera or switch it off after setup.
    /// </summary>
    readonly ShapeHitTester tester;

    public ShapeHitTesterTests()
    {
        PointerProbe.Calls.Clear();
        new SceneObject("PointerRouter").AddComponent<PointerRouter>();
        // Orthographic half-height 5 at the origin looking along +z: the screen centre is world (0, 0).
        var cam = new SceneObject("WorldCamera");
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        tester = cam.AddComponent<ShapeHitTester>();
    }

    /// <summary>
    /// The probe logs events under the object's name, so names within a test should differ. The
    /// layer is a number from 0 up, not a mask.
    /// </summary>
    static SceneObject Box(string name, Vector2 at, float z = 0f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Node.Position = new Vector3(at, z);
        o.AddComponent<BoxShape>().Size = new Vector2(2, 2);
        o.AddComponent<PointerProbe>();
        return o;
    }

    /// <summary>
    /// Each step gets its own frame, so hovering, pressing and releasing reach the router as
    /// separate updates.
    /// </summary>
    void Tap(Vector2 screen)
    {
        Backend.InjectPointerMove(Ui.Window(screen));
        Frames(1);
        Backend.InjectPointerDown(Ui.Window(screen));
        Frames(1);
        Backend.InjectPointerUp(Ui.Window(screen));
        Frames(1);
    }

    static string Calls() => string.Join(" ", PointerProbe.Calls);

    [Fact]
    public void A_tap_on_a_shape_gives_it_enter_down_up_click()
    {
        Box("cart", Vector2.Zero);
        Tap(Ui.Centre);
        Assert.Equal("cart.Enter cart.Down cart.Up cart.Click", Calls());
    }

    [Theory]
    // event mask, culling mask, layer of the shape, hit
    [InlineData(-1, -1, 0, true)]
    [InlineData(1 << 3, -1, 0, false)]
    [InlineData(-1, 1 << 3, 0, false)]
    [InlineData(1 << 3, 1 << 3, 3, true)]
    public void Only_layers_of_both_the_event_mask_and_the_cameras_culling_mask_are_hit(int eventMask, int cullingMask, int layer, bool hit)
    {
        // Both masks have a bit per layer, and -1 sets them all. 1 << 3 admits only layer 3, so a
        // shape on layer 0 is lost as soon as either mask has that value.
        tester.EventMask = eventMask;
        tester.EventCamera!.CullingMask = cullingMask;
        Box("cart", Vector2.Zero, layer: layer);
        var hits = PointerRouter.Current!.HitTestAll(Ui.Centre);
        Assert.Equal(hit, hits.Any(h => h.SceneObject.Name == "cart"));
    }

    [Fact]
    public void The_shape_nearest_the_camera_comes_first_and_shapes_behind_the_camera_are_not_hit()
    {
        // Added before the nearer one, so creation order cannot explain the result. From the
        // camera at z -10, "near" is 8 away, "far" is 15, and "behind" at z -20 lies on the other
        // side.
        Box("far", Vector2.Zero, z: 5);
        Box("near", Vector2.Zero, z: -2);
        Box("behind", Vector2.Zero, z: -20);
        var hits = PointerRouter.Current!.HitTestAll(Ui.Centre);
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.SceneObject.Name));
        Assert.All(hits, h => Assert.NotNull(h.Shape));
    }

    [Fact]
    public void A_UI_graphic_over_the_shape_takes_the_tap()
    {
        Box("cart", Vector2.Zero);
        var canvas = Ui.Canvas("Canvas");
        Ui.Image(canvas.Node, "button", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<PointerProbe>();
        Tap(Ui.Centre);
        // The whole log is compared, so the shape underneath must not even receive an Enter.
        Assert.Equal("button.Enter button.Down button.Up button.Click", Calls());
    }

    [Fact]
    public void A_disabled_hit_tester_makes_shapes_deaf_again()
    {
        Box("cart", Vector2.Zero);
        // Switched off after the shape is in place. The shape and its probe stay active, so the
        // empty log is due to the tester alone.
        tester.Enabled = false;
        Tap(Ui.Centre);
        Assert.Empty(PointerProbe.Calls);
    }
}
