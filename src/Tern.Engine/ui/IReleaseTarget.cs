namespace Tern.Engine.UI;

/// <summary>Called when the press that started on the object ended.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
