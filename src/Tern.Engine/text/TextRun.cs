namespace Tern.Engine.Text;

/// <summary>
/// Consecutive glyphs of one line with one colour. <see cref="HasColor"/> is false for text outside any
/// colour tag, which takes the colour given when the layout is drawn.
/// </summary>
public readonly record struct TextRun(int FirstGlyph, int GlyphCount, int Line, bool HasColor, Color Color);
