/*
 * Checks text layout: line breaking, alignment, cutting, colour runs and reuse of a layout object.
 * Most tests go through Lay, which fills in a roomy box and plain settings, and then read lines,
 * glyphs or runs from the result. Box widths are measured with the layouter itself, so the tests
 * don't hold the font's widths as numbers. The last test lays many texts out in one object and
 * compares it with a fresh layout each time.
 */
using System.Numerics;
using Tern.Engine.Text;

namespace Tern.Engine.Tests.Text;

public class TextLayoutTests
{
    private static readonly Font F = Font.Default;
    private const float Size = 20f;

    /// <summary>
    /// The 1000 x 1000 box with wrapping and cutting off lets a test change just the setting it is
    /// about.
    /// </summary>
    private static TextLayout Lay(string text, float w = 1000, float h = 1000, TextAlign align = TextAlign.UpperLeft,
        bool wrap = false, TextOverflow overflow = TextOverflow.Overflow, bool rich = false) =>
        TextLayouter.Layout(F, text, Size, new Vector2(w, h), align, wrap, overflow, rich);

    /// <summary>
    /// Rebuilds a line from its glyphs. Spaces are not glyphs, so "aaa bbb" comes back as "aaabbb".
    /// </summary>
    private static string LineText(TextLayout l, int line) =>
        string.Concat(l.Glyphs.Where(g => g.Line == line).Select(g => char.ConvertFromUtf32(g.CodePoint)));

    /// <summary>
    /// Measures without wrapping or cutting; for text with line breaks it would give the widest
    /// line.
    /// </summary>
    private static float Width(string s) => Lay(s).PreferredWidth;

    [Fact]
    public void Preferred_size_is_the_widest_line_and_all_lines_high()
    {
        var l = Lay("ab\nabcd\n\nx");
        // The empty third line counts like the others, both here and in the preferred height,
        // though it has no glyphs.
        Assert.Equal(4, l.LineCount);
        Assert.Equal(Width("abcd"), l.PreferredWidth, 3);
        Assert.Equal(4 * F.GetLineHeight(Size), l.PreferredHeight, 3);
        Assert.Equal(0, l.Lines[2].GlyphCount);
    }

    [Theory]
    [InlineData("the quick brown fox", "brown", new[] { "the", "quick", "brown", "fox" })]
    [InlineData("aaa bbb aaa bbb", "aaa bbb", new[] { "aaabbb", "aaabbb" })] // spaces are not glyphs
    [InlineData("aaa   aaa", "aaa", new[] { "aaa", "aaa" })]                // spaces at a wrap start no line
    [InlineData("aaaaaaaaaa", "aaa", new[] { "aaa", "aaa", "aaa", "a" })]  // a word wider than the box breaks
    [InlineData("一二三四五六", "一二", new[] { "一二", "三四", "五六" })]
    public void Wrapping_breaks_at_spaces_then_characters(string text, string fits, string[] lines)
    {
        // The extra half unit keeps rounding from pushing out text that just fits. With room for
        // "aaa", ten letters break into 3 + 3 + 3 + 1.
        float w = Width(fits) + 0.5f;
        var l = Lay(text, w: w, wrap: true);
        Assert.Equal(lines, Enumerable.Range(0, l.LineCount).Select(i => LineText(l, i)).ToArray());
        foreach (var line in l.Lines) Assert.True(line.Width <= w + 1e-3f, $"line of width {line.Width} in a box of {w}");
        // The preferred height counts the lines after wrapping, not those of the source text.
        Assert.Equal(lines.Length * F.GetLineHeight(Size), l.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 1f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f, 0f)]
    [InlineData(TextAlign.UpperCenter, 0.5f, 1f)]
    public void Alignment_places_the_block_in_the_box(TextAlign align, float fx, float fy)
    {
        const float W = 300, H = 200;
        var l = Lay("Hello", W, H, align);
        var line = l.Lines[0];
        // fx is the share of the free width left of the line: 0 puts it at the left edge, 0.5
        // splits the rest and 1 pushes it to the right.
        Assert.Equal((W - line.Width) * fx, line.X, 3);
        // Y grows upward from the bottom of the box, so the ascent is added to the baseline and
        // the line height taken off the top. With fy 1 the line's lower edge is at 200 minus the
        // line height, which puts its top at 200.
        float top = line.Baseline + l.Ascent;
        float lineBottom = top - l.LineHeight;
        // The line box sits at the top, middle or bottom of the box.
        Assert.Equal((H - l.LineHeight) * fy, lineBottom, 3);
        Assert.Equal(line.X, l.Glyphs[0].X, 3);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        float lh = F.GetLineHeight(Size);
        // Two and a half line heights hold two whole lines; truncating drops the third, while
        // overflow keeps it and isn't marked as cut.
        var over = Lay("a\nb\nc", h: lh * 2.5f);
        var cut = Lay("a\nb\nc", h: lh * 2.5f, overflow: TextOverflow.Truncate);
        Assert.Equal(3, over.LineCount);
        Assert.False(over.IsTruncated);
        Assert.Equal(2, cut.LineCount);
        Assert.True(cut.IsTruncated);
        // The preferred height still covers all three lines, so a caller can learn how much room
        // the full text needs.
        Assert.Equal(3 * lh, cut.PreferredHeight, 3);
        // A box of exactly two line heights must keep both lines, so rounding must not cost the
        // last one.
        var exact = Lay("a\nb", h: lh * 2, overflow: TextOverflow.Truncate);
        Assert.Equal(2, exact.LineCount);
    }

    [Fact]
    public void Ellipsis_ends_a_cut_line_within_the_box()
    {
        // The box fits "Hello wor" but not the full text. The dots need room too, so the line with
        // them must still stay within w.
        float w = Width("Hello wor");
        var l = Lay("Hello world, again", w: w, overflow: TextOverflow.Ellipsis);
        Assert.Equal(1, l.LineCount);
        Assert.EndsWith("…", LineText(l, 0));
        Assert.True(l.Lines[0].Width <= w + 1e-3f);
        Assert.True(l.IsTruncated);
        // Text that already fits gets no dots.
        Assert.Equal("Hi", LineText(Lay("Hi", w: w, overflow: TextOverflow.Ellipsis), 0));
    }

    [Fact]
    public void Colour_tags_make_runs_and_nest()
    {
        // A closing tag returns to the colour around it, so "e" is red again and "f" has none.
        // That splits six glyphs into runs of 1, 2, 1, 1 and 1; the alpha 80 in hex is 128.
        var l = Lay("a<color=#FF0000>bc<color=#00FF0080>d</color>e</color>f", rich: true);
        Assert.Equal("abcdef", LineText(l, 0));
        var runs = l.Runs.Select(r => (r.GlyphCount, r.HasColor, r.Color)).ToArray();
        Assert.Equal(new[]
        {
            (1, false, default(Color)),
            (2, true, Color.Red),
            (1, true, new Color((byte)0, (byte)255, (byte)0, (byte)128)),
            (1, true, Color.Red),
            (1, false, default(Color)),
        }, runs);
        // Glyph 3 is "d", and its run index 2 points at the green run.
        Assert.Equal(2, l.Glyphs[3].Run);
    }

    [Theory]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")] // names are not colours, so nothing is open to close
    [InlineData("</color>x", "</color>x")]                  // nothing open
    [InlineData("<color=#12345>x", "<color=#12345>x")]      // bad length
    [InlineData("<b>x</b>", "<b>x</b>")]
    public void Malformed_or_unknown_tags_stay_as_text(string text, string shown)
    {
        var l = Lay(text, rich: true);
        Assert.Equal(shown.Replace(" ", ""), LineText(l, 0));
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_text()
    {
        // Rich text is off by default in Lay, so the tags are shown as letters and give no run a
        // colour.
        var l = Lay("<color=#FF0000>x</color>");
        Assert.Equal("<color=#FF0000>x</color>", LineText(l, 0));
        Assert.All(l.Runs, r => Assert.False(r.HasColor));
    }

    [Fact]
    public void Empty_and_null_text_lay_out_as_one_empty_line()
    {
        // Null goes in with wrapping, truncation and rich text all switched on, so each of them
        // has to cope with having no text. The result still has one line, with no glyphs and width
        // 0.
        var l = TextLayouter.Layout(F, null!, Size, new Vector2(100, 100), TextAlign.MiddleCenter, true, TextOverflow.Truncate, true);
        Assert.Equal(1, l.LineCount);
        Assert.Empty(l.Glyphs);
        Assert.Equal(0f, l.PreferredWidth);
    }

    [Fact]
    public void Kerning_narrows_pairs()
    {
        // Both single letters are measured without a neighbour, so the difference comes from the
        // kerning of the pair.
        Assert.True(Width("AV") < Width("A") + Width("V"));
    }

    [Fact]
    public void A_layout_laid_out_again_in_place_matches_a_fresh_one_as_texts_grow_and_shrink()
    {
        float two = 2 * F.GetLineHeight(Size);
        // text, box width, box height, wrap, overflow, rich: longer and shorter texts in turn, one settings change at a time
        var runs = new (string text, float w, float h, bool wrap, TextOverflow overflow, bool rich)[]
        {
            ("Card 1", 1000, 1000, false, TextOverflow.Overflow, false),
            ("a much longer text that wraps over several lines in a narrow box", 120, 1000, true, TextOverflow.Overflow, false),
            ("x", 1000, 1000, false, TextOverflow.Overflow, false),
            ("<color=#ff0000>red</color> and <link=\"a\">linked words</link> <color=#00ff00>green</color>", 150, 1000, true, TextOverflow.Overflow, true),
            ("", 1000, 1000, false, TextOverflow.Overflow, true),
            ("cut off after two lines of text in a small box, with dots", 100, two, true, TextOverflow.Ellipsis, false),
            ("no wrap but cut with dots", 60, 1000, false, TextOverflow.Ellipsis, false),
            ("\n\nthree\nlines", 1000, 1000, false, TextOverflow.Truncate, false),
            ("<link=b>one link</link>", 1000, 1000, false, TextOverflow.Overflow, true),
            ("Card 10000", 1000, 1000, false, TextOverflow.Overflow, false),
        };
        // This one object takes all the texts in turn, so anything left over from a longer text
        // would show up as a difference from the fresh layout.
        var reused = new TextLayout(F);
        int revision = reused.Revision;
        // The list runs forward and then backward, so each change of text is met in both
        // directions. In the middle "Card 10000" comes twice in a row, so the revision must rise
        // even when nothing in the input changes.
        foreach (var (text, w, h, wrap, overflow, rich) in runs.Concat(runs.Reverse()))
        {
            var again = TextLayouter.Layout(reused, F, text, Size, new Vector2(w, h), TextAlign.MiddleCenter, wrap, overflow, rich);
            var fresh = TextLayouter.Layout(F, text, Size, new Vector2(w, h), TextAlign.MiddleCenter, wrap, overflow, rich);
            Assert.Same(reused, again);
            Assert.True(reused.Revision > revision, $"'{text}': the revision did not move");
            revision = reused.Revision;
            // The collections are compared element by element, so leftover or missing entries fail
            // as well as wrong values.
            Assert.Equal(fresh.Glyphs, reused.Glyphs);
            Assert.Equal(fresh.Runs, reused.Runs);
            Assert.Equal(fresh.Lines, reused.Lines);
            Assert.Equal(fresh.Links, reused.Links);
            Assert.Equal((fresh.Text, fresh.Size, fresh.BoxSize, fresh.Align), (reused.Text, reused.Size, reused.BoxSize, reused.Align));
            Assert.Equal((fresh.PreferredWidth, fresh.PreferredHeight, fresh.IsTruncated), (reused.PreferredWidth, reused.PreferredHeight, reused.IsTruncated));
        }
    }
}
