// PointerEventHub: one component that hears every pointer event of its object (and of children without a
// handler of their own) and passes each to its listeners. Subclasses override the handlers and call the
// base first to keep the listeners running.
namespace Tern.Engine.UI;

public class PointerEventHub : Component, IPointerEnterTarget, IPointerExitTarget, IPressTarget, IReleaseTarget,
    IClickTarget, IDragStartTarget, IDragTarget, IDragEndTarget, IWheelTarget
{
    public UIEvent<PointerInfo> PointerEnter { get; } = new();
    public UIEvent<PointerInfo> PointerExit { get; } = new();
    public UIEvent<PointerInfo> PointerDown { get; } = new();
    public UIEvent<PointerInfo> PointerUp { get; } = new();
    public UIEvent<PointerInfo> PointerClick { get; } = new();
    public UIEvent<PointerInfo> BeginDrag { get; } = new();
    public UIEvent<PointerInfo> Drag { get; } = new();
    public UIEvent<PointerInfo> EndDrag { get; } = new();
    public UIEvent<PointerInfo> Scroll { get; } = new();

    public virtual void PointerEntered(PointerInfo eventData) => PointerEnter.Invoke(eventData);
    public virtual void PointerExited(PointerInfo eventData) => PointerExit.Invoke(eventData);
    public virtual void PointerPressed(PointerInfo eventData) => PointerDown.Invoke(eventData);
    public virtual void PointerReleased(PointerInfo eventData) => PointerUp.Invoke(eventData);
    public virtual void PointerClicked(PointerInfo eventData) => PointerClick.Invoke(eventData);
    public virtual void DragStarted(PointerInfo eventData) => BeginDrag.Invoke(eventData);
    public virtual void Dragged(PointerInfo eventData) => Drag.Invoke(eventData);
    public virtual void DragEnded(PointerInfo eventData) => EndDrag.Invoke(eventData);
    public virtual void WheelScrolled(PointerInfo eventData) => Scroll.Invoke(eventData);
}
