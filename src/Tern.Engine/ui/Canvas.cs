// Canvas: the root of a UI tree, and the renderer that draws it. A root canvas sizes and places its
// rectangle to fill the screen (overlay) or its camera's view at the plane distance (camera mode); its
// scaler sets how many pixels one canvas unit is. A nested canvas draws with its parent unless it
// overrides sorting, in which case it draws on its own with its own sorting order.
// Drawing walks the tree in sibling order: an object's graphics, then its children, clipped by masks and
// faded by canvas groups. Layout is brought up to date first (see LayoutQueue).
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

public sealed class Canvas : Renderer
{
    private static readonly List<Canvas> s_enabled = new();
    private static readonly List<UIRect> s_masks = new();
    private UIDrawer? _drawer;
    private float _scaleFactor = 1f;
    private bool _overrideSorting;
    private long _updatedInBuild = -1;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-mode canvas; without one the canvas draws as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera-mode canvas in front of its camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>On a nested canvas: draw and sort on its own instead of with the parent canvas.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit; set by the canvas scaler.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit; set by the canvas scaler.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Every enabled canvas.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => s_enabled;

    public UIRect RectTransform => UIRect.Ensure(SceneObject);

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (UILookUps.CanvasOf(n.SceneObject) is { Enabled: true } c) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The canvas this one draws and sorts with: itself when root or overriding.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c._overrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas's graphics draw at.</summary>
    public int EffectiveSortingOrder => SortingCanvas.SortingOrder;

    /// <summary>True when this canvas records its own draws.</summary>
    public bool IsDrawRoot => _overrideSorting || IsRootCanvas;

    /// <summary>The camera events and drawing go through; null for overlay canvases.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is { IsDestroyed: false } cam ? cam : null;
        }
    }

    public override bool IsScreenOverlay => EventCamera is null;

    public override Camera? OwnCamera => EventCamera;

    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        return IsDrawRoot;
    }

    public override Vector3 SortPosition => RootCanvas.Node.Position;

    /// <summary>Sizes every root canvas, rebuilds dirty layouts and places every rectangle.</summary>
    public static void ForceUpdateCanvases()
    {
        // Sizing and placing call no outside code, so the list cannot change under the loops.
        for (int i = 0; i < s_enabled.Count; i++)
            if (s_enabled[i] is { IsActiveAndEnabled: true, IsRootCanvas: true } c) c.UpdateRoot();
        LayoutQueue.RebuildDirty();
        for (int i = 0; i < s_enabled.Count; i++)
            if (s_enabled[i] is { IsActiveAndEnabled: true, IsRootCanvas: true } c) c.RectTransform.ApplyTree();
    }

    /// <summary>Places and sizes a root canvas for the current screen or camera.</summary>
    internal void UpdateRoot()
    {
        if (SceneObject.GetComponent<CanvasScale>() is { IsActiveAndEnabled: true } scaler) scaler.Handle();
        var rect = RectTransform;
        rect.drivenByCanvas = true;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        float scale = ScaleFactor;
        var cam = EventCamera;
        if (cam is null)
        {
            rect.SetRootSize(new Vector2(Screen.Width, Screen.Height) / scale);
            SetWorld(new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f), Quaternion.Identity, scale);
            return;
        }
        var pixels = cam.PixelRect;
        float w = MathF.Max(1f, pixels.Width), h = MathF.Max(1f, pixels.Height);
        rect.SetRootSize(new Vector2(w, h) / scale);
        float worldHeight = cam.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var camNode = cam.Node;
        SetWorld(camNode.Position + camNode.Forward * PlaneDistance, camNode.Rotation, scale * worldHeight / h);
    }

    private void SetWorld(Vector3 position, Quaternion rotation, float worldScale)
    {
        var node = Node;
        if (node.Position != position) node.Position = position;
        if (node.Rotation != rotation) node.Rotation = rotation;
        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(
            parentScale.X != 0 ? worldScale / parentScale.X : worldScale,
            parentScale.Y != 0 ? worldScale / parentScale.Y : worldScale,
            parentScale.Z != 0 ? worldScale / parentScale.Z : worldScale);
        if (node.LocalScale != local) node.LocalScale = local;
    }

    public override void Render(RenderContext context)
    {
        if (!IsDrawRoot) return;
        var cam = EventCamera;
        if (cam is not null && context.Camera != cam) return;
        var root = RootCanvas;
        // Every draw root under one root canvas shares its layout, and drawing changes none of it: bring
        // the tree up to date once per frame build, not once per canvas that sorts on its own.
        if (root._updatedInBuild != FrameBuilder.BuildNumber)
        {
            root._updatedInBuild = FrameBuilder.BuildNumber;
            root.UpdateRoot();
            LayoutQueue.RebuildDirty();
            root.RectTransform.ApplyTree();
        }

        if (_drawer is null || _drawer.Context != context) _drawer = new UIDrawer(context);
        var drawer = _drawer;
        float alpha = 1f;
        int clips = 0;
        if (this != root)
        {
            alpha = CanvasGroup.GetAlpha(Node.Parent);
            // A canvas that sorts on its own still stays inside the masks above it.
            s_masks.Clear();
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (UIClip.IsClipping(n.SceneObject) is { } r) s_masks.Add(r);
            for (int i = s_masks.Count - 1; i >= 0; i--, clips++) drawer.PushClip(s_masks[i]);
            s_masks.Clear();
        }
        DrawTree(Node, alpha, drawer, true);
        for (; clips > 0; clips--) context.List.PopClip();
    }

    private void DrawTree(SceneNode node, float alpha, UIDrawer drawer, bool isSelf)
    {
        var o = node.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (!isSelf && UILookUps.CanvasOf(o) is { Enabled: true, OverrideSorting: true }) return;
        if (UILookUps.GroupOf(o) is { IsActiveAndEnabled: true } g)
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        var hidden = UILookUps.MaskOf(o) is { IsActiveAndEnabled: true, ShowMaskGraphic: false };
        if (!hidden && alpha > 0f)
        {
            // Indexed loops: foreach over the read-only views boxes an enumerator per node per frame.
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) graphic.Draw(drawer, alpha);
        }
        var clip = UIClip.IsClipping(o);
        if (clip is not null) drawer.PushClip(clip);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha, drawer, false);
        if (clip is not null) drawer.List.PopClip();
    }

    protected override void Wake() => UIRect.Ensure(SceneObject);

    protected override void OnEnable()
    {
        base.OnEnable();
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        s_enabled.Remove(this);
    }

    internal static void ResetAll() => s_enabled.Clear();
}
