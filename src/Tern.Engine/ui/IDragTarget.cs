namespace Tern.Engine.UI;

/// <summary>Called when the pointer moved during a drag.</summary>
public interface IDragTarget : IUIEventTarget
{
    void Dragged(PointerInfo eventData);
}
