// GoodsDarg: dragging a ghost copy of an item. The ghost follows the pointer (optionally lifted above the
// finger and kept inside limits) on a sorting canvas of its own above the window, and the scripts hear
// where its lower-left corner went.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class GoodsDarg : Component, IDragStartTarget, IDragTarget, IDragEndTarget
{
    /// <summary>The ghost's sorting order: above the windows it is dragged over.</summary>
    public const int GHOST_SORTING_ORDER = 200;

    public Action? dragBeginAction;
    public Action<float, float>? OnDragAction;
    public Action<float, float>? OnEndDragAction;
    public int Order;
    public int offset;
    public int scale = 1;
    public int limit;
    public Vector2 limitLB;
    public Vector2 limitRT;
    internal bool UseCanvasSort = true;

    private SceneObject? _ghost;
    private UIRect? _ghostRect;
    private Vector2 _cpos;
    private bool _disposed;

    /// <summary>The ghost while a drag runs.</summary>
    public SceneObject? Ghost => _ghost;

    /// <summary>The ghost's lower-left corner at the last move.</summary>
    public Vector2 cpos => _cpos;

    public void DragStarted(PointerInfo eventData)
    {
        if (_ghost is not null || _disposed) return;
        var ghost = Util.Clone(SceneObject);
        if (ghost is null) return;
        _ghost = ghost;
        _ghostRect = UIRect.Ensure(ghost);
        if (UseCanvasSort)
        {
            var canvas = ghost.GetComponent<Canvas>() ?? ghost.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = GHOST_SORTING_ORDER;
        }
        if (ghost.GetComponent<GoodsDarg>() is { } own)
        {
            own.Enabled = false;
            own.dragBeginAction = null;
            own.OnDragAction = null;
            own.OnEndDragAction = null;
        }
        ghost.Node.LocalScale = new Vector3(scale, scale, scale);
        dragBeginAction?.Invoke();
        PlaceAtPointer(eventData.Position);
    }

    public void Dragged(PointerInfo eventData)
    {
        if (_ghost is null) return;
        PlaceAtPointer(eventData.Position);
        OnDragAction?.Invoke(_cpos.X, _cpos.Y);
    }

    public void DragEnded(PointerInfo eventData)
    {
        var ghost = _ghost;
        _ghost = null;
        _ghostRect = null;
        if (ghost is null) return;
        Destroy(ghost);
        OnEndDragAction?.Invoke(_cpos.X, _cpos.Y);
    }

    private void PlaceAtPointer(Vector2 screen)
    {
        if (_ghostRect is not { IsDestroyed: false } g) return;
        var parent = UIRect.Get(SceneObject)?.ParentRect;
        if (!WidgetPointer.ToLocal(parent, screen, WidgetPointer.CameraOf(SceneObject), out var at)) return;
        var size = g.Size;
        float hw = size.X * scale / 2f, hh = size.Y * scale / 2f;
        float x = at.X, y = at.Y;
        if (offset == 1) y += hh + 10f;
        if (limit == 1)
        {
            if (x - hw < limitLB.X) x = limitLB.X + hw;
            else if (x + hw > limitRT.X) x = limitRT.X - hw;
            if (y + hh > limitRT.Y) y = limitRT.Y - hh;
            else if (y - hh < limitLB.Y) y = limitLB.Y + hh;
        }
        g.AnchoredPosition = new Vector2(x, y);
        _cpos = new Vector2(x - hw, y - hh);
    }

    public void UpdateLimit(float left, float right, float top, float bottom)
    {
        limitLB = new Vector2(left, bottom);
        limitRT = new Vector2(right, top);
        limit = 1;
    }

    /// <summary>The world distance from (x, y) to the pointer, in the element's plane.</summary>
    public float CheckVecDis(float x, float y)
    {
        var cam = WidgetPointer.CameraOf(SceneObject);
        if (!UIRect.Ensure(SceneObject).ScreenPointToLocalPoint(Input.MousePosition, cam, out var local)) return float.PositiveInfinity;
        var world = Node.TransformPoint(new Vector3(local, 0f));
        return Vector2.Distance(new Vector2(x, y), new Vector2(world.X, world.Y));
    }

    /// <summary>Swaps the two objects' containers: each takes the other's parent and anchored position, as first child.</summary>
    public void ChangeParent(SceneObject? oldObj, SceneObject? newObj)
    {
        var a = oldObj?.Node.Parent;
        var b = newObj?.Node.Parent;
        if (a is null || b is null || a == b) return;
        var aParent = a.Parent;
        var bParent = b.Parent;
        var aRect = UIRect.Get(a.SceneObject);
        var bRect = UIRect.Get(b.SceneObject);
        var aPos = aRect?.AnchoredPosition ?? Vector2.Zero;
        var bPos = bRect?.AnchoredPosition ?? Vector2.Zero;
        a.SetParent(bParent, false);
        b.SetParent(aParent, false);
        if (aRect is not null) aRect.AnchoredPosition = bPos;
        if (bRect is not null) bRect.AnchoredPosition = aPos;
        a.SetAsFirstSibling();
        b.SetAsFirstSibling();
    }

    /// <summary>Drops the callbacks and the ghost, then destroys this component (<paramref name="onlySelf"/>) or its object.</summary>
    public void Destroy(bool onlySelf)
    {
        Dispose();
        if (onlySelf) Destroy(this);
        else Destroy(SceneObject);
    }

    private void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        dragBeginAction = null;
        OnDragAction = null;
        OnEndDragAction = null;
        if (_ghost is { IsDestroyed: false } g) Destroy(g);
        _ghost = null;
        _ghostRect = null;
    }

    protected override void OnDestroy() => Dispose();
}
