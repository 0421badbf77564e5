// Button: calls its click listeners when clicked while interactable.
namespace Tern.Engine.UI;

public sealed class Button : UIControl, IClickTarget
{
    public UIEvent OnClick { get; } = new();

    public void PointerClicked(PointerInfo eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
