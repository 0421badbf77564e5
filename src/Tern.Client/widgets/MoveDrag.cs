// MoveDrag: an element the player drags around inside its parent. A drag swallows the click that ends
// it; a new press starts afresh, so a drag whose release brought no click never eats the next tap.
using System.Numerics;
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class MoveDrag : Component, IPressTarget, IDragStartTarget, IDragTarget, IDragEndTarget, IClickTarget
{
    public Vector2 MarginLD;
    public Vector2 MarginRT;
    public Host2LuaDelegate? onClick;
    public Vector2 rTMin, rTMax;

    private bool _isDrag;
    private Camera? _camera;

    public bool IsDrag => _isDrag;

    protected override void Wake()
    {
        var self = UIRect.Ensure(SceneObject);
        if (self.ParentRect is not { } parent) return;
        var r = parent.Rect;
        var half = self.Size / 2f;
        rTMin = new Vector2(r.XMin, r.YMin) + half + MarginLD;
        rTMax = new Vector2(r.XMax, r.YMax) - half - MarginRT;
    }

    protected override void OnEnable() => _camera = WidgetPointer.CameraOf(SceneObject);

    /// <summary>Shrinks the range by the margins once more.</summary>
    public void UpdateMargin()
    {
        rTMin += MarginLD;
        rTMax -= MarginRT;
    }

    private void Follow(PointerInfo e)
    {
        var self = UIRect.Get(SceneObject);
        if (self is null || !WidgetPointer.ToLocal(self.ParentRect, e.Position, _camera, out var at)) return;
        self.AnchoredPosition = Vector2.Clamp(at, rTMin, Vector2.Max(rTMin, rTMax));
    }

    public void PointerPressed(PointerInfo eventData) => _isDrag = false;

    public void DragStarted(PointerInfo eventData)
    {
        _isDrag = true;
        Follow(eventData);
    }

    public void Dragged(PointerInfo eventData) => Follow(eventData);

    public void DragEnded(PointerInfo eventData) => Follow(eventData);

    public void PointerClicked(PointerInfo eventData)
    {
        if (!_isDrag) onClick?.Invoke("");
        _isDrag = false;
    }
}
