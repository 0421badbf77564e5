namespace Tern.Engine.UI;

/// <summary>Called when the press ended a drag.</summary>
public interface IDragEndTarget : IUIEventTarget
{
    void DragEnded(PointerInfo eventData);
}
