namespace Tern.Engine.Text;

/// <summary>
/// One visible glyph of a layout. <see cref="X"/> is the pen position and <see cref="Baseline"/> the
/// baseline height, both in the layout's box space (origin bottom-left, y up, units of the text size).
/// <see cref="Link"/> indexes <see cref="TextLayout.Links"/>, -1 outside every link.
/// </summary>
public readonly record struct PositionedGlyph(int CodePoint, int GlyphIndex, float X, float Baseline, float Advance, int Line, int Run, int Link = -1);
