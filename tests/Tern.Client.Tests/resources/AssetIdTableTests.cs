/*
 * Pins down the text format that ResourceManager.ParseAssetIDTable reads: a prefix count, that
 * many prefixes, then entries made of a prefix index, a star and a name. Paths are appended to a
 * caller's list, where the position is the id, and published ones also go to a callback. The
 * remaining tests cover odd endings, corrupt input and memory use.
 */
using System.Text;
using Tern.Client.Resources;

namespace Tern.Client.Tests.Resources;

public sealed class AssetIdTableTests
{
    static (List<string> Ids, Dictionary<string, int> Lua) Parse(string text)
    {
        var ids = new List<string>();
        var lua = new Dictionary<string, int>();
        // Latin1 turns a character up to 255 into one byte, so the test text reaches the parser
        // unchanged.
        ResourceManager.ParseAssetIDTable(Encoding.Latin1.GetBytes(text), ids, (p, id) => lua[p] = id);
        return (ids, lua);
    }

    [Fact]
    public void The_example_gives_three_ids_and_publishes_from_the_plus_on()
    {
        // Index 0 picks "ui/" and index 1 "icon/". The list starts with an empty entry, so ui/main
        // gets id 1. The plus on icon/gold switches publishing on for id 2, and it stays on for
        // ui/bag, id 3.
        var (ids, lua) = Parse("2,ui/,icon/,0*main,+1*gold,0*bag,");
        Assert.Equal(["", "ui/main", "icon/gold", "ui/bag"], ids);
        Assert.Equal(new Dictionary<string, int> { ["icon/gold"] = 2, ["ui/bag"] = 3 }, lua);
    }

    [Theory]
    [InlineData("0,", new[] { "" })]
    [InlineData("0,main,", new[] { "" })] // no "*": text after the last entry is ignored
    [InlineData("1,a/,0*x*y,", new[] { "", "a/x*y" })] // a second "*" is text
    [InlineData("1,a/,0*x,0*tail", new[] { "", "a/x" })] // no closing comma
    [InlineData("1,a/,0*x,\n", new[] { "", "a/x" })]
    [InlineData("1,a/,0,*x,", new[] { "", "a/x" })] // before the "*" a comma does not end the entry
    [InlineData("", new[] { "" })]
    public void Edge_cases_of_the_format(string text, string[] expected) => Assert.Equal(expected, Parse(text).Ids);

    [Fact]
    public void Bytes_are_characters_one_by_one()
    {
        var ids = new List<string>();
        // 0xE9 followed by a slash is not valid UTF-8, so a UTF-8 decoder would not give this
        // character.
        ResourceManager.ParseAssetIDTable([(byte)'1', (byte)',', 0xE9, (byte)'/', (byte)',', (byte)'0', (byte)'*', (byte)'x', (byte)','], ids, null);
        Assert.Equal("\u00e9/x", ids[1]);
    }

    [Theory]
    [InlineData("x,", "not a number")]
    [InlineData("3,a/,", "ends after 1")]
    [InlineData("1,a/,0*ok,5*bad,", "prefix \"5\"")]
    public void Corrupt_tables_fail_clearly_and_keep_what_was_read(string text, string message)
    {
        var ids = new List<string>();
        var e = Assert.Throws<FormatException>(() => ResourceManager.ParseAssetIDTable(Encoding.ASCII.GetBytes(text), ids, null));
        Assert.Contains(message, e.Message);
        // In this row the first entry is good and the second names prefix 5 of a single one; the
        // good path stays in the list.
        if (text.Contains("ok"))
            Assert.Equal(["", "a/ok"], ids);
    }

    // A count read from the file sizes nothing: a huge header fails at once, with no allocation to match.
    [Theory]
    [InlineData("2147483647,")]
    [InlineData("2000000000,")]
    [InlineData("100000000,a,")]
    [InlineData("3,a/,b/")]
    public void A_header_count_beyond_what_the_file_holds_fails_without_sizing_by_it(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var ids = new List<string>();
        // The input and the list are made before this reading, so the difference covers the parser
        // and its exception. An array of 100000000 references would take 800 MB on a 64-bit
        // runtime, far above the 64 KB allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => ResourceManager.ParseAssetIDTable(bytes, ids, null));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("prefixes", e.Message);
        Assert.InRange(allocated, 0, 64 * 1024);
    }
}
