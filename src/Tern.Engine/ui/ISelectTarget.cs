namespace Tern.Engine.UI;

/// <summary>Called when the pointer router makes the object the selected one (keyboard focus).</summary>
public interface ISelectTarget : IUIEventTarget
{
    void SelectionGained(UIEventInfo eventData);
}
