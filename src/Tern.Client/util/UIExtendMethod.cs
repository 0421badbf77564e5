// UIExtendMethod: input-field helpers the scripts call as CS.UIExtendMethod.<Name>.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client;

public static class UIExtendMethod
{
    /// <summary>The placeholder's text becomes <paramref name="val"/> (empty for none); nothing without field or placeholder.</summary>
    public static void SetPlaceholderText(this InputField? inputField, string? val)
    {
        if (!EngineObject.IsAlive(inputField)) return;
        if (inputField!.Placeholder is Tern.Engine.UI.Text { IsDestroyed: false } text)
            text.Value = string.IsNullOrEmpty(val) ? "" : val;
    }

    /// <summary>The rich-text field's form; this engine's text fields are rich-text capable, so it is the same.</summary>
    public static void SetPlaceholderTextTMP(this InputField? inputField, string? val) => SetPlaceholderText(inputField, val);
}
