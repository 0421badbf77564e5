using System.Numerics;
using Tern.Engine.Text;

namespace Tern.Engine.Tests.Text;

/// <summary>Link tags in rich text: which glyphs they mark and which point of the box hits which link.</summary>
public class TextLinkTests
{
    private static readonly Font F = Font.Default;
    private const float Size = 20f;

    private static TextLayout Lay(string text, float w = 1000, bool wrap = false, bool rich = true) =>
        TextLayouter.Layout(F, text, Size, new Vector2(w, 400), TextAlign.UpperLeft, wrap, TextOverflow.Overflow, rich);

    // Per glyph: the link id it belongs to, or '-'.
    private static string Marks(TextLayout l) =>
        string.Join(" ", l.Glyphs.Select(g => $"{char.ConvertFromUtf32(g.CodePoint)}{(g.Link < 0 ? "-" : l.Links[g.Link])}"));

    [Theory]
    [InlineData("a<link=\"x\">b</link>c", "a- bx c-")]
    [InlineData("<link=x>a</link><link='y'>b</link>", "ax by")]
    [InlineData("<link=\"o\">a<link=\"i\">b</link>c</link>", "ao bi co")]                       // nested links: the inner one wins
    [InlineData("<color=#FF0000><link=\"x\">a</color>b</link>", "ax bx")]                     // colour closing inside a link
    [InlineData("<link=\"x\"><color=#FF0000>a</link>b</color>", "ax b-")]                     // a link closing inside a colour
    [InlineData("a</link>b", "a- <- /- l- i- n- k- >- b-")]                                   // nothing open: shown as written
    [InlineData("<link=\"x>a", "<- l- i- n- k- =- \"- x- >- a-")]                              // unterminated quote: literal
    [InlineData("<link=\"\">a</link>", "a")]                                                 // an empty id is still a link
    public void Link_tags_mark_their_glyphs_and_are_never_glyphs_themselves(string text, string marks)
    {
        Assert.Equal(marks, Marks(Lay(text)));
    }

    [Fact]
    public void Without_rich_text_a_link_tag_is_plain_text()
    {
        var l = Lay("<link=x>a</link>", rich: false);
        Assert.Empty(l.Links);
        Assert.Equal(16, l.Glyphs.Count);
    }

    static Vector2 Centre(TextLayout l, int glyph)
    {
        var g = l.Glyphs[glyph];
        return new Vector2(g.X + g.Advance / 2, g.Baseline + l.Ascent / 2);
    }

    [Fact]
    public void A_point_hits_the_link_of_the_glyph_under_it_its_spaces_and_nothing_between_links()
    {
        var l = Lay("go <link=\"one\">two words</link> and <link=\"two\">more</link>");
        int t = l.Glyphs.ToList().FindIndex(g => g.CodePoint == 't');
        int w = t + 3; // the "w" of "words"
        Assert.Equal("one", l.Links[l.FindLink(Centre(l, t))]);
        // The space between "two" and "words" is part of the link.
        var o = l.Glyphs[t + 2];
        Assert.Equal(0, l.FindLink(new Vector2(o.X + o.Advance + 1f, Centre(l, t).Y)));
        Assert.Equal(0, l.FindLink(Centre(l, w)));
        // "and" between the links, the space before it and the text before the first link: no link.
        int a = l.Glyphs.ToList().FindIndex(g => g.CodePoint == 'a');
        Assert.Equal(-1, l.FindLink(Centre(l, a)));
        var s = l.Glyphs[a - 1];
        Assert.Equal(-1, l.FindLink(new Vector2(s.X + s.Advance + 1f, Centre(l, a).Y)));
        Assert.Equal(-1, l.FindLink(Centre(l, 0)));
        Assert.Equal("two", l.Links[l.FindLink(Centre(l, l.Glyphs.Count - 1))]);
        // Above and below the line.
        Assert.Equal(-1, l.FindLink(Centre(l, t) + new Vector2(0, l.LineHeight)));
        Assert.Equal(-1, l.FindLink(Centre(l, t) - new Vector2(0, l.LineHeight)));
    }

    [Fact]
    public void A_link_wrapped_over_two_lines_is_hit_on_both()
    {
        float w = Lay("see the distant").PreferredWidth + 1f;
        var l = Lay("see the <link=\"far\">distant shore</link>", w, wrap: true);
        Assert.True(l.LineCount >= 2);
        var marked = l.Glyphs.Select((g, i) => (g, i)).Where(p => p.g.Link >= 0).ToList();
        Assert.True(marked.Select(p => p.g.Line).Distinct().Count() >= 2, Marks(l));
        foreach (var (_, i) in marked) Assert.Equal(0, l.FindLink(Centre(l, i)));
        // Past the link's last glyph on the first line there is no link, though it goes on below.
        var first = l.Lines[0];
        var end = l.Glyphs[first.FirstGlyph + first.GlyphCount - 1];
        Assert.True(end.Link >= 0, Marks(l));
        Assert.Equal(-1, l.FindLink(new Vector2(end.X + end.Advance + 5f, end.Baseline + 2f)));
    }
}
