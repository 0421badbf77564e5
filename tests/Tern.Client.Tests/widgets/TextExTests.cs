/*
 * Checks how TextEx spreads the glyphs of a laid-out text and how much preferred width that adds.
 * Make builds a label with a TextEx on it, and Shifts compares the plain layout with the one
 * ModifyLayout returns, glyph by glyph. The remaining tests cover the reuse of moved layouts,
 * which has to notice a changed text even when the layout object stays the same.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.Text;
using Tern.Engine.UI;
using UIText = Tern.Engine.UI.Text;

namespace Tern.Client.Tests.Widgets;

/// <summary>Character spacing: the shift of each character by its line's alignment, tags not counted, the width it takes.</summary>
[Collection(ClientStatics.Name)]
public sealed class TextExTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    static (UIText text, TextEx ex) Make(string value, TextAlign align, int spacing, bool rich = true)
    {
        var o = new SceneObject("Label");
        UIRect.Ensure(o).SizeDelta = new Vector2(400, 100);
        var t = o.AddComponent<UIText>();
        t.Value = value;
        t.Alignment = align;
        t.RichText = rich;
        var ex = o.AddComponent<TextEx>();
        ex.m_characterSpacing = spacing;
        return (t, ex);
    }

    static float[] Shifts(UIText t, TextEx ex)
    {
        // The differences mean something only if ModifyLayout leaves the plain glyphs where they
        // were; moving them in place would make each shift zero.
        var plain = t.Layouts[0].layout;
        var moved = ex.ModifyLayout(plain);
        return plain.Glyphs.Select((g, i) => moved.Glyphs[i].X - g.X).ToArray();
    }

    /// <summary>
    /// Left-aligned glyph i moves by i * spacing; centring takes off half of the line's total and
    /// right alignment all of it. Five letters at spacing 4 have four gaps, 16 in total, so centred
    /// shifts run from 0 - 8 to 16 - 8.
    /// </summary>
    [Theory]
    // text, alignment, spacing, shift of each glyph
    [InlineData("abcde", TextAlign.MiddleCenter, 4, new[] { -8f, -4f, 0f, 4f, 8f })]
    [InlineData("abcde", TextAlign.UpperLeft, 4, new[] { 0f, 4f, 8f, 12f, 16f })]
    [InlineData("abc", TextAlign.LowerRight, 3, new[] { -6f, -3f, 0f })]
    [InlineData("abc", TextAlign.UpperCenter, -2, new[] { 2f, 0f, -2f })]
    [InlineData("ab\ncd", TextAlign.UpperLeft, 5, new[] { 0f, 5f, 0f, 5f })] // each line on its own
    [InlineData("<b>abc</b>", TextAlign.UpperLeft, 4, new[] { 0f, 0f, 0f, 0f, 4f, 8f, 8f, 8f, 8f, 8f })] // the tag's characters do not count
    public void Each_character_moves_by_its_place_in_its_line(string value, TextAlign align, int spacing, float[] expected)
    {
        var (t, ex) = Make(value, align, spacing);
        Assert.Equal(expected, Shifts(t, ex));
    }

    [Fact]
    public void A_changed_text_is_spaced_anew_though_its_layout_is_the_same_object()
    {
        var (t, ex) = Make("abcde", TextAlign.UpperLeft, 4);
        var first = t.Layouts[0].layout;
        Assert.Equal([0f, 4f, 8f, 12f, 16f], Shifts(t, ex));
        t.Value = "xy";
        // The layout object is refilled rather than replaced, so a cache that compared only the
        // reference would still hand back the five old glyphs.
        Assert.Same(first, t.Layouts[0].layout);
        Assert.Equal([0f, 4f], Shifts(t, ex));
        Assert.Equal("xy", string.Concat(ex.ModifyLayout(first).Glyphs.Select(g => (char)g.CodePoint)));
    }

    [Fact]
    public void Without_rich_text_the_tags_are_characters_that_count()
    {
        var (t, ex) = Make("<b>a", TextAlign.UpperLeft, 1, rich: false);
        Assert.Equal([0f, 1f, 2f, 3f], Shifts(t, ex));
    }

    [Fact]
    public void The_preferred_width_grows_by_the_longest_line_and_queries_log_nothing()
    {
        var (t, ex) = Make("abcde\nab", TextAlign.UpperLeft, 4);
        // Spacing is switched off to read the baseline width. With spacing 4 the five-letter line
        // has four gaps and adds 16, while "ab" would add only 4.
        ex.m_characterSpacing = 0;
        float plain = t.PreferredWidth;
        ex.m_characterSpacing = 4;
        int logged = fx.Log.Count;
        Assert.Equal(plain + 16f, t.PreferredWidth, 3);
        // The second reading shows that the extra width is not added again on each query.
        Assert.Equal(plain + 16f, t.PreferredWidth, 3);
        Assert.Equal(logged, fx.Log.Count);
    }

    [Fact]
    public void No_spacing_draws_the_plain_layout_and_a_steady_text_reuses_its_moved_layout()
    {
        var (t, ex) = Make("abc", TextAlign.UpperLeft, 0);
        var plain = t.Layouts[0].layout;
        Assert.Same(plain, ex.ModifyLayout(plain));
        ex.m_characterSpacing = 2;
        Assert.Same(ex.ModifyLayout(plain), ex.ModifyLayout(plain));
    }
}
