// EventPermeate and GuideEventPermeate: a layer over another object (a guide's highlight, a cover) that
// hands pointer events on to `target` when the pointer is really over it, so the object underneath
// works as if nothing covered it. Clicks also reach the click callbacks, passed on or not; a click that
// ends a drag is not a click. The guide variant never hears the end of a drag, so after a drag its clicks
// are ignored until the next press.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public abstract class PointerPassThrough : Component, IPressTarget, IReleaseTarget, IClickTarget, IDragStartTarget, IDragTarget
{
    public SceneObject? target;
    public bool bIsDrag;

    private readonly List<Action<PointerInfo>> _clickCallbacks = new();
    private readonly List<PointerHit> _hits = new();
    private bool _passing;

    public void AddClickCallBack(Action<PointerInfo>? action)
    {
        if (action is not null) _clickCallbacks.Add(action);
    }

    public void RemoveClickCallBack(Action<PointerInfo>? action)
    {
        if (action is not null) _clickCallbacks.Remove(action);
    }

    /// <summary>Drops the click callbacks; the component itself stays.</summary>
    public void Destroy(bool onlySelf) => _clickCallbacks.Clear();

    public void PointerPressed(PointerInfo eventData)
    {
        if (_passing) return;
        bIsDrag = false;
        Pass(eventData, UIEventDelivery.Press);
    }

    public void PointerReleased(PointerInfo eventData)
    {
        if (!_passing) Pass(eventData, UIEventDelivery.Release);
    }

    public void DragStarted(PointerInfo eventData)
    {
        if (_passing) return;
        bIsDrag = true;
        Pass(eventData, UIEventDelivery.DragStart);
    }

    // Present so the router makes this object the drag's receiver (begin and end come here); moves are not passed.
    public void Dragged(PointerInfo eventData) { }

    public void PointerClicked(PointerInfo eventData)
    {
        if (_passing || Target is null || bIsDrag) return;
        Pass(eventData, UIEventDelivery.Click);
        foreach (var cb in _clickCallbacks.ToArray())
        {
            try
            {
                cb(eventData);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>True while an event is being handed on: one that comes back in (a target that is this object) is ignored.</summary>
    protected bool Passing => _passing;

    private SceneObject? Target => target is { IsDestroyed: false } t ? t : null;

    /// <summary>
    /// Hands the event to `target` when the pointer is over it (over its toggle's picture when it is a toggle);
    /// true when handed on.
    /// </summary>
    protected bool Pass<T>(PointerInfo eventData, Action<T, UIEventInfo> call) where T : class, IUIEventTarget
    {
        if (_passing || Target is not { } t || PointerRouter.Current is not { } router) return false;
        var key = t.GetComponent<Toggle>() is { TargetGraphic: { IsDestroyed: false } g } ? g.SceneObject : t;
        router.HitTestAll(eventData.Position, _hits);
        bool over = false;
        foreach (var h in _hits)
            if (h.SceneObject == key) { over = true; break; }
        _hits.Clear();
        if (!over) return false;
        _passing = true;
        try
        {
            UIEventDelivery.Deliver(t, eventData, call);
        }
        finally
        {
            _passing = false;
        }
        return true;
    }
}

public sealed class EventPermeate : PointerPassThrough, IDragEndTarget
{
    public void DragEnded(PointerInfo eventData)
    {
        if (Passing) return;
        Pass(eventData, UIEventDelivery.DragEnd);
        bIsDrag = false;
    }
}

public sealed class GuideEventPermeate : PointerPassThrough
{
}
