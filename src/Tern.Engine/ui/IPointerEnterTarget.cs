namespace Tern.Engine.UI;

/// <summary>Called when the pointer moved onto the object or a child.</summary>
public interface IPointerEnterTarget : IUIEventTarget
{
    void PointerEntered(PointerInfo eventData);
}
