namespace Tern.Engine.UI;

/// <summary>Called when a scroll wheel or gesture over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
