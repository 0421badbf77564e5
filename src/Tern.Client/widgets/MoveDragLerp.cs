// MoveDragLerp: a touch pad. Every pointer event on the element reports the pointer's position in the
// element's own space, clamped to its rectangle less the margins.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

/// <summary>
/// Each handler passes its event through At, which stores the clamped point in tPos, and gives the
/// result to a callback: onDown for a press, onUp for a release, onMove for the start, course and
/// end of a drag. The range is computed in Wake, so later size or margin changes do not alter it by
/// themselves.
/// </summary>
public sealed class MoveDragLerp : Component, IPressTarget, IReleaseTarget, IDragStartTarget, IDragTarget, IDragEndTarget
{
    public Vector2 MarginLD;
    public Vector2 MarginRT;
    public Action<Vector2>? onMove;
    public Action<Vector2>? onDown;
    public Action<Vector2>? onUp;
    public Vector2 rTMin, rTMax;
    public Vector2 tPos;

    private bool _isMove;

    public bool IsMove => _isMove;

    protected override void Wake()
    {
        var r = UIRect.Ensure(SceneObject).Rect;
        rTMin = new Vector2(r.XMin, r.YMin) + MarginLD;
        rTMax = new Vector2(r.XMax, r.YMax) - MarginRT;
    }

    /// <summary>
    /// Works on the present range, so calls add up: a left edge of -100 with margin 10 is -90 after
    /// Wake and -80 after this.
    /// </summary>
    public void UpdateMargin()
    {
        rTMin += MarginLD;
        rTMax -= MarginRT;
    }

    private Vector2 At(PointerInfo e)
    {
        // When the position cannot be converted, the last tPos is reported again.
        if (WidgetPointer.ToLocal(UIRect.Get(SceneObject), e.Position, WidgetPointer.CameraOf(SceneObject), out var local))
            tPos = Vector2.Clamp(local, rTMin, Vector2.Max(rTMin, rTMax));
        return tPos;
    }

    public void PointerPressed(PointerInfo eventData)
    {
        _isMove = true;
        onDown?.Invoke(At(eventData));
    }

    public void DragStarted(PointerInfo eventData)
    {
        _isMove = true;
        onMove?.Invoke(At(eventData));
    }

    public void Dragged(PointerInfo eventData) => onMove?.Invoke(At(eventData));

    public void DragEnded(PointerInfo eventData)
    {
        _isMove = false;
        onMove?.Invoke(At(eventData));
    }

    public void PointerReleased(PointerInfo eventData)
    {
        _isMove = false;
        onUp?.Invoke(At(eventData));
    }
}
