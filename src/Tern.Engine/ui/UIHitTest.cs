// Pointer hits over every canvas, walked in drawing order so each hit knows how it sorts.
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

/// <summary>
/// Finds which graphics lie under a screen point and orders the hits. Raycast walks the node tree
/// of each active draw-root canvas through Visit, which numbers graphics as it reaches them and
/// passes eligible ones to Hit for the geometric test. Hits are appended to the caller's list
/// unsorted, and Compare is the ordering to sort them with. The clip stack and the walk object are
/// static and reused, so a walk must finish before the next one starts.
/// </summary>
internal static class UIHitTest
{
    /// <summary>
    /// A stack of the clippers above the node being visited. Raycast seeds it from the canvas's
    /// ancestors, and Visit pushes and pops around children.
    /// </summary>
    private static readonly List<UIRect> s_clips = new();

    /// <summary>Hits of the graphics <paramref name="only"/> answers for, or of every hit tester when null.</summary>
    public static void Raycast(Vector2 screen, CanvasHitTester? only, List<PointerHit> results)
    {
        var all = Canvas.AllCanvases;
        for (int ci = 0; ci < all.Count; ci++)
        {
            var canvas = all[ci];
            if (!canvas.IsActiveAndEnabled || !canvas.IsDrawRoot) continue;
            var cam = canvas.EventCamera;
            if (cam is not null && !cam.PixelRect.Contains(screen)) continue;
            if (cam is not null && !cam.IsActiveAndEnabled) continue;
            // A draw root may sit under other nodes, so clippers, hit tester and group state are
            // gathered from its ancestors before the walk, which starts at the canvas itself.
            s_clips.Clear();
            var parent = canvas.Node.Parent;
            for (var n = parent; n is not null; n = n.Parent)
                if (UIClip.IsClipping(n.SceneObject) is { } r) s_clips.Add(r);
            CanvasHitTester? current = null;
            for (var n = parent; n is not null && current is null; n = n.Parent)
                if (n.SceneObject.GetComponent<CanvasHitTester>() is { IsActiveAndEnabled: true } rc) current = rc;
            int depth = 0;
            s_walk.Screen = screen;
            s_walk.Camera = cam;
            s_walk.Canvas = canvas;
            s_walk.Only = only;
            s_walk.Results = results;
            Visit(canvas.Node, true, CanvasGroup.AllowsRaycasts(parent), current, ref depth, s_walk);
        }
    }

    // One walk at a time (main thread), so its state is kept in one reused object.
    private sealed class Walk
    {
        public Vector2 Screen;
        public Camera? Camera;
        public Canvas Canvas = null!;
        public CanvasHitTester? Only;
        public List<PointerHit> Results = null!;
    }

    private static readonly Walk s_walk = new();

    private static void Visit(SceneNode node, bool isRoot, bool blocks, CanvasHitTester? current, ref int depth, Walk w)
    {
        var o = node.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas with its own sorting ends this branch. The root is exempt, or a walk
        // started on such a canvas would stop at once.
        if (!isRoot && o.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return;
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        if (o.GetComponent<CanvasHitTester>() is { IsActiveAndEnabled: true } rc) current = rc;
        // Indexed loops: the resting pointer is raycast every frame, and foreach over the read-only views
        // boxes an enumerator per node.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            // Counted before the filters, so graphics that cannot be hit still take a number and
            // depth follows visiting order. It restarts at 1 for each canvas.
            depth++;
            // Only the nearest enabled hit tester at or above the node answers for it, so asking
            // for an outer tester leaves out graphics under an inner one.
            if (!blocks || !graphic.RaycastTarget || current is null || (w.Only is not null && current != w.Only)) continue;
            if (Hit(graphic, w, out var world, out var distance))
                w.Results.Add(new PointerHit
                {
                    SceneObject = o,
                    Graphic = graphic,
                    HitTester = current,
                    SortingCanvas = w.Canvas,
                    WorldPosition = world,
                    ScreenPosition = w.Screen,
                    Distance = distance,
                    SortingLayer = w.Canvas.SortingLayer,
                    SortingOrder = w.Canvas.SortingOrder,
                    Depth = depth,
                });
        }
        // Pushed after the object's own graphics were tested, so a clipper limits its descendants
        // but not itself.
        var clip = UIClip.IsClipping(o);
        if (clip is not null) s_clips.Add(clip);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], false, blocks, current, ref depth, w);
        // Each visit pops what it pushed, and the early returns come before the push, so the last
        // entry is this node's clipper.
        if (clip is not null) s_clips.RemoveAt(s_clips.Count - 1);
    }

    private static bool Hit(Graphic graphic, Walk w, out Vector3 world, out float distance)
    {
        distance = 0f;
        if (!UIRaycast.ScreenToPlane(graphic.Node, w.Screen, w.Camera, out world)) return false;
        if (w.Camera is { } cam)
        {
            // Depth along the camera's view; a negative value is behind the camera. Without a
            // camera the distance stays 0.
            distance = cam.WorldToCameraPoint(world).Z;
            if (distance < 0f) return false;
        }
        var rect = graphic.RectTransform;
        var local = rect.WorldToLocal(world);
        if (!graphic.IsRaycastLocationValid(local)) return false;
        foreach (var clip in s_clips)
            if (!clip.ClipContainsScreenPoint(w.Screen, w.Camera)) return false;
        return true;
    }

    /// <summary>Topmost first: overlay over cameras, higher camera depth, sorting layer and order, later drawing, nearer.</summary>
    public static int Compare(PointerHit a, PointerHit b)
    {
        var ca = a.SortingCanvas!.EventCamera;
        var cb = b.SortingCanvas!.EventCamera;
        if (ca != cb)
        {
            if (ca is null) return -1;
            if (cb is null) return 1;
            if (ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        // Depth numbers compare only within one canvas: of 3 and 7, the 7 was visited later and
        // sorts first.
        if (a.SortingCanvas == b.SortingCanvas) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        // Same order on two canvases: the one drawn later (enabled later) is on top.
        return b.SortingCanvas!.sequence.CompareTo(a.SortingCanvas.sequence);
    }
}
