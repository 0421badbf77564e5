// Text: a string drawn in its rectangle with a font, size, colour, alignment, wrapping, vertical
// overflow, rich-text colour tags and line spacing; best fit picks the largest size in a range that fits.
// Layouts are cached until something that changes them changes. Sizes are in canvas units.
// NOTE: with line spacing other than 1 each wrapped line is laid out and drawn on its own (the text
// layouter spaces lines by the font's line height only).
using System.Globalization;
using System.Numerics;
using System.Text;
using Tern.Engine.Text;

namespace Tern.Engine.UI;

/// <summary>A component that moves a text's glyphs before they are drawn (character spacing) and says the width that takes.</summary>
public interface ITextLayoutModifier
{
    TextLayout ModifyLayout(TextLayout layout);

    /// <summary>The preferred width of <paramref name="unwrapped"/> (all lines, no wrapping) once modified.</summary>
    float ModifyPreferredWidth(TextLayout unwrapped);
}

public sealed class Text : Graphic, ILayoutElement
{
    private string _value = "";
    private Font? _font;
    private float _fontSize = 14f;
    private TextAlign _alignment = TextAlign.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow = TextOverflow.Truncate;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private static bool s_fontMissingLogged;

    private readonly List<(TextLayout layout, Rect box)> _lines = new();
    private CacheKey _key;
    private bool _cached;
    // Laid out again in place when the text changes (a changing text makes no garbage): the layout drawn,
    // and the one measurements and best-fit trials use.
    private TextLayout? _all, _probe;

    private readonly record struct CacheKey(string Value, Font Font, float Size, Vector2 Box, TextAlign Align, bool Wrap,
        TextOverflow Overflow, bool Rich, float Spacing, bool BestFit, int Min, int Max);

    /// <summary>The string shown (colour tags included when <see cref="RichText"/> is on).</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (_value == value) return;
            _value = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Null uses <see cref="Tern.Engine.Text.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set { _font = value; SetLayoutDirty(); }
    }

    public float FontSize
    {
        get => _fontSize;
        set { _fontSize = float.IsFinite(value) && value > 0f ? value : 0f; SetLayoutDirty(); }
    }

    public TextAlign Alignment { get => _alignment; set { _alignment = value; SetLayoutDirty(); } }

    /// <summary>Wrap lines at the rectangle's width (else they run past it).</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; SetLayoutDirty(); } }

    /// <summary>What happens to lines below the rectangle.</summary>
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; SetLayoutDirty(); } }

    public bool RichText { get => _richText; set { _richText = value; SetLayoutDirty(); } }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = float.IsFinite(value) && value > 0f ? value : 1f; SetLayoutDirty(); }
    }

    public bool BestFit { get => _bestFit; set { _bestFit = value; SetLayoutDirty(); } }
    public int MinSize { get => _minSize; set { _minSize = Math.Max(1, value); SetLayoutDirty(); } }
    public int MaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); SetLayoutDirty(); } }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the best fit's choice.</summary>
    public float ResolvedFontSize
    {
        get
        {
            Refresh();
            return _key.BestFit ? (_lines.Count > 0 ? _lines[0].layout.Size : _minSize) : _fontSize;
        }
    }

    /// <summary>
    /// The laid-out lines as drawn (one layout, or one per line with line spacing); empty without a font. The
    /// layout of all lines is laid out again in place when the text changes.
    /// </summary>
    public IReadOnlyList<(TextLayout layout, Rect box)> Layouts
    {
        get
        {
            Refresh();
            return _lines;
        }
    }

    /// <summary>The laid-out text, when there is one layout for all lines.</summary>
    public TextLayout? Layout => Layouts.Count > 0 ? _lines[0].layout : null;

    private Font? ResolveFont()
    {
        if (_font is { IsDestroyed: false } f) return f;
        try
        {
            return Tern.Engine.Text.Font.Default;
        }
        catch (FileNotFoundException e)
        {
            if (!s_fontMissingLogged)
            {
                s_fontMissingLogged = true;
                EngineLog.LogError(e.Message);
            }
            return null;
        }
    }

    private void Refresh()
    {
        var font = ResolveFont();
        if (font is null)
        {
            _lines.Clear();
            _cached = false;
            return;
        }
        var box = RectTransform.Rect;
        var key = new CacheKey(_value, font, _fontSize, box.Size, _alignment, _wrap, _overflow, _richText, _lineSpacing,
            _bestFit, _minSize, _maxSize);
        if (_cached && key == _key) return;
        _key = key;
        _cached = true;
        float size = _bestFit ? FitSize(font, box.Size) : _fontSize;
        BuildLines(font, size, box);
    }

    private TextLayout LayoutAll(Font font, float size, Vector2 box) =>
        _all = TextLayouter.Layout(_all ?? new TextLayout(font), font, _value, size, new Vector2(box.X, box.Y / _lineSpacing), _alignment,
            _wrap, _overflow, _richText);

    private TextLayout Measure(Font font, float size, Vector2 box, bool wrap) =>
        _probe = TextLayouter.Layout(_probe ?? new TextLayout(font), font, _value, size, box, _alignment, wrap, TextOverflow.Overflow, _richText);

    private bool Fits(Font font, float size, Vector2 box)
    {
        var l = Measure(font, size, box, _wrap);
        return (_wrap || l.PreferredWidth <= box.X) && l.PreferredHeight * _lineSpacing <= box.Y * (1f + 1e-4f);
    }

    private float FitSize(Font font, Vector2 box)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
        if (!Fits(font, lo, box)) return lo;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(font, mid, box)) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private void BuildLines(Font font, float size, Rect box)
    {
        _lines.Clear();
        var all = LayoutAll(font, size, box.Size);
        if (_lineSpacing == 1f || all.LineCount <= 1)
        {
            _lines.Add((all, box));
            return;
        }
        float lh = all.LineHeight, step = lh * _lineSpacing;
        float block = lh + step * (all.LineCount - 1);
        int row = (int)_alignment / 3;
        float top = row switch { 0 => box.YMax, 1 => box.Y + (box.Height + block) * 0.5f, _ => box.Y + block };
        var column = (TextAlign)((int)_alignment % 3); // upper row, same column
        for (int l = 0; l < all.LineCount; l++)
        {
            var text = LineSource(all, l, font, size);
            var lineBox = new Rect(box.X, top - l * step - lh, box.Width, lh);
            var layout = TextLayouter.Layout(font, text, size, lineBox.Size, column, false, TextOverflow.Overflow, true);
            _lines.Add((layout, lineBox));
        }
    }

    // One laid-out line back as text: its glyphs, the spaces between them, its colour runs and links as tags.
    private static string LineSource(TextLayout all, int line, Font font, float size)
    {
        var info = all.Lines[line];
        var sb = new StringBuilder();
        float space = font.GetAdvance(' ', size);
        int openRun = -1, openLink = -1;
        for (int i = info.FirstGlyph; i < info.FirstGlyph + info.GlyphCount; i++)
        {
            var g = all.Glyphs[i];
            int gaps = 0;
            if (i > info.FirstGlyph && space > 0f)
            {
                var prev = all.Glyphs[i - 1];
                gaps = Math.Max(0, (int)MathF.Round((g.X - prev.X - prev.Advance) / space));
            }
            if (g.Link != openLink)
            {
                // Links and colours nest independently, so a link may close inside a colour run.
                if (openLink >= 0) sb.Append("</link>");
                sb.Append(' ', gaps);
                gaps = 0;
                openLink = g.Link;
                if (openLink >= 0) sb.Append("<link=\"").Append(all.Links[openLink].Replace("\"", "'")).Append("\">");
            }
            if (g.Run != openRun)
            {
                if (openRun >= 0 && all.Runs[openRun].HasColor) sb.Append("</color>");
                sb.Append(' ', gaps);
                openRun = g.Run;
                if (all.Runs[openRun].HasColor) sb.Append("<color=").Append(Hex(all.Runs[openRun].Color)).Append('>');
            }
            else sb.Append(' ', gaps);
            sb.Append(char.ConvertFromUtf32(g.CodePoint));
        }
        if (openRun >= 0 && all.Runs[openRun].HasColor) sb.Append("</color>");
        if (openLink >= 0) sb.Append("</link>");
        return sb.ToString();
    }

    private static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}");
    }

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        Refresh();
        for (int i = 0; i < _lines.Count; i++)
        {
            var (layout, box) = _lines[i];
            if (layout.Glyphs.Count == 0) continue;
            if (GetComponent<ITextLayoutModifier>() is Component { IsActiveAndEnabled: true } and ITextLayoutModifier m)
                layout = m.ModifyLayout(layout);
            drawer.AddText(Node, layout, box, color, Material);
        }
    }

    /// <summary>
    /// The id of the link tag drawn under a point of the rectangle's local space (glyphs where they are
    /// drawn, spacing included), or null.
    /// </summary>
    public string? FindLink(Vector2 local)
    {
        var lines = Layouts;
        var modifier = GetComponent<ITextLayoutModifier>() is Component { IsActiveAndEnabled: true } and ITextLayoutModifier m ? m : null;
        for (int i = 0; i < lines.Count; i++)
        {
            var (layout, box) = lines[i];
            if (layout.Links.Count == 0) continue;
            if (modifier is not null && layout.Glyphs.Count > 0) layout = modifier.ModifyLayout(layout);
            int link = layout.FindLink(local - box.Min);
            if (link >= 0) return layout.Links[link];
        }
        return null;
    }

    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    public float MinWidth => 0f;

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = ResolveFont();
            if (font is null) return 0f;
            var l = Measure(font, _bestFit ? _minSize : _fontSize, Vector2.Zero, false);
            if (GetComponent<ITextLayoutModifier>() is Component { IsActiveAndEnabled: true } and ITextLayoutModifier m)
                return m.ModifyPreferredWidth(l);
            return l.PreferredWidth;
        }
    }

    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;

    /// <summary>The height of all lines as wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var font = ResolveFont();
            if (font is null) return 0f;
            var l = Measure(font, _bestFit ? _minSize : _fontSize, RectTransform.Rect.Size, _wrap);
            if (l.LineCount <= 1) return l.PreferredHeight;
            return l.LineHeight + l.LineHeight * _lineSpacing * (l.LineCount - 1);
        }
    }

    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
