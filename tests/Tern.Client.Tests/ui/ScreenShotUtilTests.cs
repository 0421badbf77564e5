/*
 * Tests screen, element and model captures end to end on a fake headless screen whose pixels
 * encode their own coordinates, so a captured image shows which part of the screen it came from.
 * The constructor boots the engine on that screen, points storage and gallery at temporary folders
 * and builds the UI. A test then requests a capture, which waits for the frame to be presented,
 * runs EngineRuntime.Step to trigger it, and checks callback, pixels, files and the state left
 * behind. Engine and client state is static, so it is reset before and after each test.
 */
using System.Numerics;
using Tern.Client.Boot;
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.UI;

namespace Tern.Client.Tests.UI;

/// <summary>A headless screen whose read-back gives known pixels: red = x, green = y (mod 256), blue = 7.</summary>
sealed class ReadableScreen(int width, int height) : IPlatformBackend, IScreenReadback
{
    /// <summary>
    /// Does the ordinary backend work; only the read-back methods below are made up here.
    /// </summary>
    readonly HeadlessBackend inner = new(width, height);
    /// <summary>
    /// Cleared by a test to make both read-backs fail. They then return false with an empty buffer
    /// and zero sizes.
    /// </summary>
    public bool Readable = true;
    public int ScreenReads, TargetReads;
    public string Name => "readable headless";
    public bool IsHeadless => true;
    public bool PacesFrames => false;
    public double RealTime => inner.RealTime;
    public long Presents;
    public void PollEvents(IPlatformEvents events) => inner.PollEvents(events);
    public void Present(FrameData frame) { Presents++; inner.Present(frame); }
    public void SaveScreenshot(string pngPath) => inner.SaveScreenshot(pngPath);
    public string GetClipboard() => inner.GetClipboard();
    public void SetClipboard(string text) => inner.SetClipboard(text);
    public void Dispose() => inner.Dispose();

    public bool TryReadScreen(out byte[] rgba, out int w, out int h)
    {
        ScreenReads++;
        (w, h) = (width, height);
        rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The casts wrap at 256, but the 90 x 160 screen used below stays under that, so
                // red and green identify one pixel exactly.
                rgba[i] = (byte)x; rgba[i + 1] = (byte)y; rgba[i + 2] = 7; rgba[i + 3] = 255;
            }
        if (!Readable) { rgba = []; w = h = 0; }
        return Readable;
    }

    public bool TryReadTarget(RenderTexture target, out byte[] rgba, out int w, out int h)
    {
        TargetReads++;
        (w, h) = (target.Width, target.Height);
        // One flat value in all four channels, alpha included, so a target read cannot be mistaken
        // for a screen read, which has blue 7 and alpha 255.
        rgba = Enumerable.Repeat((byte)200, w * h * 4).ToArray();
        if (!Readable) { rgba = []; w = h = 0; }
        return Readable;
    }
}

[Collection(ClientStatics.Name)]
public sealed class ScreenShotUtilTests : IDisposable
{
    readonly TempDir data = new();
    readonly TempDir gallery = new();
    readonly ReadableScreen screen;
    /// <summary>
    /// Filled from a log event that may be raised on other threads, hence the lock around each
    /// access.
    /// </summary>
    readonly List<(string Text, LogType Type)> log = [];
    readonly List<string> galleryCalls = [];

    public ScreenShotUtilTests()
    {
        // Clears static state that an earlier test may have left, before anything new is set up.
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        EngineLog.EchoToConsole = false;
        screen = new ReadableScreen(90, 160);
        EngineRuntime.Initialize(screen, new EngineOptions { FixedFrameTime = 0.1f, PersistentDataPath = data.Path });
        // Subscribed before Boot so that errors logged during start-up are also caught by the
        // tests that expect none.
        EngineLog.MessageReceivedThreaded += (text, _, type) => { lock (log) log.Add((text, type)); };
        EngineRuntime.Boot(null);
        Paths.Init();
        // Sends gallery copies to a temporary folder, where the device screenshot test looks for
        // them.
        NativeSdk.Utils = new DesktopSdkUtils(galleryRoot: () => gallery.Path);
        EngineRuntime.Step();
        UIManager.Instance.Init();
        EngineRuntime.Step();
    }

    public void Dispose()
    {
        // The engine is shut down first, while the folders it was given still exist.
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        data.Dispose();
        gallery.Dispose();
    }

    /// <summary>
    /// Returns an array built under the lock, so callers can inspect it while logging goes on.
    /// </summary>
    string[] Errors() { lock (log) return log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToArray(); }

    /// <summary>
    /// The texture's bytes are taken as PNG data and decoded to four bytes per pixel, row by row.
    /// </summary>
    static byte[] Pixels(Texture t) => PngDecoder.Decode(t.Bytes).Rgba;

    /// <summary>
    /// Puts a rectangle of the given canvas size under the main UI root, so that the main UI camera
    /// maps it to the screen. Eight canvas units make one pixel here, since 720 / 90 = 8.
    /// </summary>
    SceneObject UIElement(Vector2 size, Vector2 position)
    {
        var o = new SceneObject("area");
        o.Node.SetParent(UIManager.GetUIRoot(true)!.Node, worldPositionStays: false);
        var r = UIRect.Ensure(o);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    [Fact]
    public void Init_builds_the_shot_camera_canvas_and_panel_once()
    {
        ScreenShotUtil.Init();
        var root = UIManager.Instance.Node.FindChild(ScreenShotUtil.SHOT_ROOT_NAME);
        Assert.NotNull(root);
        // The root is shifted along x, while the camera stays disabled until a model capture needs
        // it.
        Assert.Equal(new Vector3(1000, 0, 0), root!.LocalPosition);
        var cam = ScreenShotUtil.shotCamera!;
        Assert.Equal((200f, 60f, -2f, false, LayerMasks.UI), (cam.FarClipPlane, cam.FieldOfView, cam.Depth, cam.Enabled, cam.CullingMask));
        var canvas = root.FindChild(ScreenShotUtil.SHOT_CANVAS_NAME)!.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(cam, canvas.WorldCamera);
        Assert.NotNull(ScreenShotUtil.shotPanel!.GetComponent<SafeArea>());
        // Counted by name because FindChild would not reveal a second root.
        Assert.Equal(1, UIManager.Instance.Node.Children.Count(c => c.SceneObject.Name == ScreenShotUtil.SHOT_ROOT_NAME));
    }

    /// <summary>
    /// Width and height are rounded by themselves, not derived from a rounded far edge. In the
    /// first row the right edge is 0.5 + 2.5 = 3, yet the width is 2, from 2.5 rounded to even.
    /// </summary>
    [Theory]
    // x, y, w, h -> rounded halves to even
    [InlineData(0.5f, 1.5f, 2.5f, 3.5f, 0, 2, 2, 4)]
    [InlineData(-0.5f, 10.49f, 9.51f, 0.5f, 0, 10, 10, 0)]
    [InlineData(3.5f, 4.5f, 5.5f, 6.5f, 4, 4, 6, 6)]
    public void Screen_rectangles_round_halves_to_even(float x, float y, float w, float h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new RectInt(ex, ey, ew, eh), ScreenShotUtil.Round(x, y, w, h));

    /// <summary>
    /// The far edge is cut as well as the origin: -10 + 30 = 20 leaves a width of 20, and 80 + 30 =
    /// 110 is cut to 90, leaving 10. A rectangle beyond the screen collapses to width 0 at the
    /// border, and a negative width becomes 0, while the other dimension is kept.
    /// </summary>
    [Theory]
    [InlineData(-10, -5, 30, 20, 0, 0, 20, 15)]
    [InlineData(80, 150, 30, 30, 80, 150, 10, 10)]
    [InlineData(100, 0, 10, 10, 90, 0, 0, 10)]
    [InlineData(10, 10, -4, 5, 10, 10, 0, 5)]
    public void Screen_rectangles_are_clamped_to_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new RectInt(ex, ey, ew, eh), ScreenShotUtil.Clamp(new RectInt(x, y, w, h), 90, 160));

    [Fact]
    public void TakeShot_replaces_an_existing_file_with_the_presented_screen()
    {
        var path = data.File("shots/a.png", "old");
        Texture? got = null;
        int calls = 0;
        ScreenShotUtil.TakeShot(path, t => { calls++; got = t; });
        Assert.Equal("old", File.ReadAllText(path)); // nothing happens before the frame is drawn
        EngineRuntime.Step();
        Assert.Equal(1, calls);
        Assert.NotNull(got);
        Assert.Equal((90, 160), (got!.Width, got.Height));
        var (file, w, h) = PngDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal((90, 160), (w, h));
        // File and callback texture must hold the same picture.
        Assert.Equal(Pixels(got), file);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary left beside it
    }

    [Fact]
    public void A_failed_write_keeps_what_was_there_and_still_calls_back()
    {
        var path = data.File("is-a-folder");
        // A folder at the target path makes the write fail. The file inside it proves that the
        // failed attempt did not clear the folder away.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        var calls = new List<Texture?>();
        ScreenShotUtil.TakeShot(path, calls.Add);
        EngineRuntime.Step();
        Assert.Equal([null], calls);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside.txt")));
        // One log entry for the failure, next to the null handed to the callback.
        Assert.Single(Errors());
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void TakeShot_without_a_path_calls_back_at_once_with_nothing(string? path)
    {
        var calls = new List<Texture?>();
        ScreenShotUtil.TakeShot(path, calls.Add);
        Assert.Equal([null], calls);
        // Nothing may stay queued for the next frame, or the callback could run a second time.
        Assert.Equal(0, ScreenCapture.PendingAfterPresent);
    }

    [Fact]
    public void Without_a_read_back_every_capture_still_calls_back_once()
    {
        // Turned off before the requests, so all four captures in the same frame meet a failing
        // read.
        screen.Readable = false;
        var shots = new List<Texture?>();
        int areaCalls = 0, modelCalls = 0;
        var area = UIElement(new Vector2(100, 100), Vector2.Zero);
        var image = new SceneObject("image");
        var model = new SceneObject("model");
        // Remembered because a model capture moves the model onto the shot panel, and a failed one
        // must still move it back.
        var before = model.Node.Parent;
        ScreenShotUtil.TakeShot(data.File("x.png"), shots.Add);
        ScreenShotUtil.TakeShotUIElement(null, area, shots.Add);
        ScreenShotUtil.TakeShotArea(area, image, () => areaCalls++);
        ScreenShotUtil.TakeShotModel(model, image, () => modelCalls++);
        EngineRuntime.Step();
        Assert.Equal([null, null], shots);
        Assert.Equal((1, 1), (areaCalls, modelCalls));
        Assert.False(File.Exists(data.File("x.png")));
        Assert.Same(before, model.Node.Parent);
        // A failed read must also release what the model capture took: camera off, no target
        // texture, no temporary render texture still in use.
        Assert.False(ScreenShotUtil.shotCamera!.Enabled);
        Assert.Null(ScreenShotUtil.shotCamera.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void An_element_capture_reads_its_screen_rectangle()
    {
        // 90x160 screen, 720x1280 canvas: a 160x80 canvas element at the centre is 20x10 pixels at (35, 75).
        var area = UIElement(new Vector2(160, 80), Vector2.Zero);
        EngineRuntime.Step();
        Assert.True(ScreenShotUtil.TryGetScreenRect(UIRect.Get(area)!, out var r, out var cam));
        Assert.Same(UIManager.mainUiCamera, cam);
        Assert.Equal(new RectInt(35, 75, 20, 10), r);

        Texture? got = null;
        var path = data.File("el.png");
        ScreenShotUtil.TakeShotUIElement(path, area, t => got = t);
        EngineRuntime.Step();
        Assert.Equal((20, 10), (got!.Width, got.Height));
        var px = Pixels(got);
        Assert.Equal(new byte[] { 35, 75, 7, 255 }, px[..4]);          // top-left pixel is screen (35, 75)
        // The last pixel is inclusive: 35 + 20 - 1 = 54 and 75 + 10 - 1 = 84.
        Assert.Equal(new byte[] { 54, 84, 7, 255 }, px[^4..]);         // bottom-right is (54, 84)
        Assert.Equal(px, PngDecoder.Decode(File.ReadAllBytes(path)).Rgba);
    }

    [Fact]
    public void An_element_off_the_screen_is_clamped()
    {
        // In pixels this is a 50 x 50 square centred at 45 - 37.5 = 7.5 across and 80 - 75 = 5
        // down, so it runs from -17.5 to 32.5 and from -20 to 30.
        var area = UIElement(new Vector2(400, 400), new Vector2(-300, 600)); // sticks out left and top
        EngineRuntime.Step();
        Texture? got = null;
        bool called = false;
        ScreenShotUtil.TakeShotUIElement(null, area, t => { called = true; got = t; });
        EngineRuntime.Step();
        Assert.True(called);
        Assert.NotNull(got);
        Assert.True(got!.Width <= 90 && got.Height <= 160);
        // The first pixel is screen (0, 0). This also pins the vertical direction: canvas y points
        // up, while row 0 of the picture is the top.
        Assert.Equal(new byte[] { 0, 0, 7, 255 }, Pixels(got)[..4]);
    }

    [Fact]
    public void TakeShotArea_without_an_element_logs_and_calls_back_once()
    {
        int calls = 0;
        ScreenShotUtil.TakeShotArea(null, new SceneObject("image"), () => calls++);
        // No step is run, so the callback must come from within the call itself.
        Assert.Equal(1, calls);
        Assert.Equal(["pass valid gameObject"], Errors());
    }

    [Fact]
    public void TakeShotArea_shows_the_capture_in_a_picture_element_it_adds()
    {
        var area = UIElement(new Vector2(160, 80), Vector2.Zero);
        var image = new SceneObject("image");
        int calls = 0;
        ScreenShotUtil.TakeShotArea(area, image, () => calls++);
        EngineRuntime.Step();
        Assert.Equal(1, calls);
        // The object started without a RawImage, so finding one shows that the capture added it.
        var raw = image.GetComponent<RawImage>();
        Assert.Equal((20, 10), (raw!.Texture!.Width, raw.Texture.Height));
    }

    [Fact]
    public void TakeShotModel_without_a_model_calls_back_once_and_logs_nothing()
    {
        int calls = 0;
        ScreenShotUtil.TakeShotModel(null, new SceneObject("image"), () => calls++);
        Assert.Equal(1, calls);
        // Unlike TakeShotArea, which logs an error for a missing element, this one only calls
        // back.
        Assert.Empty(Errors());
    }

    [Fact]
    public void TakeShotModel_renders_the_panel_and_puts_everything_back()
    {
        var parent = new SceneObject("holder");
        // The holder is off the origin so that the model's local and world positions differ. Only
        // then does the check below show that the local position is the one kept on the panel.
        parent.Node.Position = new Vector3(5, 6, 0);
        var model = new SceneObject("model");
        model.Node.SetParent(parent.Node, worldPositionStays: false);
        model.Node.LocalPosition = new Vector3(1, 2, 0);
        var image = new SceneObject("image");
        int calls = 0;
        ScreenShotUtil.TakeShotModel(model, image, () => calls++);
        // Between the request and the frame the model hangs on the shot panel and the camera is
        // on, so that the next frame draws it there.
        Assert.Same(ScreenShotUtil.shotPanel!.Node, model.Node.Parent);
        Assert.Equal(new Vector3(1, 2, 0), model.Node.LocalPosition);
        Assert.True(ScreenShotUtil.shotCamera!.Enabled);
        EngineRuntime.Step();
        Assert.Equal(1, calls);
        Assert.Same(parent.Node, model.Node.Parent);
        Assert.False(ScreenShotUtil.shotCamera.Enabled);
        Assert.Null(ScreenShotUtil.shotCamera.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // The picture comes from one read of the camera's target, which the flat 200 pixels below
        // confirm.
        Assert.Equal(1, screen.TargetReads);
        var raw = image.GetComponent<RawImage>()!;
        Assert.Equal((90, 160), (raw.Texture!.Width, raw.Texture.Height)); // the panel covers the safe area: the whole screen
        Assert.Equal(new byte[] { 200, 200, 200, 200 }, Pixels(raw.Texture)[..4]);
    }

    [Fact]
    public void A_model_whose_parent_died_during_the_capture_stays_on_the_panel()
    {
        var parent = new SceneObject("holder");
        var model = new SceneObject("model");
        model.Node.SetParent(parent.Node, worldPositionStays: false);
        int calls = 0;
        ScreenShotUtil.TakeShotModel(model, new SceneObject("image"), () => calls++);
        // Destroyed at once, before the frame is drawn. The model survives because it already
        // hangs on the panel, but there is no parent left to return it to.
        EngineObject.DestroyImmediate(parent);
        EngineRuntime.Step();
        Assert.Equal(1, calls);
        Assert.Same(ScreenShotUtil.shotPanel!.Node, model.Node.Parent);
        Assert.False(ScreenShotUtil.shotCamera!.Enabled);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Device_screenshot_writes_a_time_stamped_file_and_copies_it_only_when_asked(bool save, bool withCallback)
    {
        // A fixed clock makes the file name predictable. Single-digit parts are padded with a
        // zero, as the expected name shows.
        MobileInterface.Now = () => new DateTime(2024, 3, 5, 7, 8, 9);
        int calls = 0;
        MobileInterface.ScreenShot(save, withCallback ? () => calls++ : null);
        EngineRuntime.Step();
        var file = Path.Combine(Paths.screenShotPath, "shot_20240305070809.png");
        Assert.True(File.Exists(file));
        Assert.Equal(withCallback ? 1 : 0, calls);
        // The file in the screenshot folder is written in both cases, and only save adds the
        // gallery copy. The first row also passes no callback, which must be accepted.
        Assert.Equal(save, File.Exists(Path.Combine(gallery.Path, "shot_20240305070809.png")));
    }
}
