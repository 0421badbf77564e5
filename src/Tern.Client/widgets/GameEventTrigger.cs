// GameEventTrigger: the pointer-event hub with script callbacks. The hub's own listeners run first in
// every handler. Drags are either the scripts' (ignoreDrag off) or handed on to `target` (ignoreDrag on),
// typically a scroll view under a button, so a drag that starts on the button still scrolls the list;
// with ignoreDrag on and no target a drag is swallowed. A click that ends a drag is not a click.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class GameEventTrigger : PointerEventHub
{
    public Action? onPointerEnter;
    public Action? onPointerExit;
    public Action? onPointerClick;
    public Action? onPointerDown;
    public Action? onPointerUp;
    public Action<PointerInfo>? onBeginDrag;
    public Action<PointerInfo>? onDrag;
    public Action<PointerInfo>? onEndDrag;
    public Action<PointerInfo>? onScroll;
    public bool ignoreDrag = true;
    public SceneObject? target;
    public bool bIsDrag;

    /// <summary>The object's trigger, added when missing; none for no object.</summary>
    public static GameEventTrigger? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return null;
        return obj.GetComponent<GameEventTrigger>() ?? obj.AddComponent<GameEventTrigger>();
    }

    public static GameEventTrigger? Get(SceneNode? node) => Get(node?.SceneObject);

    /// <summary>Destroys the object's trigger when it has one.</summary>
    public static void Del(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<GameEventTrigger>() is { } t) Destroy(t);
    }

    public static void Del(SceneNode? node) => Del(node?.SceneObject);

    public override void PointerClicked(PointerInfo eventData)
    {
        base.PointerClicked(eventData);
        if (!bIsDrag) onPointerClick?.Invoke();
    }

    public override void PointerPressed(PointerInfo eventData)
    {
        base.PointerPressed(eventData);
        onPointerDown?.Invoke();
    }

    public override void PointerReleased(PointerInfo eventData)
    {
        base.PointerReleased(eventData);
        onPointerUp?.Invoke();
    }

    public override void WheelScrolled(PointerInfo eventData)
    {
        base.WheelScrolled(eventData);
        onScroll?.Invoke(eventData);
    }

    public override void DragStarted(PointerInfo eventData)
    {
        base.DragStarted(eventData);
        bIsDrag = true;
        if (ignoreDrag) PassOn(eventData, UIEventDelivery.DragStart);
        else onBeginDrag?.Invoke(eventData);
    }

    public override void Dragged(PointerInfo eventData)
    {
        base.Dragged(eventData);
        if (ignoreDrag) PassOn(eventData, UIEventDelivery.Drag);
        else onDrag?.Invoke(eventData);
    }

    public override void DragEnded(PointerInfo eventData)
    {
        base.DragEnded(eventData);
        if (ignoreDrag) PassOn(eventData, UIEventDelivery.DragEnd);
        else onEndDrag?.Invoke(eventData);
        bIsDrag = false;
    }

    private void PassOn<T>(PointerInfo eventData, Action<T, UIEventInfo> call) where T : class, IUIEventTarget
    {
        if (target is { IsDestroyed: false } t) UIEventDelivery.Deliver(t, eventData, call);
    }

    protected override void OnDestroy()
    {
        onDrag = null;
        onBeginDrag = null;
        onEndDrag = null;
        onPointerClick = null;
        onPointerEnter = null;
        onPointerExit = null;
    }
}
