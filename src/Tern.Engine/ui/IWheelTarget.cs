namespace Tern.Engine.UI;

/// <summary>Called when a scroll wheel or gesture over the object.</summary>
public interface IWheelTarget : IUIEventTarget
{
    void WheelScrolled(PointerInfo eventData);
}
