using System.Numerics;

namespace Tern.Engine.Text;

/// <summary>
/// A text laid out in a box: visible glyphs with pen positions, colour runs and lines, all in box space
/// (origin at the box's bottom-left, y up, in the units of <see cref="Size"/>). Made by <see cref="TextLayouter"/>.
/// A layout can be laid out again in place (<see cref="TextLayouter.Layout(TextLayout, Font, string, float, Vector2, TextAlign, bool, TextOverflow, bool)"/>):
/// texts that change often keep one layout and its lists, so a change makes no garbage. <see cref="Revision"/>
/// tells a holder that it changed.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PositionedGlyph> _glyphs;
    private readonly List<TextRun> _runs;
    private readonly List<TextLine> _lines;
    private readonly List<string> _links;

    /// <summary>An empty layout, to be laid out (and again) in place.</summary>
    public TextLayout(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Font = font;
        _glyphs = new();
        _runs = new();
        _lines = new();
        _links = new();
    }

    internal TextLayout(Font font, string text, float size, Vector2 boxSize, TextAlign align,
        PositionedGlyph[] glyphs, TextRun[] runs, TextLine[] lines, float preferredWidth, float preferredHeight, bool truncated,
        string[]? links = null)
    {
        _links = links is null ? new() : new(links);
        Font = font;
        Text = text;
        Size = size;
        BoxSize = boxSize;
        Align = align;
        _glyphs = new(glyphs);
        _runs = new(runs);
        _lines = new(lines);
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        IsTruncated = truncated;
    }

    public Font Font { get; private set; }
    /// <summary>The source text, tags included.</summary>
    public string Text { get; private set; } = "";
    public float Size { get; private set; }
    public Vector2 BoxSize { get; private set; }
    public TextAlign Align { get; private set; }

    /// <summary>Raised each time the layout is laid out again in place.</summary>
    public int Revision { get; private set; }

    /// <summary>Visible glyphs in reading order; white space has no entry.</summary>
    public IReadOnlyList<PositionedGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextRun> Runs => _runs;
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>The ids of the link tags, in the order they open; glyphs name them by index.</summary>
    public IReadOnlyList<string> Links => _links;
    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line when nothing wraps: the box width the text wants.</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines as wrapped at the box width (or unwrapped), before any truncation.</summary>
    public float PreferredHeight { get; private set; }
    /// <summary>True when lines or glyphs were dropped to fit the box.</summary>
    public bool IsTruncated { get; private set; }

    // The layouter's side: empties the layout for a new text, then fills its lists and its sizes.
    internal void Begin(Font font, string text, float size, Vector2 boxSize, TextAlign align)
    {
        Font = font;
        Text = text;
        Size = size;
        BoxSize = boxSize;
        Align = align;
        _glyphs.Clear();
        _runs.Clear();
        _lines.Clear();
        _links.Clear();
        PreferredWidth = PreferredHeight = 0f;
        IsTruncated = false;
        Revision++;
    }

    internal List<PositionedGlyph> GlyphList => _glyphs;
    internal List<TextRun> RunList => _runs;
    internal List<TextLine> LineList => _lines;
    internal List<string> LinkList => _links;

    internal void End(float preferredWidth, float preferredHeight, bool truncated)
    {
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        IsTruncated = truncated;
    }

    public float Ascent => Font.GetAscent(Size);
    public float LineHeight => Font.GetLineHeight(Size);

    /// <summary>A copy whose glyphs are moved right by <paramref name="dx"/> (one entry a glyph); lines and sizes stay.</summary>
    public TextLayout WithGlyphShifts(ReadOnlySpan<float> dx)
    {
        if (dx.Length != Glyphs.Count) throw new ArgumentException($"{dx.Length} shifts for {Glyphs.Count} glyphs", nameof(dx));
        var glyphs = new PositionedGlyph[Glyphs.Count];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = Glyphs[i] with { X = Glyphs[i].X + dx[i] };
        return new TextLayout(Font, Text, Size, BoxSize, Align, glyphs, _runs.ToArray(), _lines.ToArray(), PreferredWidth,
            PreferredHeight, IsTruncated, _links.ToArray());
    }

    /// <summary>
    /// The link under a point of box space, or -1. A link covers its glyphs' advances over the full height
    /// of their line, and the gaps between its glyphs on one line (the spaces of a link of several words).
    /// </summary>
    public int FindLink(Vector2 point)
    {
        if (Links.Count == 0) return -1;
        float ascent = Ascent, lineHeight = LineHeight;
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            float top = line.Baseline + ascent;
            if (point.Y > top || point.Y < top - lineHeight) continue;
            int end = line.FirstGlyph + line.GlyphCount;
            for (int i = line.FirstGlyph; i < end; i++)
            {
                var g = Glyphs[i];
                if (g.Link < 0) continue;
                float right = g.X + g.Advance;
                if (i + 1 < end && Glyphs[i + 1].Link == g.Link) right = MathF.Max(right, Glyphs[i + 1].X);
                if (point.X >= g.X && point.X <= right) return g.Link;
            }
        }
        return -1;
    }
}
