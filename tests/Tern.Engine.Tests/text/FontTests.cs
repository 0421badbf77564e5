/*
 * Checks the default font's metrics, glyph lookup and kerning, and that unusable font bytes end in
 * a FormatException. The metric tests share Font.Default and compare values in font units or
 * scaled to a size, while the failure cases pass byte arrays to Font.FromBytes.
 */
using Tern.Engine.Text;

namespace Tern.Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void The_default_font_reads_dejavu_metrics()
    {
        var f = Font.Default;
        Assert.Equal(2048, f.UnitsPerEm);
        Assert.True(f.Ascender > 0 && f.Descender < 0);
        Assert.True(f.HasGlyph('A') && f.HasGlyph('é') && f.HasGlyph(0x2026));
        Assert.False(f.HasGlyph(0x10FFFD));
        // DejaVu Sans: a space is 651 units, "W" wider than "i".
        Assert.Equal(651, f.GetAdvanceUnits(f.GetGlyphIndex(' ')));
        Assert.True(f.GetAdvance('W', 20) > f.GetAdvance('i', 20));
        // Advances grow in proportion to the size, so 20 gives twice the width of 10, compared to
        // four decimals.
        Assert.Equal(f.GetAdvance('m', 10) * 2, f.GetAdvance('m', 20), 4);
        Assert.Same(f, Font.Default);
    }

    [Fact]
    public void Kerning_pairs_pull_letters_together()
    {
        var f = Font.Default;
        Assert.True(f.HasKerning);
        Assert.True(f.GetKerningUnits(f.GetGlyphIndex('A'), f.GetGlyphIndex('V')) < 0);
    }

    /// <summary>
    /// The last case keeps 400 bytes of the real font, so it starts as valid data and then ends
    /// early.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", [] },
        { "not a font", "hello, this is not a font at all"u8.ToArray() },
        { "collection", [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0] },
        { "cut short", File.ReadAllBytes(Font.DefaultFontPath)[..400] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_font_bytes_fail_with_a_format_error(string why, byte[] bytes)
    {
        var ex = Assert.Throws<FormatException>(() => Font.FromBytes(bytes, why));
        Assert.False(string.IsNullOrEmpty(ex.Message));
    }
}
