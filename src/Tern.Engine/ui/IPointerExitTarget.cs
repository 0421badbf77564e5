namespace Tern.Engine.UI;

/// <summary>Called when the pointer left the object and its children.</summary>
public interface IPointerExitTarget : IUIEventTarget
{
    void PointerExited(PointerInfo eventData);
}
