// Button: calls its click listeners when clicked while interactable.
namespace Tern.Engine.UI;

public sealed class Button : Selectable, IClickTarget
{
    public UIEvent OnClick { get; } = new();

    public void PointerClicked(PointerInfo eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
