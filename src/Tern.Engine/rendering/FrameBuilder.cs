// FrameBuilder: turns the scene into the frame's passes. Per enabled camera in depth order: cull the
// renderers by layer and bounds, sort them, let each record, then run the camera's image effects.
// Then the screen overlay. All buffers are kept between frames.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Platform;

namespace Tern.Engine.Rendering;

/// <summary>
/// The calls go Build, then the backend's present, then EndFrame. The scratch buffers and pooled
/// passes are static, so builds must not overlap, and a new Build overwrites the passes handed out
/// by the last one, even to a different FrameData.
/// </summary>
public static class FrameBuilder
{
    static FrameBuilder() => EngineState.RegisterReset(Reset);

    /// <summary>
    /// The sort keys are copied out of the renderer once in Collect, so comparing entries never
    /// calls back into it.
    /// </summary>
    private struct Entry
    {
        public Renderer Renderer;
        public int Layer;
        public int Order;
        public float Depth; // farther (larger) draws first
        /// <summary>
        /// Last key of the sort. Span sorting is not stable, so without it renderers with equal
        /// keys could swap places between frames and flicker.
        /// </summary>
        public long Sequence;
    }

    private static class EntryComparer
    {
        public static int Compare(Entry a, Entry b)
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            // The operands are swapped to sort descending: depth 10 against 4 compares 4 with 10,
            // gives a negative result, and so the farther entry comes first.
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>
    /// Depends on s_cameraOrder being filled before the sort. That list keeps the order of
    /// Camera.AllCameras while s_cameras is being rearranged, so cameras of equal depth stay in
    /// that order.
    /// </summary>
    private static class CameraComparer
    {
        public static int Compare(Camera a, Camera b)
        {
            int c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : s_cameraOrder.IndexOf(a).CompareTo(s_cameraOrder.IndexOf(b));
        }
    }

    // Span sorts with a cached delegate: the IComparer overloads allocate a wrapper per call.
    private static readonly Comparison<Entry> s_entryComparer = EntryComparer.Compare;
    private static readonly Comparison<Camera> s_cameraComparer = CameraComparer.Compare;
    private static readonly List<RenderPass> s_passPool = new();
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<Camera> s_cameraOrder = new();
    private static readonly List<CameraEffect> s_effects = new();
    /// <summary>
    /// One context serves every pass. Begin must run before Collect, which culls through its
    /// IsVisible, and before RenderOne, which records into its List.
    /// </summary>
    private static readonly RenderContext s_context = new();
    /// <summary>
    /// Shared by all passes in turn. It doubles when full and does not shrink; the used part is
    /// cleared after each pass so that it does not keep renderers alive.
    /// </summary>
    private static Entry[] s_entries = new Entry[256];

    /// <summary>Counts builds, so work shared by several renderers can be done once per build.</summary>
    internal static long BuildNumber { get; private set; }

    /// <summary>Builds the passes and overlay of <paramref name="frame"/> from the current scene.</summary>
    public static void Build(FrameData frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        BuildNumber++;
        frame.passes.Clear();
        s_cameras.Clear();
        s_cameraOrder.Clear();
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            s_cameraOrder.Add(c);
            // A camera whose target texture was destroyed is left out altogether; a null target is
            // allowed.
            if (c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy && (c.TargetTexture is null || !c.TargetTexture.IsDestroyed))
                s_cameras.Add(c);
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_cameras).Sort(s_cameraComparer);
        foreach (var cam in s_cameras)
        {
            var rect = cam.PixelRect;
            if (rect.Width < 1f || rect.Height < 1f) continue;
            // The index is the number of passes added so far, so a camera skipped for its tiny
            // rectangle uses up no pooled pass.
            var pass = NextPass(frame.passes.Count);
            frame.passes.Add(pass);
            BuildPass(pass, cam, rect);
        }

        frame.OverlayList.Clear();
        var screen = new Rect(0, 0, frame.Width, frame.Height);
        // The overlay has no camera and its list is already in screen pixels, hence the null and
        // the identity matrix.
        s_context.Begin(null, frame.OverlayList, true, Matrix3x2.Identity, screen);
        int n = Collect(null, screen);
        for (int i = 0; i < n; i++) RenderOne(s_entries[i].Renderer);
        Array.Clear(s_entries, 0, n);
    }

    private static RenderPass NextPass(int index)
    {
        while (s_passPool.Count <= index) s_passPool.Add(new RenderPass());
        return s_passPool[index];
    }

    /// <summary>
    /// The pass comes from the pool and still holds an earlier frame's data, so each field has to
    /// be set or cleared here. EffectSource stays null unless RunEffects finds an enabled effect.
    /// </summary>
    private static void BuildPass(RenderPass pass, Camera cam, Rect pixelRect)
    {
        pass.Camera = cam;
        pass.ClearMode = cam.ClearMode;
        pass.ClearColor = cam.ClearColor;
        pass.PixelRect = pixelRect;
        pass.Target = cam.TargetTexture;
        pass.List.Clear();
        pass.effects.Clear();
        pass.EffectSource = null;

        var (pixels, toPixels, visible) = ListSpace(cam, pixelRect);
        pass.ListIsPixels = pixels;
        pass.ListToPixels = toPixels;
        s_context.Begin(cam, pass.List, pixels, toPixels, visible);
        int n = Collect(cam, visible);
        for (int i = 0; i < n; i++) RenderOne(s_entries[i].Renderer);
        Array.Clear(s_entries, 0, n);
        if (pass.List.ClipDepth > 0)
        {
            EngineLog.LogWarning($"camera '{cam.Name}': {pass.List.ClipDepth} clip(s) left open; closing them");
            while (pass.List.ClipDepth > 0) pass.List.PopClip();
        }
        RunEffects(pass, cam);
    }

    // World XY when the camera is orthographic and only rolls; target pixels otherwise.
    private static (bool pixels, Matrix3x2 toPixels, Rect visible) ListSpace(Camera cam, Rect pixelRect)
    {
        var rot = cam.Node.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // The tolerance allows a tilt of about 0.26 degrees (1 - cos of the angle under 0.00001).
        // Anything more, or a perspective camera, records in pixels.
        bool flat = cam.Orthographic && MathF.Abs(forward.Z - 1f) < 1e-5f;
        if (!flat) return (true, Matrix3x2.Identity, pixelRect);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float angle = MathF.Atan2(right.Y, right.X);
        var pos = cam.Node.Position;
        float hy = cam.OrthographicSize, hx = hy * cam.Aspect;
        // System.Numerics applies these left to right: move the camera to the origin, undo its
        // roll, scale to pixels, then shift to the centre of the rectangle. With size 5, aspect
        // 4/3 and an 800 by 600 rectangle at 0,0 the scale is 60 both ways, so a point 5 units
        // above the camera lands at y = 5 * 60 + 300 = 600, the top edge.
        var m = Matrix3x2.CreateTranslation(-pos.X, -pos.Y)
            * Matrix3x2.CreateRotation(-angle)
            * Matrix3x2.CreateScale(pixelRect.Width / (2f * hx), pixelRect.Height / (2f * hy))
            * Matrix3x2.CreateTranslation(pixelRect.X + pixelRect.Width * 0.5f, pixelRect.Y + pixelRect.Height * 0.5f);
        return (false, m, cam.GetOrthographicWorldRect());
    }

    // Fills s_entries with the renderers this pass draws (camera null: overlay), sorted; returns the count.
    private static int Collect(Camera? cam, Rect visible)
    {
        var all = Renderer.AllRenderers;
        int n = 0;
        var customAxis = cam is { DrawTieBreak: DrawTieBreak.CustomAxis };
        var axis = cam?.TieBreakAxis ?? Vector3.Zero;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            // Splits the renderers between the two uses: the overlay pass takes only overlay
            // renderers, a camera pass only the others.
            if (r.IsScreenOverlay != (cam is null) || !r.IsActiveAndEnabled) continue;
            if (cam is not null && !cam.SeesLayer(r.SceneObject.Layer)) continue;
            // A camera canvas is drawn by its own camera only, not by every camera that happens to see it.
            if (cam is not null && r.OwnCamera is { } own && !ReferenceEquals(own, cam)) continue;
            bool any;
            Rect? bounds;
            try
            {
                // Two separate answers: false means there is nothing to draw, while true with null
                // bounds means the extent is unknown and the renderer is kept without culling. If
                // it throws, only this renderer is left out of the pass.
                any = r.TryGetBounds(out bounds);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                continue;
            }
            if (!any) continue;
            var pos = r.SortPosition;
            if (cam is not null && bounds is { } b && !s_context.IsVisible(b, pos.Z)) continue;
            // Overlay entries all get depth 0, so after layer and order their sequence decides.
            float depth = cam is null ? 0f
                : customAxis ? Vector3.Dot(pos, axis)
                : cam.WorldToCameraPoint(pos).Z;
            if (n == s_entries.Length) Array.Resize(ref s_entries, n * 2);
            s_entries[n++] = new Entry { Renderer = r, Layer = r.SortingLayer, Order = r.SortingOrder, Depth = depth, Sequence = r.sequence };
        }
        // Only the first n entries are sorted, since the rest are empty. The span is taken after
        // the loop because Array.Resize may have replaced the array.
        s_entries.AsSpan(0, n).Sort(s_entryComparer);
        return n;
    }

    /// <summary>
    /// A renderer that throws is logged and the pass goes on; what it recorded before that stays in
    /// the list. Clips it left open are popped, or they would cut off the renderers after it.
    /// </summary>
    private static void RenderOne(Renderer r)
    {
        var list = s_context.List;
        int depth = list.ClipDepth;
        try
        {
            r.Render(s_context);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        // A renderer's clips end with it.
        while (list.ClipDepth > depth) list.PopClip();
    }

    /// <summary>
    /// Chains the effects through temporaries. Three effects run T0 to T1, T1 to T2, then T2 to
    /// null, so n effects take n temporaries, T0 being the EffectSource.
    /// </summary>
    private static void RunEffects(RenderPass pass, Camera cam)
    {
        s_effects.Clear();
        var components = cam.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CameraEffect { IsActiveAndEnabled: true } fx) s_effects.Add(fx);
        if (s_effects.Count == 0) return;
        var size = cam.TargetSize;
        int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
        var source = RenderTexture.GetTemporary(w, h);
        pass.EffectSource = source;
        // The blits are only recorded here and run later in the backend, so the temporaries must
        // stay taken until EndFrame.
        FrameTemporaries.Add(source);
        // While this is set, Graphics.Blit adds to this pass. The finally block must clear it, or
        // later blits meant for the frame would join this camera's chain.
        Graphics.CurrentEffects = pass.effects;
        try
        {
            for (int i = 0; i < s_effects.Count; i++)
            {
                bool last = i == s_effects.Count - 1;
                var dest = last ? null : RenderTexture.GetTemporary(w, h);
                if (dest is not null) FrameTemporaries.Add(dest);
                try
                {
                    s_effects[i].OnRenderImage(source, dest);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
                // The next effect reads this one's result.
                if (!last) source = dest!;
            }
        }
        finally
        {
            Graphics.CurrentEffects = null;
        }
    }

    /// <summary>Temporaries the engine itself took for this frame's effect chains; released after the present.</summary>
    internal static readonly List<RenderTexture> FrameTemporaries = new();

    /// <summary>After the backend has presented: return the engine's own temporaries, then the pool's frame end.</summary>
    public static void EndFrame()
    {
        // FrameBlits is emptied here and not in Build, because blits requested before Build belong
        // to the coming frame. FrameData.Blits exposes that same list, so it is empty after this
        // call.
        foreach (var rt in FrameTemporaries) RenderTexture.ReleaseTemporary(rt);
        FrameTemporaries.Clear();
        Graphics.FrameBlits.Clear();
        RenderTexture.EndFrame();
    }

    internal static void Reset()
    {
        s_passPool.Clear();
        s_cameras.Clear();
        s_cameraOrder.Clear();
        FrameTemporaries.Clear();
        Graphics.Reset();
        Array.Clear(s_entries);
    }
}
