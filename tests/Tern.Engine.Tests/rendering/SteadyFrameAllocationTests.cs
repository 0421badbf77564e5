/*
 * Builds a busy but unchanging scene, lets it settle, then compares the thread's allocated byte
 * counter before and after a run of frames. BuildScene makes the sprites, canvases and ticking
 * component, and the theory may add a pointer router with a resting pointer. The probe then proves
 * that the scene really draws, since an empty one would pass for nothing. Only allocations on the
 * test's own thread are counted.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Tests.UI;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Engine.Tests.Rendering;

// A steady frame (nothing changes between frames) must not allocate: a per-frame garbage trickle turns
// into collections and frame hitches on a phone.
public class SteadyFrameAllocationTests : EngineTest
{
    /// <summary>
    /// These frames run before the counter is read, so one-time work such as JIT compilation and
    /// buffer growth stays out of the figure.
    /// </summary>
    private const int WarmFrames = 5;
    private const int MeasuredFrames = 50;

    public enum UiMode { Overlay, Camera }

    // Sprites under a camera, plus panels of images and texts in nested canvases, some of which sort on
    // their own, with masks, a canvas group, a sliced image and a layout group in the mix.
    private static void BuildScene(UiMode mode, int sprites, int panels, int perPanel)
    {
        var texture = RenderFixture.SolidTexture(32, 32, 200, 120, 40);
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
        var cam = RenderFixture.OrthoCamera(size: 4f);
        // Nine columns, 0.5 apart, with orders 0 to 3 in turn. Sprite 59 falls in column 5, row 6,
        // at (0.5, -0.9).
        for (int i = 0; i < sprites; i++)
            RenderFixture.SpriteAt("s" + i, new Vector3(i % 9 * 0.5f - 2f, i / 9 % 16 * 0.5f - 3.9f, 0), sprite, i % 4);

        // A scene also has scripts running per frame: an updating component and routines of both kinds.
        cam.SceneObject.AddComponent<Spinner>().StartTicking();

        var root = Ui.Canvas("ui", hitTester: false);
        if (mode == UiMode.Camera)
        {
            root.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            root.WorldCamera = cam;
            root.PlaneDistance = 5f;
        }
        var scaler = root.SceneObject.AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        for (int p = 0; p < panels; p++)
        {
            var panel = Ui.Rect(root.Node, "panel" + p, new Vector2(0, p * 20 - 200), new Vector2(400, 300));
            var nested = panel.SceneObject.AddComponent<Canvas>();
            // The remainders mix the features. With 6 panels, 1, 3 and 5 sort on their own, 0 and
            // 3 clip, 1 and 4 fade through a group, and 2 gets the layout, so panels 1 and 3
            // combine two of them.
            if (p % 2 == 1) { nested.OverrideSorting = true; nested.SortingOrder = p; }
            if (p % 3 == 0) panel.SceneObject.AddComponent<RectClip>();
            if (p % 3 == 1) panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
            if (p % 4 == 2)
            {
                var group = panel.SceneObject.AddComponent<VerticalLayout>();
                group.Spacing = 2f;
            }
            for (int k = 0; k < perPanel; k++)
            {
                // Five items to a row: k = 7 is column 2, row 1, at (0, -96). Even k are images,
                // sliced at 0, 4 and 8; odd k are texts, with colour markup at 3 and 9.
                var pos = new Vector2(k % 5 * 70 - 140, k / 5 * 24 - 120);
                if (k % 2 == 0)
                {
                    var img = Ui.Image(panel.Node, "img" + k, pos, new Vector2(60, 20));
                    img.Sprite = sprite;
                    if (k % 4 == 0) img.Type = ImageType.Sliced;
                }
                else
                {
                    var t = Ui.Rect(panel.Node, "txt" + k, pos, new Vector2(120, 20)).SceneObject.AddComponent<UIText>();
                    t.Value = k % 3 == 0 ? $"<color=#ff0000>Item</color> {k}" : $"Label {k} of panel {p}";
                    t.FontSize = 14f;
                }
            }
        }
    }

    public enum Pointer { Absent, OverUi, OverNothing }

    [Theory]
    [InlineData(UiMode.Overlay, Pointer.Absent)]
    [InlineData(UiMode.Camera, Pointer.Absent)]
    [InlineData(UiMode.Overlay, Pointer.OverUi)]
    [InlineData(UiMode.Overlay, Pointer.OverNothing)]
    [InlineData(UiMode.Camera, Pointer.OverUi)]
    public void Steady_scene_with_sprites_and_nested_canvases_allocates_nothing_per_frame(UiMode mode, Pointer pointer)
    {
        BuildScene(mode, sprites: 60, panels: 6, perPanel: 10);
        if (pointer != Pointer.Absent)
        {
            // The pointer router hit-tests the resting pointer every frame.
            var events = new SceneObject("events").AddComponent<PointerRouter>();
            // The loop walks a copy, so adding components cannot change the collection being
            // enumerated. BuildScene left the root without a hit tester, so without this step the
            // router would find nothing.
            foreach (var c in Canvas.AllCanvases.ToArray())
                if (c.IsDrawRoot) c.SceneObject.AddComponent<CanvasHitTester>();
            // (-140, -320) is panel 0 at (0, -200) plus its first image at (-140, -120), scaled by
            // 0.625.
            var at = pointer == Pointer.OverUi ? Ui.Centre + 0.625f * new Vector2(-140, -320) : new Vector2(2, 2);
            Backend.InjectPointerMove(Ui.Window(at));
            Frames(1);
            // Makes sure the pointer lands where the case says; otherwise OverUi could pass
            // without a hit being handled.
            Assert.Equal(pointer == Pointer.OverUi, events.HitTestAll(at).Count > 0);
        }
        Frames(WarmFrames);
        // The sprites alone make 60, so a higher count shows that the UI draws as well.
        Assert.True(FrameBuilderProbe.CountDraws() > 60, "the scene should draw its sprites and UI");

        // Nothing but the frames may stand between the two readings; the failure text is built
        // after the difference is taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes allocated over {MeasuredFrames} steady frames ({allocated / MeasuredFrames} per frame)");
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// One shared wait object: a new one in each round of the routine would itself allocate
        /// every frame.
        /// </summary>
        private static readonly EndOfFrameWait EndOfFrame = new();
        public int Ticks;

        /// <summary>
        /// The two iterators are allocated here, ahead of the measured frames, and loop without
        /// end, so they are not restarted later.
        /// </summary>
        public void StartTicking()
        {
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
        }

        protected override void Update() => Ticks++;

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        private System.Collections.IEnumerator AtEndOfFrame()
        {
            while (true) yield return EndOfFrame;
        }
    }

    private static class FrameBuilderProbe
    {
        /// <summary>
        /// Builds a frame into a FrameData of its own and adds the overlay list to the lists of the
        /// passes. It allocates, so it must run before the counter is read.
        /// </summary>
        public static int CountDraws()
        {
            var f = new FrameData();
            FrameBuilder.Build(f);
            int n = f.OverlayList.Count;
            foreach (var p in f.Passes) n += p.List.Count;
            return n;
        }
    }
}
