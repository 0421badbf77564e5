namespace Tern.Engine.UI;

/// <summary>Called when the object stops being the selected one.</summary>
public interface IDeselectTarget : IUIEventTarget
{
    void SelectionLost(UIEventInfo eventData);
}
