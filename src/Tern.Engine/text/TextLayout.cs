using System.Numerics;

namespace Tern.Engine.Text;

/// <summary>
/// A text laid out in a box: visible glyphs with pen positions, colour runs and lines, all in box space
/// (origin at the box's bottom-left, y up, in the units of <see cref="Size"/>). Made by <see cref="TextLayouter"/>.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(Font font, string text, float size, Vector2 boxSize, TextAlign align,
        PositionedGlyph[] glyphs, TextRun[] runs, TextLine[] lines, float preferredWidth, float preferredHeight, bool truncated,
        string[]? links = null)
    {
        Links = links ?? [];
        Font = font;
        Text = text;
        Size = size;
        BoxSize = boxSize;
        Align = align;
        Glyphs = glyphs;
        Runs = runs;
        Lines = lines;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        IsTruncated = truncated;
    }

    public Font Font { get; }
    /// <summary>The source text, tags included.</summary>
    public string Text { get; }
    public float Size { get; }
    public Vector2 BoxSize { get; }
    public TextAlign Align { get; }

    /// <summary>Visible glyphs in reading order; white space has no entry.</summary>
    public IReadOnlyList<PositionedGlyph> Glyphs { get; }
    public IReadOnlyList<TextRun> Runs { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>The ids of the link tags, in the order they open; glyphs name them by index.</summary>
    public IReadOnlyList<string> Links { get; }
    public int LineCount => Lines.Count;

    /// <summary>Width of the widest line when nothing wraps: the box width the text wants.</summary>
    public float PreferredWidth { get; }
    /// <summary>Height of all lines as wrapped at the box width (or unwrapped), before any truncation.</summary>
    public float PreferredHeight { get; }
    /// <summary>True when lines or glyphs were dropped to fit the box.</summary>
    public bool IsTruncated { get; }

    public float Ascent => Font.GetAscent(Size);
    public float LineHeight => Font.GetLineHeight(Size);

    /// <summary>A copy whose glyphs are moved right by <paramref name="dx"/> (one entry a glyph); lines and sizes stay.</summary>
    public TextLayout WithGlyphShifts(ReadOnlySpan<float> dx)
    {
        if (dx.Length != Glyphs.Count) throw new ArgumentException($"{dx.Length} shifts for {Glyphs.Count} glyphs", nameof(dx));
        var glyphs = new PositionedGlyph[Glyphs.Count];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = Glyphs[i] with { X = Glyphs[i].X + dx[i] };
        return new TextLayout(Font, Text, Size, BoxSize, Align, glyphs, Runs.ToArray(), Lines.ToArray(), PreferredWidth,
            PreferredHeight, IsTruncated, Links.ToArray());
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
