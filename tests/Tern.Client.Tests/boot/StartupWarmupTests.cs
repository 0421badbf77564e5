using Tern.Client.Boot;

namespace Tern.Client.Tests.Boot;

public sealed class StartupWarmupTests
{
    // A piece that throws is swallowed at run time (the boot then does that start-up itself), so only a
    // test sees that a warm-up stopped warming anything, e.g. after the records it reads changed shape.
    [Fact]
    public void Every_warm_up_piece_runs_without_an_error()
    {
        Assert.NotEmpty(StartupWarmup.Pieces);
        for (int i = 0; i < StartupWarmup.Pieces.Length; i++)
        {
            var e = Record.Exception(StartupWarmup.Pieces[i]);
            Assert.True(e is null, $"warm-up piece {i} failed: {e}");
        }
    }
}
