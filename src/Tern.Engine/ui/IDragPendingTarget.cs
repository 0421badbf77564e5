namespace Tern.Engine.UI;

/// <summary>Called when a press landed on a drag handler (before any drag).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
