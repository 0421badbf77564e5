/*
 * Checks the camera's conversions between world, viewport and screen points, with screen y growing
 * upwards from the bottom edge. Setup fixes the screen size and places an orthographic camera,
 * which single tests then turn, switch to perspective or give another target. Expected values are
 * worked out from the view size, and round trips show that the two directions undo each other. The
 * last test ties the camera's numbers to the quads recorded for a frame.
 */
using System.Numerics;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class CameraConversionTests : EngineTest
{
    /// <summary>
    /// The resize takes effect only when a frame runs, so the frame comes before the camera is
    /// created and asked for pixels.
    /// </summary>
    private Camera Setup(int w, int h, float ortho, Vector3 position)
    {
        Backend.InjectResize(w, h);
        Frames(1);
        var cam = RenderFixture.OrthoCamera(size: ortho);
        cam.Node.Position = position;
        return cam;
    }

    // Screen (w, h), orthographic size, camera position, world point, expected screen point.
    [Theory]
    [InlineData(450, 800, 5f, 0f, 0f, 0f, 0f, 225f, 400f)]
    [InlineData(450, 800, 5f, 0f, 0f, 0f, 5f, 225f, 800f)]
    [InlineData(720, 1280, 6.4f, 0f, 0f, 3.6f, -6.4f, 720f, 0f)]
    [InlineData(1920, 1080, 5f, 2f, 1f, 2f, 1f, 960f, 540f)]
    [InlineData(1920, 1080, 5f, 0f, 0f, -8.8888889f, 2.5f, 0f, 810f)]
    [InlineData(100, 100, 1f, 0f, 0f, 0.5f, 0.5f, 75f, 75f)]
    public void World_to_screen_for_orthographic_cameras(int w, int h, float size, float cx, float cy,
        float wx, float wy, float sx, float sy)
    {
        // The size is half the view height, and the width follows from the screen's shape. For
        // 1920 by 1080 and size 5 the half width is 5 · 1920 / 1080 = 8.889, so x = -8.889 lands
        // on pixel 0, and y = 2.5 on (2.5 + 5) / 10 · 1080 = 810.
        var cam = Setup(w, h, size, new Vector3(cx, cy, -10));
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // Z carries the distance from the camera, here from z = -10 to 0. ScreenToWorldPoint needs
        // it to find the world depth again.
        Assert.Equal(10f, s.Z, 4);
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    [InlineData(333, 1001)]
    public void Perspective_points_round_trip_and_the_centre_ray_looks_forward(int w, int h)
    {
        var cam = Setup(w, h, 5f, new Vector3(1, 2, -10));
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        var p = new Vector3(3, -1, 7);
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(p.Z, back.Z, 3);

        // At distance d the view is 2·d·tan(30°) high.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        // The field of view is vertical, so half of the 60 degrees counts. At distance 10 the top
        // lies 5.77 above the camera's y of 2.
        Assert.Equal(2f + 10f * MathF.Tan(MathF.PI / 6f), top.Y, 3);

        var ray = cam.ScreenPointToRay(new Vector3(w / 2f, h / 2f, 0));
        Assert.Equal(0f, ray.Direction.X, 4);
        Assert.Equal(0f, ray.Direction.Y, 4);
        Assert.Equal(1f, ray.Direction.Z, 4);
    }

    [Fact]
    public void View_width_of_a_half_height_5_camera_on_a_16_by_9_screen_is_about_17_78()
    {
        var cam = Setup(1920, 1080, 5f, Vector3.Zero);
        var p = cam.Node.Position;
        // One unit to the left moves the viewport x by 1 / width, so the inverse of that shift is
        // the view width: 10 · 16 / 9 = 17.78.
        var v = cam.WorldToViewportPoint(new Vector3(p.X - 1, p.Y, p.Z));
        Assert.Equal(17.78f, 1f / (0.5f - v.X), 2);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_change_the_pixel_rect()
    {
        var cam = Setup(400, 200, 5f, new Vector3(0, 0, -10));
        // The rectangle is in fractions of the target: half of 400 pixels gives 200, and the
        // view's centre moves to 200 + 100 = 300. With the 64 by 32 texture below, the same
        // fractions apply to the texture instead of the screen.
        cam.ViewportRect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(200, 0, 200, 200), cam.PixelRect);
        Assert.Equal(300f, cam.WorldToScreenPoint(Vector3.Zero).X, 3);

        cam.TargetTexture = new Tern.Engine.Assets.RenderTexture(64, 32);
        Assert.Equal(new Rect(32, 0, 32, 32), cam.PixelRect);
    }

    [Fact]
    public void Pass_maps_world_quads_to_the_same_pixels_as_the_camera()
    {
        var cam = Setup(450, 800, 5f, new Vector3(1, -1, -10));
        cam.Node.LocalEulerAngles = new Vector3(0, 0, 30);
        var r = RenderFixture.SpriteAt("s", new Vector3(1.5f, -0.5f, 0));
        Frames(1);
        var pass = Backend.LastFrame!.Passes[0];
        Assert.False(pass.ListIsPixels);
        var quad = pass.List[0];
        // The sprite is one unit wide, so this is its lower left corner, the one P0 holds. The
        // shifted and turned camera would expose a list transform that leaves out position or
        // rotation.
        var corner = r.Node.TransformPoint(new Vector3(-0.5f, -0.5f, 0));
        var expected = cam.WorldToScreenPoint(corner);
        var got = Vector2.Transform(quad.P0, pass.ListToPixels);
        Assert.Equal(expected.X, got.X, 2);
        Assert.Equal(expected.Y, got.Y, 2);
    }
}
