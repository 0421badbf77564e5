// TextLayouter: turns a string into a TextLayout: rich-text colour tags, line breaks, word wrapping,
// alignment and overflow. Pure calculation over the font's metrics, so it runs headless.
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tern.Engine.Text;

public static class TextLayouter
{
    private const int Ellipsis = 0x2026;

    // A character of the source after tags are taken out, with its colour (or none).
    private struct Item
    {
        public int CodePoint;
        public int Glyph;
        public float Advance;
        public int Color; // index into colours, -1 for the draw colour
        public int Link; // index into links, -1 outside every link
    }

    /// <summary>
    /// Lays <paramref name="text"/> out in a box of <paramref name="boxSize"/>. <paramref name="size"/> is the
    /// em height in the box's units. With <paramref name="richText"/>, <c>&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;</c>
    /// tags (nestable) colour their text and <c>&lt;link="id"&gt;…&lt;/link&gt;</c> (or <c>&lt;link=id&gt;</c>) mark
    /// it as a link the text can be hit-tested for; malformed tags stay as literal text.
    /// </summary>
    public static TextLayout Layout(Font font, string text, float size, Vector2 boxSize, TextAlign align,
        bool wrap, TextOverflow overflow, bool richText)
    {
        ArgumentNullException.ThrowIfNull(font);
        return Layout(new TextLayout(font), font, text, size, boxSize, align, wrap, overflow, richText);
    }

    /// <summary>
    /// Lays the text out as <see cref="Layout(Font, string, float, Vector2, TextAlign, bool, TextOverflow, bool)"/>
    /// does, into <paramref name="into"/> (its lists reused: nothing is allocated once they are long enough). Whoever
    /// holds <paramref name="into"/> sees the new text; returns it.
    /// </summary>
    public static TextLayout Layout(TextLayout into, Font font, string text, float size, Vector2 boxSize, TextAlign align,
        bool wrap, TextOverflow overflow, bool richText)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(font);
        text ??= "";
        if (!(size > 0f) || float.IsInfinity(size)) size = 0f;
        var scratch = s_scratch ??= new Scratch();
        into.Begin(font, text, size, boxSize, align);
        var colours = scratch.Colours;
        colours.Clear();
        var links = into.LinkList;
        var items = ReadItems(font, text, size, richText, colours, links, scratch);

        var lineHeight = font.GetLineHeight(size);
        var unwrapped = BreakLines(items, float.PositiveInfinity, scratch.Unwrapped);
        float preferredWidth = 0f;
        foreach (var (s, e) in unwrapped) preferredWidth = MathF.Max(preferredWidth, Width(font, items, s, e, size));

        var lines = wrap && boxSize.X > 0f ? BreakLines(items, boxSize.X, scratch.Wrapped, font, size) : unwrapped;
        var preferredHeight = lines.Count * lineHeight;

        bool truncated = false;
        var ellipsis = scratch.Ellipsis;
        ellipsis.Clear();
        for (int i = 0; i < lines.Count; i++) ellipsis.Add(false);
        if (overflow != TextOverflow.Overflow && lineHeight > 0f)
        {
            // A small tolerance keeps a box sized exactly to its lines from losing the last one to rounding.
            var fit = (int)MathF.Floor((boxSize.Y + lineHeight * 1e-3f) / lineHeight);
            if (fit < lines.Count)
            {
                lines.RemoveRange(Math.Max(0, fit), lines.Count - Math.Max(0, fit));
                truncated = true;
                if (overflow == TextOverflow.Ellipsis && lines.Count > 0)
                {
                    lines[^1] = CutForEllipsis(font, items, lines[^1], boxSize.X, size);
                    ellipsis[lines.Count - 1] = true;
                }
            }
            if (overflow == TextOverflow.Ellipsis && !wrap)
                for (int i = 0; i < lines.Count; i++)
                {
                    var (s, e) = lines[i];
                    if (!ellipsis[i] && Width(font, items, s, e, size) > boxSize.X)
                    {
                        lines[i] = CutForEllipsis(font, items, lines[i], boxSize.X, size);
                        ellipsis[i] = true;
                        truncated = true;
                    }
                }
        }

        Place(into, font, size, boxSize, align, items, lines, ellipsis, colours);
        into.End(preferredWidth, preferredHeight, truncated);
        return into;
    }

    // The working lists of one layout, kept per thread (layouts are laid out on any thread, one at a time each).
    private sealed class Scratch
    {
        public readonly List<Item> Items = new();
        public readonly Stack<int> ColourStack = new();
        public readonly Stack<int> LinkStack = new();
        public readonly List<Color> Colours = new();
        public readonly List<(int, int)> Unwrapped = new();
        public readonly List<(int, int)> Wrapped = new();
        public readonly List<bool> Ellipsis = new();
    }

    [ThreadStatic] private static Scratch? s_scratch;

    private static List<Item> ReadItems(Font font, string text, float size, bool richText, List<Color> colours, List<string> links, Scratch scratch)
    {
        var items = scratch.Items;
        items.Clear();
        var stack = scratch.ColourStack;
        stack.Clear();
        var linkStack = scratch.LinkStack;
        linkStack.Clear();
        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<' && TryLinkTag(text, i, out var linkEnd, out var linkOpens, out var id))
            {
                if (linkOpens)
                {
                    links.Add(id);
                    linkStack.Push(links.Count - 1);
                    i = linkEnd;
                    continue;
                }
                if (linkStack.Count > 0)
                {
                    linkStack.Pop();
                    i = linkEnd;
                    continue;
                }
            }
            if (richText && text[i] == '<' && TryTag(text, i, out var tagEnd, out var opens, out var colour))
            {
                if (opens)
                {
                    colours.Add(colour);
                    stack.Push(colours.Count - 1);
                    i = tagEnd;
                    continue;
                }
                if (stack.Count > 0)
                {
                    stack.Pop();
                    i = tagEnd;
                    continue;
                }
                // A closing tag with nothing open is shown as written.
            }
            int cp = CodePointAt(text, i, out var width);
            i += width;
            if (cp == '\r') continue;
            int glyph = font.GetGlyphIndex(cp);
            items.Add(new Item
            {
                CodePoint = cp,
                Glyph = glyph,
                Advance = cp == '\n' ? 0f : font.GetAdvanceUnits(glyph) * font.Scale(size),
                Color = stack.Count > 0 ? stack.Peek() : -1,
                Link = linkStack.Count > 0 ? linkStack.Peek() : -1,
            });
        }
        return items;
    }

    private static int CodePointAt(string s, int i, out int width)
    {
        width = 1;
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }

    private static bool TryTag(string s, int at, out int end, out bool opens, out Color colour)
    {
        end = at;
        opens = false;
        colour = default;
        const string open = "<color=", close = "</color>";
        if (string.CompareOrdinal(s, at, close, 0, close.Length) == 0)
        {
            end = at + close.Length;
            return true;
        }
        if (string.CompareOrdinal(s, at, open, 0, open.Length) != 0) return false;
        int gt = s.IndexOf('>', at + open.Length);
        if (gt < 0) return false;
        var value = s.AsSpan(at + open.Length, gt - at - open.Length).Trim().Trim('"');
        if (!Color.TryParseHtml(value.ToString(), out colour) || value.Length == 0 || value[0] != '#') return false;
        opens = true;
        end = gt + 1;
        return true;
    }

    // <link="id">, <link='id'> or <link=id>; the id may be empty but not hold the closing quote or '>'.
    private static bool TryLinkTag(string s, int at, out int end, out bool opens, out string id)
    {
        end = at;
        opens = false;
        id = "";
        const string open = "<link=", close = "</link>";
        if (string.CompareOrdinal(s, at, close, 0, close.Length) == 0)
        {
            end = at + close.Length;
            return true;
        }
        if (string.CompareOrdinal(s, at, open, 0, open.Length) != 0) return false;
        int from = at + open.Length;
        if (from < s.Length && s[from] is '"' or '\'')
        {
            char q = s[from];
            int endQuote = s.IndexOf(q, from + 1);
            if (endQuote < 0 || endQuote + 1 >= s.Length || s[endQuote + 1] != '>') return false;
            id = s.Substring(from + 1, endQuote - from - 1);
            end = endQuote + 2;
        }
        else
        {
            int gt = s.IndexOf('>', from);
            if (gt < 0) return false;
            id = s.Substring(from, gt - from).Trim();
            end = gt + 1;
        }
        opens = true;
        return true;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    // Lines as [start, end) item ranges, '\n' excluded. Breaks after spaces when a line outgrows the width;
    // a word wider than the whole line breaks between characters. CJK text may break anywhere.
    private static List<(int, int)> BreakLines(List<Item> items, float width, List<(int, int)> lines, Font? font = null, float size = 0f)
    {
        lines.Clear();
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.CodePoint == '\n')
            {
                lines.Add((start, i));
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            float next = x + it.Advance + (i > start && font is not null ? Kern(font, items[i - 1], it, size) : 0f);
            if (next > width && i > start && !IsSpace(it.CodePoint))
            {
                int cut = IsWide(it.CodePoint) || lastBreak <= start ? i : lastBreak;
                lines.Add((start, TrimEnd(items, start, cut)));
                start = cut;
                // Spaces at a wrap start no line.
                while (start < items.Count && IsSpace(items[start].CodePoint)) start++;
                // Rescan the carried-over part of the line; cut > old start, so this always advances.
                i = start - 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            x = next;
            if (IsSpace(it.CodePoint) || IsWide(it.CodePoint)) lastBreak = i + 1;
        }
        lines.Add((start, items.Count));
        return lines;
    }

    private static int TrimEnd(List<Item> items, int start, int end)
    {
        while (end > start && IsSpace(items[end - 1].CodePoint)) end--;
        return end;
    }

    // Ideographs and kana: a line may break before or after any of them.
    private static bool IsWide(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    private static float Kern(Font font, Item a, Item b, float size) =>
        font.GetKerningUnits(a.Glyph, b.Glyph) * font.Scale(size);

    private static float Width(Font font, List<Item> items, int start, int end, float size)
    {
        end = TrimEnd(items, start, end);
        float w = 0f;
        for (int i = start; i < end; i++)
            w += items[i].Advance + (i > start ? Kern(font, items[i - 1], items[i], size) : 0f);
        return w;
    }

    // Cuts the line so that it and an ellipsis fit the width; Place draws the ellipsis after the kept items.
    private static (int, int) CutForEllipsis(Font font, List<Item> items, (int, int) line, float width, float size)
    {
        var (start, end) = line;
        var dotWidth = EllipsisWidth(font, size);
        int cut = end;
        while (cut > start && Width(font, items, start, cut, size) + dotWidth > width) cut--;
        return (start, TrimEnd(items, start, cut));
    }

    private static (int cp, int glyph, int count) EllipsisGlyph(Font font) =>
        font.HasGlyph(Ellipsis) ? (Ellipsis, font.GetGlyphIndex(Ellipsis), 1) : ('.', font.GetGlyphIndex('.'), 3);

    private static float EllipsisWidth(Font font, float size)
    {
        var (_, glyph, count) = EllipsisGlyph(font);
        return font.GetAdvanceUnits(glyph) * font.Scale(size) * count;
    }

    private static void Place(TextLayout into, Font font, float size, Vector2 box, TextAlign align, List<Item> items,
        List<(int, int)> lines, List<bool> ellipsis, List<Color> colours)
    {
        var lineHeight = font.GetLineHeight(size);
        var ascent = font.GetAscent(size);
        var blockHeight = lines.Count * lineHeight;
        float top = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => box.Y,
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => (box.Y + blockHeight) * 0.5f,
            _ => blockHeight,
        };
        int column = (int)align % 3;

        var glyphs = into.GlyphList;
        var runs = into.RunList;
        var outLines = into.LineList;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            end = TrimEnd(items, start, end);
            var width = Width(font, items, start, end, size) + (ellipsis[l] ? EllipsisWidth(font, size) : 0f);
            var x = column switch { 0 => 0f, 1 => (box.X - width) * 0.5f, _ => box.X - width };
            var baseline = top - ascent - l * lineHeight;
            int firstGlyph = glyphs.Count;
            float pen = x;
            int runColour = int.MinValue, runStart = glyphs.Count;
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                if (i > start) pen += Kern(font, items[i - 1], it, size);
                if (!IsSpace(it.CodePoint) && !char.IsControl((char)Math.Min(it.CodePoint, 0xFFFF)))
                {
                    if (it.Color != runColour)
                    {
                        if (glyphs.Count > runStart) runs.Add(MakeRun(runStart, glyphs.Count, l, runColour, colours));
                        runColour = it.Color;
                        runStart = glyphs.Count;
                    }
                    glyphs.Add(new PositionedGlyph(it.CodePoint, it.Glyph, pen, baseline, it.Advance, l, runs.Count, it.Link));
                }
                pen += it.Advance;
            }
            if (ellipsis[l])
            {
                var (cp, glyph, count) = EllipsisGlyph(font);
                var colour = end > start ? items[end - 1].Color : (lines[l].Item2 > start ? items[start].Color : -1);
                var advance = font.GetAdvanceUnits(glyph) * font.Scale(size);
                if (colour != runColour)
                {
                    if (glyphs.Count > runStart) runs.Add(MakeRun(runStart, glyphs.Count, l, runColour, colours));
                    runColour = colour;
                    runStart = glyphs.Count;
                }
                // The ellipsis stands for cut text: it belongs to no link.
                for (int d = 0; d < count; d++, pen += advance)
                    glyphs.Add(new PositionedGlyph(cp, glyph, pen, baseline, advance, l, runs.Count));
            }
            if (glyphs.Count > runStart) runs.Add(MakeRun(runStart, glyphs.Count, l, runColour, colours));
            outLines.Add(new TextLine(firstGlyph, glyphs.Count - firstGlyph, x, width, baseline));
        }
    }

    private static TextRun MakeRun(int start, int end, int line, int colour, List<Color> colours) =>
        colour >= 0 ? new TextRun(start, end - start, line, true, colours[colour]) : new TextRun(start, end - start, line, false, default);
}
