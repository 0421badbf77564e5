// InputField: single-line keyboard text entry. A press focuses it (it becomes the pointer router's
// selected object); while focused it takes Input.InputString each frame ('\b' deletes before the caret,
// '\n' or '\r' submits and ends editing), the arrow, Home, End and Delete keys, and draws a blinking
// caret. Typed characters the content type or character limit refuse are dropped. The shown text is
// drawn without rich text, so typed tags stay literal; passwords show one asterisk per character.
using System.Numerics;
using System.Text;
using Tern.Engine.Text;

namespace Tern.Engine.UI;

public delegate char CharacterValidator(ref string text, ref int caret, char ch);

public sealed class InputField : UIControl, IClickTarget, ISelectTarget, IDeselectTarget, ISelectedFrameTarget
{
    private string _value = "";
    private int _caret;
    private Text? _text;
    private InputCaret? _caretGraphic;

    /// <summary>The text component that shows the value.</summary>
    public Text? TextComponent
    {
        get => _text;
        set { _text = value; UpdateLabel(); }
    }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputKind ContentType { get; set; } = InputKind.Standard;

    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Decides each typed character after the limits: it may change the text and caret itself and answers
    /// the character taken, or '\0' to refuse it (the text stays).
    /// </summary>
    public CharacterValidator? Validator { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Seconds per caret blink (on, then off); 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing ended: focus lost or submitted.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Return was pressed.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>The value; setting it cuts it to the limit and drops what the content type refuses.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetValue(value, false);

    /// <summary>Characters before the caret, 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _value.Length);
    }

    /// <summary>The text as shown (asterisks for passwords).</summary>
    public string DisplayText => ContentType == InputKind.Password ? new string(AsteriskChar, _value.Length) : _value;

    private void SetValue(string? value, bool notify)
    {
        var sb = new StringBuilder();
        foreach (var c in value ?? "")
            if (Accepts(sb.ToString(), sb.Length, c)) sb.Append(c);
        var v = sb.ToString();
        if (v == _value) return;
        _value = v;
        _caret = Math.Min(_caret, _value.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_value);
    }

    // Whether c may go in at pos of current.
    private bool Accepts(string current, int pos, char c)
    {
        if (char.IsControl(c)) return false;
        if (CharacterLimit > 0 && current.Length >= CharacterLimit) return false;
        switch (ContentType)
        {
            case InputKind.IntegerNumber:
                if (char.IsAsciiDigit(c)) return !(pos == 0 && current.StartsWith('-'));
                return c == '-' && pos == 0 && !current.StartsWith('-');
            case InputKind.DecimalNumber:
                if (char.IsAsciiDigit(c)) return !(pos == 0 && current.StartsWith('-'));
                if (c == '-') return pos == 0 && !current.StartsWith('-');
                return c == '.' && !current.Contains('.') && !(pos == 0 && current.StartsWith('-'));
            case InputKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (PointerRouter.Current is { } es && es.CurrentSelected != SceneObject)
        {
            es.SetSelectedGameObject(SceneObject);
            return; // SelectionGained comes back here
        }
        Focus();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        SoftKeyboard.Close(this);
        UpdateLabel();
        OnEndEdit.Invoke(_value);
    }

    private void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        // A field that is destroyed or hidden while focused no longer holds the keyboard open.
        SoftKeyboard.Open(this, () => IsFocused && IsActiveAndEnabled);
        _caret = _value.Length;
        UpdateLabel();
    }

    public override void PointerPressed(PointerInfo eventData)
    {
        base.PointerPressed(eventData);
        ActivateInputField();
    }

    public void PointerClicked(PointerInfo eventData) { }

    public void SelectionGained(UIEventInfo eventData)
    {
        if (IsInteractable()) Focus();
    }

    public void SelectionLost(UIEventInfo eventData) => DeactivateInputField();

    public void SelectionFrame(UIEventInfo eventData)
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            PointerRouter.Current?.SetSelectedGameObject(null);
            return;
        }
        ProcessKeys(Input.InputString);
        eventData.Use();
    }

    /// <summary>Applies one frame of keyboard input; the pointer router calls it while focused.</summary>
    public void ProcessKeys(string typed)
    {
        if (!IsFocused) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = _caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = _caret + 1;
        if (Input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) CaretPosition = _value.Length;
        if (Input.GetKeyDown(KeyCode.Delete) && _caret < _value.Length) Edit(_value.Remove(_caret, CharCount(_caret, +1)), _caret);
        foreach (var c in typed ?? "")
        {
            if (!IsFocused) break;
            if (c == '\b')
            {
                if (_caret > 0)
                {
                    int n = CharCount(_caret, -1);
                    Edit(_value.Remove(_caret - n, n), _caret - n);
                }
            }
            else if (c is '\n' or '\r')
            {
                OnSubmit.Invoke(_value);
                if (PointerRouter.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelectedGameObject(null);
                else DeactivateInputField();
            }
            else if (Accepts(_value, _caret, c))
            {
                if (Validator is { } validate)
                {
                    var text = _value;
                    int caret = _caret;
                    if (validate(ref text, ref caret, c) != '\0' && (text != _value || caret != _caret)) Edit(text, caret);
                }
                else Edit(_value.Insert(_caret, c.ToString()), _caret + 1);
            }
        }
    }

    // A surrogate pair is one character to the caret.
    private int CharCount(int at, int dir)
    {
        if (dir < 0) return at >= 2 && char.IsSurrogatePair(_value[at - 2], _value[at - 1]) ? 2 : 1;
        return at + 1 < _value.Length && char.IsSurrogatePair(_value[at], _value[at + 1]) ? 2 : 1;
    }

    private void Edit(string value, int caret)
    {
        _value = value;
        _caret = Math.Clamp(caret, 0, _value.Length);
        UpdateLabel();
        OnValueChanged.Invoke(_value);
    }

    private void UpdateLabel()
    {
        if (_text is { IsDestroyed: false } t)
        {
            t.RichText = false;
            t.Value = DisplayText;
            EnsureCaret(t);
        }
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = _value.Length == 0;
    }

    private void EnsureCaret(Text t)
    {
        if (_caretGraphic is { IsDestroyed: false } || !IsFocused) return;
        var o = new SceneObject("Caret");
        o.Node.SetParent(t.Node, false);
        o.Layer = t.SceneObject.Layer;
        var r = UIRect.Ensure(o);
        r.Stretch();
        // Same pivot as the text: the caret's local space is then the text rectangle's.
        r.Pivot = t.RectTransform.Pivot;
        _caretGraphic = o.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
    }

    /// <summary>The caret's x in the text rectangle's local space, for drawing.</summary>
    internal bool TryGetCaretX(out float x, out float bottom, out float height)
    {
        x = bottom = height = 0f;
        if (_text is not { IsDestroyed: false } t || t.Layout is not { } layout) return false;
        var rect = t.RectTransform.Rect;
        var shown = DisplayText;
        var prefix = shown[..Math.Min(_caret, shown.Length)];
        float width = TextLayouter.Layout(layout.Font, prefix, layout.Size, new Vector2(float.MaxValue, 0f), TextAlign.UpperLeft,
            false, TextOverflow.Overflow, false).PreferredWidth;
        float lineX = layout.LineCount > 0 ? layout.Lines[0].X : AlignX(t.Alignment, rect.Width);
        float baseline = layout.LineCount > 0 ? layout.Lines[0].Baseline : rect.Height - layout.Ascent;
        x = rect.XMin + lineX + width;
        height = layout.LineHeight;
        bottom = rect.YMin + baseline + layout.Ascent - height;
        return true;
    }

    private static float AlignX(TextAlign align, float width) => (int)align % 3 * 0.5f * width;

    protected override void OnDisable()
    {
        base.OnDisable();
        if (PointerRouter.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelectedGameObject(null);
        else DeactivateInputField();
    }
}

/// <summary>Draws the input field's caret while it is focused.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        if (Field is not { IsFocused: true } f || !f.TryGetCaretX(out var x, out var bottom, out var height)) return;
        if (f.CaretBlinkRate > 0f && MathUtil.Repeat(GameTime.UnscaledTime, f.CaretBlinkRate) > f.CaretBlinkRate * 0.5f) return;
        drawer.AddRect(Node, null, new Rect(0, 0, 1, 1), new Rect(x, bottom, MathF.Max(1f, height * 0.06f), height), f.CaretColor * color, null);
    }
}
