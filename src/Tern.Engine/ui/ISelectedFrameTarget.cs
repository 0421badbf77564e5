namespace Tern.Engine.UI;

/// <summary>Called once a frame on the selected object (keyboard entry).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
