// TweenText: text typed out. Mode 0 (whole) types str_start + extension over an emptied text; mode 1
// (extension) shows str_start and types the extension after it. Scramble modes: 0 none, 1 all
// characters, 2 upper case, 3 lower case, 4 digits, 5 scrambleChars.
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenText : TweenBase
{
    public string str_start = "";
    public string extension = "";
    public int animationMode;
    public bool supportRichText = true;
    public int scrambleMode;
    public string scrambleChars = "";
    Text? text;
    Action<string>? setWhole, setExtension;
    Func<string?>? getEmpty;

    public override TweenHandle OnTween()
    {
        text = GetComponent<Text>();
        if (text is null) return TweenHandle.None;
        text.RichText = supportRichText;
        var scramble = scrambleMode is >= 0 and <= 5 ? (ScrambleSet)scrambleMode : ScrambleSet.None;
        getEmpty ??= static () => "";
        if (animationMode == 1)
        {
            text.Value = str_start;
            setExtension ??= s => { if (!isKilled && text is { IsDestroyed: false } t) t.Value = str_start + s; };
            return Tweens.Text(getEmpty, setExtension, extension ?? "", TweenDuration, supportRichText, scramble, scrambleChars).WithTarget(text);
        }
        text.Value = "";
        setWhole ??= s => { if (text is { IsDestroyed: false } t) t.Value = s; };
        return Tweens.Text(getEmpty, setWhole, (str_start ?? "") + extension, TweenDuration, supportRichText, scramble, scrambleChars).WithTarget(this);
    }
}
