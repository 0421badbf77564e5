/*
 * Checks that GString formats and joins text correctly, both in successive calls and when many
 * threads use it at once.
 */
namespace Tern.Client.Tests;

public class GStringTests
{
    [Theory]
    [InlineData("{0}-{1}", new object[] { 1, 2 }, "1-2")]
    [InlineData("{1}{0}{1}", new object[] { "a", "b" }, "bab")]
    [InlineData("{0:F2}", new object[] { 1.5 }, "1.50")]
    [InlineData("no placeholders", new object[0], "no placeholders")]
    public void Format_replaces_placeholders_in_order(string pattern, object[] args, string expected) =>
        Assert.Equal(expected, GString.Format(pattern, args));

    [Fact]
    public void Calls_share_one_buffer_but_results_are_independent()
    {
        // A long result comes before a short one, and both are compared only afterwards: leftovers
        // in the second or an overwritten first would show.
        var first = GString.Concat("abc", "def", "ghi", "jkl");
        var second = GString.Concat("x", "y");
        Assert.Equal("abcdefghijkl", first);
        Assert.Equal("xy", second);
        Assert.Equal("p1q", GString.Concat("p", "1", "q"));
    }

    [Fact]
    public void Each_thread_has_its_own_buffer()
    {
        var results = new string[8];
        Parallel.For(0, results.Length, i =>
        {
            // Each index writes only its own slot, so a wrong final text could come only from
            // calls disturbing each other.
            for (int n = 0; n < 2000; n++) results[i] = GString.Format("{0}:{1}", i, n);
        });
        for (int i = 0; i < results.Length; i++) Assert.Equal($"{i}:1999", results[i]);
    }
}
