namespace Tern.Engine.UI;

/// <summary>Called when press and release on the same object without a drag taking over.</summary>
public interface IClickTarget : IUIEventTarget
{
    void PointerClicked(PointerInfo eventData);
}
