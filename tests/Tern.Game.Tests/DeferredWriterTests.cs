/*
 * Checks that a DeferredWriter calls its factory on the first write, not before, and then hands
 * each overload's text to that one target.
 */
namespace Tern.Game.Tests;

public sealed class DeferredWriterTests
{
    [Fact]
    public void The_target_is_opened_by_the_first_write_only_and_gets_every_write_in_order()
    {
        int opened = 0;
        var target = new StringWriter { NewLine = "\n" };
        var w = new DeferredWriter(() =>
        {
            opened++;
            return target;
        });
        // A flush with nothing written must leave the factory uncalled.
        w.Flush();
        Assert.Equal(0, opened);

        w.Write('a');
        w.Write("bc");
        // Offset 1 and length 2 pick "de".
        w.Write(['x', 'd', 'e', 'y'], 1, 2);
        w.WriteLine("f");
        w.WriteLine();
        w.Write("{0}-{1}", 1, 2);
        w.WriteLine(3.5);
        w.Flush();

        Assert.Equal(1, opened);
        // Line ends are the target's own, whichever overload wrote them.
        Assert.Equal("abcdef\n\n1-23.5\n", target.ToString());
    }
}
