// EventTrigger: one component that hears every pointer event of its object (and of children without a
// handler of their own) and passes each to its listeners. Subclasses override the handlers and call the
// base first to keep the listeners running.
namespace Tern.Engine.UI;

public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UIEvent<PointerEventData> PointerEnter { get; } = new();
    public UIEvent<PointerEventData> PointerExit { get; } = new();
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    public UIEvent<PointerEventData> PointerUp { get; } = new();
    public UIEvent<PointerEventData> PointerClick { get; } = new();
    public UIEvent<PointerEventData> BeginDrag { get; } = new();
    public UIEvent<PointerEventData> Drag { get; } = new();
    public UIEvent<PointerEventData> EndDrag { get; } = new();
    public UIEvent<PointerEventData> Scroll { get; } = new();

    public virtual void OnPointerEnter(PointerEventData eventData) => PointerEnter.Invoke(eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => PointerExit.Invoke(eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => PointerDown.Invoke(eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => PointerUp.Invoke(eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => PointerClick.Invoke(eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => BeginDrag.Invoke(eventData);
    public virtual void OnDrag(PointerEventData eventData) => Drag.Invoke(eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => EndDrag.Invoke(eventData);
    public virtual void OnScroll(PointerEventData eventData) => Scroll.Invoke(eventData);
}
