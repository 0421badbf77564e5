namespace Tern.Engine.UI;

/// <summary>Called when a press landed on a drag handler (before any drag).</summary>
public interface IDragPendingTarget : IUIEventTarget
{
    void DragPending(PointerInfo eventData);
}
