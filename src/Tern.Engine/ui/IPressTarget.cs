namespace Tern.Engine.UI;

/// <summary>Called when a press started on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
