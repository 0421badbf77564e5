namespace Tern.Engine.UI;

/// <summary>Called when the press that started on the object ended.</summary>
public interface IReleaseTarget : IUIEventTarget
{
    void PointerReleased(PointerInfo eventData);
}
