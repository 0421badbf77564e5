/*
 * Covers the two halves of figure sampling: FigureLog, which decides when a row is due and writes
 * it as CSV, and ProcessFigures, which measures the running process. The log is driven by a
 * made-up clock and a fixed set of figures, so its rows can be compared exactly. The process
 * values differ from run to run, so they are held only to lower bounds, sums that must agree and
 * growth after the test opens sockets and files.
 */
namespace Tern.Game.Tests;

public class FigureSamplerTests
{
    static readonly Figures Some = new(1000, 500, 80000, 100, 12, 3, 18, 40, 128) { GcHeapKb = 9000, GcCommittedKb = 12000, GcFragmentedKb = 300, LuaStates = 2 };

    [Fact]
    public void Rows_come_at_the_start_and_then_once_per_interval_on_its_grid()
    {
        var text = new StringWriter();
        var log = new FigureLog(text, 60);
        var reads = 0;
        // Each read reports one thread more, so the eighth column (11, then 12) shows which read a
        // row came from.
        Figures Read() { reads++; return Some with { Threads = 10 + reads }; }
        // Frames every 0.25 s for five minutes, one of them late (61.9 s instead of 60).
        var written = new List<double>();
        for (var t = 0.0; t <= 300.0; t += 0.25)
        {
            // The eight ticks from 60 to 61.75 all arrive as 61.9, so the log must write once and
            // ignore seven repeats of the same time. The first has t = 60, hence frame 240 in that
            // row.
            var at = t is >= 60 and < 62 ? 61.9 : t;
            if (log.Tick(at, (long)(t * 4), 1, Read)) written.Add(at);
        }
        // The row after the late one is due at 120, not 121.9: a delay does not shift the grid.
        Assert.Equal([0, 61.9, 120, 180, 240, 300], written);
        Assert.Equal(6, reads); // figures are read only for rows, never per frame
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(FigureLog.Header, lines[0]);
        // The figures this platform does not give stay -1; each row has a value for every column.
        Assert.Equal("0.0,0,1,1000,500,80000,100,11,3,18,40,128,9000,12000,300,-1,2,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1", lines[1]);
        Assert.StartsWith("61.9,240,1,1000,500,80000,100,12,3,18,40,128,", lines[2]);
        Assert.All(lines[1..], l => Assert.Equal(lines[0].Split(',').Length, l.Split(',').Length));
        Assert.Equal(7, lines.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void An_interval_that_is_not_a_positive_number_is_refused(double interval) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FigureLog(new StringWriter(), interval));

    [Fact]
    public void The_process_figures_of_this_machine_are_sane()
    {
        Assert.True(ProcessFigures.RssKb() > 1024, "a .NET process holds more than 1 MB");
        Assert.True(ProcessFigures.Threads() >= 1);
        var (anon, file, shmem) = ProcessFigures.RssParts();
        // The parts and the total come from separate readings while memory keeps changing, so they
        // may differ by up to 4 MB.
        Assert.True(anon > 0 && file > 0 && shmem >= 0 && Math.Abs(anon + file + shmem - ProcessFigures.RssKb()) < 4096,
            $"RSS {ProcessFigures.RssKb()} KB = anonymous {anon} + file {file} + shared {shmem}");
        var (used, free, system, arenas, main) = ProcessFigures.Malloc();
        Assert.True(used > 0 && free >= 0 && system >= used && arenas >= 1 && main > 0 && main <= system,
            $"malloc: used {used} KB, free {free}, from the system {system} (main arena {main}), {arenas} arena(s)");
        var files = ProcessFigures.OpenFiles();
        Assert.True(files >= 3, $"stdin, stdout and stderr at least, not {files}");
        var sockets = ProcessFigures.Sockets();
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect((System.Net.IPEndPoint)listener.LocalEndpoint);
            using var accepted = listener.AcceptTcpClient();
            Assert.True(ProcessFigures.Sockets() >= sockets + 3, "a listener and both ends of a connection are sockets");
        }
        // Files opened now are counted (by a margin: other tests open and close files meanwhile).
        var path = Path.GetTempFileName();
        var open = new List<FileStream>();
        try
        {
            // One file opened twenty times counts twenty times, as each stream has its own handle.
            for (var i = 0; i < 20; i++) open.Add(File.OpenRead(path));
            Assert.True(ProcessFigures.OpenFiles() >= files + 10, "twenty more open files are seen");
        }
        finally
        {
            foreach (var f in open) f.Dispose();
            File.Delete(path);
        }
    }
}
