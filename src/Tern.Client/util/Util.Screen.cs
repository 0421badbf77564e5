// Util (screen and UI coordinates): screen rectangles of UI elements, the UI cameras above objects, and
// world-to-UI-local conversions (a world point projected with one camera, the screen point brought into
// a target rectangle with the target's UI camera).
using System.Numerics;
using Tern.Client.Resources;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client;

public static partial class Util
{
    /// <summary>The world camera of the root canvas of the nearest canvas above the object.</summary>
    public static Camera? GetUICamera(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return null;
        return obj.GetComponentInParent<Canvas>()?.RootCanvas.WorldCamera;
    }

    /// <summary>The first root canvas above the object that has a world camera, and that camera (none for overlay canvases).</summary>
    public static Camera? GetUiCamear(SceneObject? obj, out Canvas? canvas)
    {
        canvas = null;
        for (var node = obj is { IsDestroyed: false } ? obj.Node : null; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<Canvas>() is not { IsRootCanvas: true } c) continue;
            if (c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || c.WorldCamera is null) continue;
            canvas = c;
            return c.WorldCamera;
        }
        return null;
    }

    /// <summary>The element's screen rectangle with the origin at the top-left corner; zeros for no element.</summary>
    public static void GetScreenPosition(SceneObject? obj, out float x, out float y, out float width, out float height)
    {
        x = y = width = height = 0f;
        if (RectOf(obj) is not { } rect) return;
        var corners = rect.GetWorldCorners();
        var root = obj!.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is not null && root.RenderMode != CanvasRenderMode.ScreenSpaceOverlay)
        {
            var camera = GetUiCamear(obj, out _);
            if (camera is null) EngineLog.LogError("Missed ui camera");
            else
                for (int i = 0; i < corners.Length; i++) corners[i] = camera.WorldToScreenPoint(corners[i]);
        }
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var c in corners)
        {
            left = MathF.Min(left, c.X);
            right = MathF.Max(right, c.X);
            bottom = MathF.Min(bottom, c.Y);
            top = MathF.Max(top, c.Y);
        }
        x = left;
        y = Screen.Height - top;
        width = right - left;
        height = top - bottom;
    }

    public static void WorldToScreenPosCamera(Camera? camera, SceneObject? obj, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (camera is null || obj is null || obj.IsDestroyed) return;
        var p = camera.WorldToScreenPoint(obj.Node.Position);
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    /// <summary>Screen point of the object's position with the main UI camera.</summary>
    public static void ObjWorldToScreenPoint(SceneObject? obj, out float x, out float y)
    {
        x = y = 0f;
        if (obj is null || obj.IsDestroyed || UIManager.mainUiCamera is not { } camera) return;
        var p = camera.WorldToScreenPoint(obj.Node.Position);
        (x, y) = (p.X, p.Y);
    }

    /// <summary>The object's position projected with its UI camera and brought back onto its canvas's plane.</summary>
    public static void ScreenPosToWorld(SceneObject? obj, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (obj is null || obj.IsDestroyed) return;
        var camera = GetUICamera(obj);
        var world = obj.Node.Position;
        var plane = obj.GetComponentInParent<Canvas>()?.Node;
        if (camera is not null && plane is not null)
        {
            var screen = camera.WorldToScreenPoint(world);
            var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
            var normal = plane.Forward;
            float denom = Vector3.Dot(normal, ray.Direction);
            if (MathF.Abs(denom) >= 1e-8f) world = ray.Origin + ray.Direction * (Vector3.Dot(plane.Position - ray.Origin, normal) / denom);
        }
        (x, y, z) = (world.X, world.Y, world.Z);
    }

    public static void WorldToScreenPos(SceneObject? obj, SceneObject? rectObj, out float x, out float y)
    {
        x = y = 0f;
        if (obj is { IsDestroyed: false }) WorldToScreenPos(obj.Node.Position, rectObj, out x, out y);
    }

    public static void WorldToScreenPos(Vector3 vec, SceneObject? rectObj, out float x, out float y)
    {
        x = y = 0f;
        if (RectOf(rectObj) is not { } rect) return;
        var camera = GetUICamera(rectObj);
        var screen = camera?.WorldToScreenPoint(vec) ?? vec;
        ToLocal(rect, camera, new Vector2(screen.X, screen.Y), out x, out y);
    }

    /// <summary>The vector form of <see cref="WorldToScreenPos(Vector3, SceneObject, out float, out float)"/> under another name.</summary>
    public static void WorldToScreenPos1(Vector3 vec, SceneObject? rectObj, out float x, out float y) => WorldToScreenPos(vec, rectObj, out x, out y);

    /// <summary>x and y of <paramref name="vec"/> taken as a screen point, brought into <paramref name="rectObj"/>.</summary>
    public static void WorldToScreenPos2(Vector3 vec, SceneObject? rectObj, out float x, out float y)
    {
        x = y = 0f;
        if (RectOf(rectObj) is { } rect) ToLocal(rect, GetUICamera(rectObj), new Vector2(vec.X, vec.Y), out x, out y);
    }

    public static void GetPositionInTargetObj(SceneObject? sobj, SceneObject? tobj, out float x, out float y)
    {
        x = y = 0f;
        if (sobj is null || sobj.IsDestroyed) return;
        GetPositionIn2dTargetObj(GetUICamera(sobj), sobj, tobj, out x, out y);
    }

    public static void GetPositionIn2dTargetObj(Camera? scamera, SceneObject? sobj, SceneObject? tobj, out float x, out float y)
    {
        x = y = 0f;
        if (sobj is null || sobj.IsDestroyed || RectOf(tobj) is not { } rect) return;
        var world = sobj.Node.Position;
        var screen = scamera?.WorldToScreenPoint(world) ?? world;
        ToLocal(rect, GetUICamera(tobj), new Vector2(screen.X, screen.Y), out x, out y);
    }

    static void ToLocal(UIRect rect, Camera? camera, Vector2 screen, out float x, out float y)
    {
        rect.ScreenPointToLocalPoint(screen, camera, out var local);
        (x, y) = (local.X, local.Y);
    }

    /// <summary>Cell size of the grid layout on the parent, if any, else the element's size (x returned, y through <paramref name="sizey"/>).</summary>
    public static float GetSizeDelata(SceneObject? obj, out float sizey)
    {
        sizey = 0f;
        if (RectOf(obj) is not { } rect) return 0f;
        if (obj!.Node.Parent?.SceneObject.GetComponent<GridLayout>() is { } grid)
        {
            sizey = grid.CellSize.Y;
            return grid.CellSize.X;
        }
        var size = rect.Rect.Size;
        sizey = size.Y;
        return size.X;
    }

    public static void SetOrderInLayer(SceneObject? obj, int order)
    {
        if (obj?.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = order;
    }

    public static void SetManualDestroyLoaders(bool b) => AssetReference.SetManualDestroyLoaders(b);

    /// <summary>Clears the dynamic font atlases the clearing asset lists, then every font's glyph cache.</summary>
    public static void ClearFontAssetData(bool bResetAtlasSize2Zero = false) => Resources.FontAssetClear.Clear(bResetAtlasSize2Zero);

    /// <summary>Rebuilds every layout group below the object at once (deepest first), then the object's own.</summary>
    public static void ForceRebuildLayout(SceneObject? obj)
    {
        if (RectOf(obj) is not { } root) return;
        var below = new List<UIRect>();
        foreach (var node in obj!.Node.EnumerateSubtree())
            if (node != obj.Node && node.SceneObject.GetComponent<LayoutGroup>() is not null && UIRect.Get(node.SceneObject) is { } r) below.Add(r);
        for (int i = below.Count - 1; i >= 0; i--) LayoutQueue.ForceRebuildLayoutImmediate(below[i]);
        LayoutQueue.ForceRebuildLayoutImmediate(root);
    }

    /// <summary>Rebuilds the layout at once and gives the size of the bounds of the element and its children (in the element's space).</summary>
    public static void CalculateRectSize(SceneObject? rect, out float x, out float y)
    {
        x = y = 0f;
        if (RectOf(rect) is not { } root) return;
        LayoutQueue.ForceRebuildLayoutImmediate(root);
        var toLocal = rect!.Node.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var corners = new Vector3[4];
        foreach (var node in rect.Node.EnumerateSubtree())
        {
            if (UIRect.Get(node.SceneObject) is not { } r) continue;
            r.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var p = Vector3.Transform(c, toLocal);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        x = x1 - x0;
        y = y1 - y0;
    }
}
