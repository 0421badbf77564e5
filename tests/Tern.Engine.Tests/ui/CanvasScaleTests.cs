/*
 * Checks how a canvas scaler turns a screen size into a scale factor and how that factor shapes
 * the root canvas. The first two theories test the pure calculation, the others build a canvas
 * with a scaler and force an update before reading its size. The size in canvas units is the
 * screen size divided by the factor, and the canvas corners must still meet the screen's corners,
 * whether drawn as an overlay or through a camera.
 */
using System.Numerics;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

public class CanvasScaleTests : EngineTest
{
    [Theory]
    // screen, match -> scale for a 720 × 1280 reference
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(720, 1280, 0.5f, 1f)]
    [InlineData(1080, 2400, 0f, 1.5f)]
    [InlineData(1080, 2400, 1f, 1.875f)]
    [InlineData(1080, 2400, 0.5f, 1.6770510f)] // sqrt(1.5 × 1.875): the log average, not the plain one
    [InlineData(2048, 1536, 0f, 2.8444444f)]
    [InlineData(2048, 1536, 1f, 1.2f)]
    [InlineData(2048, 1536, 0.5f, 1.8475209f)]
    [InlineData(1440, 1280, 0.5f, 1.4142136f)]
    public void Match_width_or_height_blends_on_a_log_scale(int w, int h, float match, float expected)
    {
        // The two ratios are w / 720 and h / 1280, and match moves from the first to the second. A
        // 1440 × 1280 screen has ratios 2 and 1, so a match of 0.5 gives the square root of 2.
        var s = CanvasScale.ComputeScreenScale(new Vector2(w, h), new Vector2(720, 1280), CanvasMatchMode.MatchWidthOrHeight, match);
        Assert.Equal(expected, s, 4);
    }

    [Theory]
    [InlineData(1080, 2400, 1.5f, 1.875f)]
    [InlineData(2048, 1536, 1.2f, 2.8444444f)]
    [InlineData(360, 640, 0.5f, 0.5f)]
    public void Expand_takes_the_smaller_ratio_and_shrink_the_larger(int w, int h, float expand, float shrink)
    {
        var reference = new Vector2(720, 1280);
        // For 1080 × 2400 the ratios are 1.5 and 1.875. The match argument is 0 in both calls and
        // has no say in these modes.
        Assert.Equal(expand, CanvasScale.ComputeScreenScale(new Vector2(w, h), reference, CanvasMatchMode.Expand, 0f), 4);
        Assert.Equal(shrink, CanvasScale.ComputeScreenScale(new Vector2(w, h), reference, CanvasMatchMode.Shrink, 0f), 4);
    }

    [Theory]
    // An expand scaler keeps all of 720 × 1280 visible: the canvas grows along the longer axis.
    [InlineData(1080, 2400, 720f, 1600f)]
    [InlineData(1080, 2640, 720f, 1760f)]
    [InlineData(2048, 1536, 1706.6667f, 1280f)]
    [InlineData(720, 1280, 720f, 1280f)]
    public void Overlay_root_canvas_takes_the_scaled_screen_size(int w, int h, float cw, float ch)
    {
        Backend.InjectResize(w, h);
        // One frame runs between the resize and building the canvas.
        Frames(1);
        var canvas = Ui.Canvas("root");
        var scaler = canvas.SceneObject.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = CanvasMatchMode.Expand;
        scaler.ReferenceResolution = new Vector2(720, 1280);

        Canvas.ForceUpdateCanvases();

        // For 2048 × 1536 the smaller ratio is 1536 / 1280 = 1.2, so the canvas is 2048 / 1.2 =
        // 1706.67 wide and keeps the reference height of 1280.
        Ui.AssertNear(new Vector2(cw, ch), canvas.RectTransform.Size, 0.01f);
        // Canvas units times the scale factor cover the screen exactly.
        var corners = canvas.RectTransform.GetWorldCorners();
        // Corner 0 is the bottom left and corner 2 the top right, so these two fix the whole
        // rectangle.
        Ui.AssertNear(new Vector2(0, 0), new Vector2(corners[0].X, corners[0].Y), 0.01f);
        Ui.AssertNear(new Vector2(w, h), new Vector2(corners[2].X, corners[2].Y), 0.05f);
    }

    [Fact]
    public void Constant_pixel_size_divides_the_screen_by_the_factor()
    {
        var canvas = Ui.Canvas("root");
        canvas.SceneObject.AddComponent<CanvasScale>().ScaleFactor = 2f;
        Canvas.ForceUpdateCanvases();
        // The test screen is 450 × 800 when nothing resizes it, and a factor of 2 halves both
        // sides.
        Ui.AssertNear(new Vector2(225, 400), canvas.RectTransform.Size);
        Assert.Equal(2f, canvas.ScaleFactor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Camera_canvas_fills_the_camera_view_at_the_plane_distance(bool orthographic)
    {
        Backend.InjectResize(1080, 2400);
        Frames(1);
        var camObject = new SceneObject("cam");
        // Moved off the origin so that the position check below shows the canvas following its
        // camera.
        camObject.Node.Position = new Vector3(1000, 0, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        var canvas = Ui.Canvas("root");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 100f;
        var scaler = canvas.SceneObject.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = CanvasMatchMode.Expand;
        scaler.ReferenceResolution = new Vector2(720, 1280);

        Canvas.ForceUpdateCanvases();

        // The same 720 × 1600 as an overlay on this screen: the size in canvas units does not
        // depend on the projection.
        Ui.AssertNear(new Vector2(720, 1600), canvas.RectTransform.Size, 0.01f);
        // The canvas lies 100 units in front of the camera along Z, the plane distance set above.
        Assert.Equal(new Vector3(1000, 0, 100), canvas.Node.Position);
        // Its corners project onto the screen's corners.
        var corners = canvas.RectTransform.GetWorldCorners();
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Ui.AssertNear(new Vector2(0, 0), new Vector2(bl.X, bl.Y), 0.1f);
        Ui.AssertNear(new Vector2(1080, 2400), new Vector2(tr.X, tr.Y), 0.1f);
    }
}
