namespace Tern.Engine.UI;

/// <summary>Called when a press started on the object.</summary>
public interface IPressTarget : IUIEventTarget
{
    void PointerPressed(PointerInfo eventData);
}
