namespace Tern.Engine.UI;

/// <summary>Called when the press ended a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
