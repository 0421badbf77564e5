namespace Tern.Engine.Text;

/// <summary>One laid-out line: its glyph range, left edge, width and baseline in box space.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float X, float Width, float Baseline);
