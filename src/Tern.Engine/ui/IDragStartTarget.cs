namespace Tern.Engine.UI;

/// <summary>Called when the pointer moved past the drag threshold while pressed.</summary>
public interface IDragStartTarget : IUIEventTarget
{
    void DragStarted(PointerInfo eventData);
}
