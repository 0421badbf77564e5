// InputValidator: keeps punctuation and line breaks out of an input field (names, chat lines).
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class InputValidator : Component
{
    public const char NONE = '\0';
    public string chars = " !?@#\uFF1F\uFF01";
    public int[] speators = [13, 9, 10];

    protected override void Wake()
    {
        if (SceneObject.GetComponent<InputField>() is { } field) field.Validator = Validate;
    }

    protected override void OnDestroy()
    {
        if (SceneObject.GetComponent<InputField>() is { } field && field.Validator == Validate) field.Validator = null;
    }

    /// <summary>Refuses separators and the listed characters (answer <see cref="NONE"/>); inserts anything else at the caret.</summary>
    public char Validate(ref string text, ref int pos, char ch)
    {
        text ??= "";
        if (Array.IndexOf(speators, (int)ch) >= 0 || chars.Contains(ch)) return NONE;
        pos = Math.Clamp(pos, 0, text.Length);
        text = text.Insert(pos, ch.ToString());
        pos++;
        return ch;
    }
}
