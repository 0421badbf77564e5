// ContentLayoutElementControl: a width cap (the layout element's preferred width) that only acts on
// texts that would be wider than the cap; shorter texts keep their own width.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class ContentLayoutElementControl : Component
{
    public LayoutElement? _layoutElement;
    public Text? _text;

    protected override void Wake()
    {
        _layoutElement ??= SceneObject.GetComponent<LayoutElement>();
        _text ??= SceneObject.GetComponent<Text>();
    }

    protected override void Start() => UpdateLayoutElement();

    /// <summary>Turns the cap on exactly when the text's own width exceeds it; nothing without a text or an element.</summary>
    public void UpdateLayoutElement()
    {
        if (_layoutElement is not { IsDestroyed: false } element || _text is not { IsDestroyed: false } text) return;
        element.Enabled = false;
        element.Enabled = text.PreferredWidth > element.PreferredWidth;
    }
}
