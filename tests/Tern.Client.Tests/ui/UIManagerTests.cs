/*
 * Exercises the UI manager on a booted engine at various screen sizes: canvas, margins and notch,
 * the two UI stacks, sorting orders, window animations and blurred backgrounds. Boot creates the
 * fixture and initialises the manager. Each test then works under the manager's static roots and
 * cameras, calls ResetForTests while the engine is still up, and leaves the using block to dispose
 * the fixture.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Animation;
using Tern.Engine.UI;

namespace Tern.Client.Tests.UI;

[Collection(ClientStatics.Name)]
public class UIManagerTests
{
    /// <summary>
    /// Returns a running fixture that the caller must dispose, together with the initialised
    /// manager. Notch is in screen pixels.
    /// </summary>
    static (EffectsFixture, UIManager) Boot(int w, int h, int notch = 0)
    {
        // A failed assertion skips the reset at the end of a test, so leftovers are cleared here
        // too.
        UIManager.ResetForTests();
        var f = new EffectsFixture(w, h);
        f.Frames(1);
        // Must be set before Init, which turns it into notchWidth.
        Screen.SimulatedNotch = notch;
        var ui = UIManager.Instance;
        ui.Init();
        return (f, ui);
    }

    /// <summary>
    /// The margin is half of what exceeds 720 x 1600: (1760 - 1600) / 2 = 80 and (1706.667 - 720) /
    /// 2 = 493.333. The notch is converted to canvas units and rounded, 85 * 720 / 1080 = 56.67
    /// giving 57, but at 720 x 1280 it counts as 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 720f, 1600f, 0f, 0f, 0f)]
    [InlineData(1080, 2640, 0, 720f, 1760f, 0f, 80f, 0f)]
    [InlineData(2048, 1536, 0, 1706.667f, 1280f, 493.333f, 0f, 0f)]
    [InlineData(1080, 2400, 85, 720f, 1600f, 0f, 0f, 57f)]
    [InlineData(720, 1280, 40, 720f, 1280f, 0f, 0f, 0f)]
    public void Resolution_gives_canvas_margins_and_notch(int w, int h, int notch, float cw, float ch, float ox, float oy, float notchUnits)
    {
        var (f, _) = Boot(w, h, notch);
        using (f)
        {
            Assert.Equal(cw, UIManager.canvasWidth, 2);
            Assert.Equal(ch, UIManager.canvasHeight, 2);
            Assert.Equal(ox, UIManager.SafeAreaOffest.X, 2);
            Assert.Equal(oy, UIManager.SafeAreaOffest.Y, 2);
            Assert.Equal(notchUnits, UIManager.notchWidth);
            UIManager.ResetForTests();
        }
    }

    [Fact]
    public void Design_aspect_notifies_only_when_the_notch_was_set()
    {
        var (f, ui) = Boot(720, 1280, 40);
        using (f)
        {
            var calls = new List<float>();
            ui.AddNotchDelegate(calls.Add);
            ui.InternalSetNotch(40);
            Assert.Empty(calls);
            // Plants a nonzero value by hand. At this aspect the notch resolves to 0, so only now
            // does the call change something and notify the delegate, with 0.
            UIManager.notchWidth = 12;
            ui.InternalSetNotch(40);
            Assert.Equal([0f], calls);
            UIManager.ResetForTests();
        }
    }

    [Fact]
    public void Stacks_have_ordered_cameras_and_camera_canvases()
    {
        var (f, _) = Boot(450, 800);
        using (f)
        {
            Assert.Equal(90f, UIManager.mainUiCamera!.Depth);
            Assert.Equal(91f, UIManager.secUiCamera!.Depth);
            Assert.Equal(LayerMasks.UI, UIManager.mainUiCamera.CullingMask);
            var main = UIManager.GetUIRoot(true)!;
            var sec = UIManager.GetUIRoot(false)!;
            Assert.Equal(("MainUIRoot", "SecUIRoot"), (main.Name, sec.Name));
            Assert.Same(UIManager.mainUiCamera, main.GetComponent<Canvas>()!.WorldCamera);
            // The second stack sits 1000 units to the side, so the two stacks do not share a place
            // in the world.
            Assert.Equal(1000f, sec.Node.Parent!.Position.X);
            Assert.False(UIManager.GetGaussBlur(true)!.Enabled);
            UIManager.ResetForTests();
        }
    }

    [Fact]
    public void Window_order_reaches_nested_depth_and_renderers()
    {
        var (f, _) = Boot(450, 800);
        using (f)
        {
            var win = new SceneObject("Win");
            win.Node.SetParent(UIManager.GetUIRoot(true)!.Node, false);
            var window = win.AddComponent<UIWindow>();
            var fx = new SceneObject("Fx");
            fx.Node.SetParent(win.Node, false);
            var depth = fx.AddComponent<UIDepth>();
            depth.inherit = true;
            depth.increase = 3;
            window.SetRenderOrder(2000);
            Assert.Equal(2000, window.canvas!.SortingOrder);
            // An inheriting depth takes the window's order plus its own increase: 2000 + 3 = 2003.
            Assert.Equal(2003, fx.GetComponent<Canvas>()!.SortingOrder);
            depth.order = -5;
            // Assigning -5 leaves the inherited order as it was, whereas a negative increase is
            // raised to 0.
            Assert.Equal(2003, depth.order);
            depth.increase = -5;
            Assert.Equal(0, depth.increase);
            UIManager.ResetForTests();
        }
    }

    // A template without a window gets one only after it is made: the depth inside registers either way.
    [Theory]
    [InlineData(true, false)]    // the window first, as a template holding its own window
    [InlineData(false, false)]   // the depth first, the window added to the made template
    [InlineData(false, true)]    // the depth first, inactive until after the window came
    public void NestedDepthFollowsTheWindowWhicheverComesFirst(bool windowFirst, bool depthActivatedLater)
    {
        var (f, _) = Boot(450, 800);
        using (f)
        {
            var win = new SceneObject("Win");
            win.Node.SetParent(UIManager.GetUIRoot(true)!.Node, false);
            UIWindow? window = windowFirst ? win.AddComponent<UIWindow>() : null;
            var fx = new SceneObject("Fx");
            fx.Node.SetParent(win.Node, false);
            // Deactivated before the component is added, so that the depth first becomes active
            // when the window already exists.
            if (depthActivatedLater) fx.SetActive(false);
            var depth = fx.AddComponent<UIDepth>();
            depth.inherit = true;
            depth.increase = 3;
            window ??= win.AddComponent<UIWindow>();
            if (depthActivatedLater) fx.SetActive(true);
            window.SetRenderOrder(2000);
            Assert.Equal(2003, depth.order);
            Assert.Equal(2003, fx.GetComponent<Canvas>()!.SortingOrder);
            // A second order shows that the depth stays tied to the window and did not just copy
            // one value: 2100 + 3 = 2103.
            window.SetRenderOrder(2100);
            Assert.Equal(2103, depth.order);
            UIManager.ResetForTests();
        }
    }

    [Fact]
    public void PlayAnimation_completes_after_the_clip_and_cuts_the_earlier_one()
    {
        var (f, _) = Boot(450, 800);
        using (f)
        {
            var win = new SceneObject("Win");
            var animator = win.AddComponent<Animator>();
            animator.AddClip(new AnimationClip { Name = "open", Length = 0.3f });
            animator.AddClip(new AnimationClip { Name = "close", Length = 0.5f });
            var window = win.AddComponent<UIWindow>();
            var done = new List<string>();
            window.PlayAnimation("missing", done.Add);
            // An unknown clip calls back at once with its name, and the duration is 0, so a caller
            // waiting for the end is not left hanging.
            Assert.Equal(["missing"], done);
            Assert.Equal(0f, window.duration);
            window.PlayAnimation("open", done.Add);
            window.PlayAnimation("close", done.Add);
            Assert.Equal(0.5f, window.duration);
            // After 0.4 s the 0.3 s "open" clip would have ended, so its absence from the list
            // shows that starting "close" cut it along with its callback.
            f.Frames(4);
            Assert.Equal(["missing"], done);
            // Now at 0.7 s, past the 0.5 s of "close".
            f.Frames(3);
            Assert.Equal(["missing", "close"], done);
            UIManager.ResetForTests();
        }
    }

    [Fact]
    public void A_window_background_covers_the_screen_behind_the_window_and_a_second_grab_reuses_it()
    {
        var (f, _) = Boot(450, 800);
        using (f)
        {
            EffectsFixture.RegisterShader("Vireo/GaussBlurEffect");
            var root = UIManager.GetUIRoot(true)!;
            var win = new SceneObject("Win");
            win.Node.SetParent(root.Node, false);
            UIMatch.StretchToParent(win);
            // Gives the window some content, so that index 0 below proves the blur image was
            // placed ahead of it and therefore behind it.
            new SceneObject("Panel").Node.SetParent(win.Node, false);
            int calls = 0;
            UIManager.GrabBlurImage(win, true, () => calls++);
            f.Frames(1);

            var image = win.Node.GetChild(0).SceneObject;
            Assert.Equal((UIManager.BLUR_IMAGE_NAME, 1), (image.Name, calls));
            var raw = image.GetComponent<RawImage>()!;
            Assert.True(raw.Enabled);
            var first = raw.Texture;
            Assert.NotNull(first);
            // The corners are compared in world space, because the image hangs under the window
            // and not directly under the root.
            var want = root.GetComponent<UIRect>()!.GetWorldCorners();
            var got = raw.RectTransform.GetWorldCorners();
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(want[i].X, got[i].X, 2);
                Assert.Equal(want[i].Y, got[i].Y, 2);
            }

            UIManager.GrabBlurImage(win, true, () => calls++);
            // The old picture is taken off as soon as a new grab is requested, and the new one
            // arrives with the next frame.
            Assert.Null(raw.Texture);
            f.Frames(1);
            Assert.Equal(2, calls);
            Assert.Same(image, win.Node.GetChild(0).SceneObject);
            Assert.Equal(2, win.Node.Children.Count);
            Assert.NotNull(raw.Texture);
            // One temporary after two grabs means the first was given back. DeleteBlurImage must
            // then release the last.
            Assert.Equal(1, Tern.Engine.Assets.RenderTexture.TemporariesInUse);
            UIManager.DeleteBlurImage(win);
            Assert.Equal(0, Tern.Engine.Assets.RenderTexture.TemporariesInUse);
            UIManager.ResetForTests();
        }
    }
}
