/*
 * Checks typed-out text at two levels. The theories call TextTyping.Compose directly with a chosen
 * progress and read the result from a caller-owned buffer sized by MaxLength; the facts run
 * Tweens.Text through Step and look at what reaches the setter. Progress counts visible
 * characters, so rich text tags take no share of it.
 */
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

public class TextTypingTests : TweenTest
{
    // start, end, progress, rich, expected
    public static TheoryData<string, string, float, bool, string> Plain => new()
    {
        { "", "Hello", 0f, true, "" },
        { "", "Hello", 0.4f, true, "He" },
        { "", "Hello", 1f, true, "Hello" },
        { "abcdef", "XYZ", 0.34f, true, "Xbcdef" },     // typed over the start text
        { "abc", "WXYZ", 1f, true, "WXYZ" },
        { "", "<b>bold</b> end", 0f, true, "" },
        { "", "<b>bold</b> end", 0.125f, true, "<b>b" },  // an opening tag comes with its character
        { "", "<b>bold</b> end", 0.5f, true, "<b>bold</b>" }, // a closing tag follows what it closes
        { "", "a<color=#ff0000>red</color>", 0.25f, true, "a" },
        { "", "a<color=#ff0000>red</color>", 0.5f, true, "a<color=#ff0000>r" },
        { "", "<b>bold</b>", 0.5f, false, "<b>bo" },      // without rich text tags are characters
        { "", "1 < 2 > 0", 0.5f, true, "1 < " },           // a lone '<' is a character
        { "<i>old</i>", "new", 0.34f, true, "nld</i>" },   // the rest of the start text keeps its tags
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Typing_shows_the_end_text_over_the_start_text_without_cutting_tags(string start, string end, float e, bool rich, string expected)
    {
        // The seed has no bearing here, since ScrambleSet.None leaves nothing to draw at random.
        uint rng = 1;
        var buffer = new char[TextTyping.MaxLength(start, end)];
        // The count is rounded down: 0.34 of "XYZ" is 1.02, so one character is typed, and 0.5 of
        // the nine characters in "1 < 2 > 0" is 4.5, so four are.
        int n = TextTyping.Compose(start, end, e, rich, ScrambleSet.None, null, ref rng, buffer);
        Assert.Equal(expected, new string(buffer, 0, n));
    }

    [Theory]
    [InlineData(ScrambleSet.All, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    [InlineData(ScrambleSet.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleSet.Lowercase, null, "abcdefghijklmnopqrstuvwxyz")]
    [InlineData(ScrambleSet.Digits, null, "0123456789")]
    [InlineData(ScrambleSet.Custom, "*#", "*#")]
    public void Scrambling_fills_the_untyped_part_from_its_set(ScrambleSet set, string? custom, string allowed)
    {
        // The state is passed by ref and carries over from round to round, which is what lets the
        // tails differ.
        uint rng = 12345;
        const string end = "<b>Hello</b> world";
        var buffer = new char[TextTyping.MaxLength("", end)];
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            // The end text has 11 visible characters, and 0.2 of them is 2.2, so "He" is typed and
            // 9 are left to fill.
            int n = TextTyping.Compose("", end, 0.2f, rich: true, set, custom, ref rng, buffer);
            var text = new string(buffer, 0, n);
            Assert.StartsWith("<b>He", text);
            var tail = text["<b>He".Length..];
            Assert.Equal(9, tail.Length); // as many stand-ins as characters still to come
            Assert.All(tail, c => Assert.Contains(c, allowed));
            seen.Add(tail);
        }
        if (allowed.Length > 2) Assert.True(seen.Count > 1);
    }

    [Fact]
    public void A_text_tween_hands_over_a_new_string_only_when_the_text_changes()
    {
        var writes = new List<string>();
        var current = "";
        Tweens.Text(() => current, s => { current = s; writes.Add(s); }, "abcd", 1f);
        // The typed length goes 0, 1, 1, 2, 2, 3, 3, 4 over the eight steps. Five writes remain,
        // the first being the empty text even though the property already holds it.
        Step(0.125f, 8);
        Assert.Equal(["", "a", "ab", "abc", "abcd"], writes);
    }

    [Fact]
    public void A_scrambling_text_tween_ends_on_the_exact_end_text()
    {
        var current = "";
        Tweens.Text(() => current, s => current = s, "<color=#00ff00>Done</color>", 1f, scramble: ScrambleSet.Uppercase);
        Step(0.5f);
        // Half of the four visible characters are typed; the random tail is left unchecked.
        Assert.StartsWith("<color=#00ff00>Do", current);
        Step(0.5f);
        Assert.Equal("<color=#00ff00>Done</color>", current);
    }
}
