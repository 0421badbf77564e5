namespace Tern.Game.Tests;

public class FigureSamplerTests
{
    static readonly Figures Some = new(1000, 500, 80000, 100, 12, 3, 18, 40, 128);

    [Fact]
    public void Rows_come_at_the_start_and_then_once_per_interval_on_its_grid()
    {
        var text = new StringWriter();
        var log = new FigureLog(text, 60);
        var reads = 0;
        Figures Read() { reads++; return Some with { Threads = 10 + reads }; }
        // Frames every 0.25 s for five minutes, one of them late (61.9 s instead of 60).
        var written = new List<double>();
        for (var t = 0.0; t <= 300.0; t += 0.25)
        {
            var at = t is >= 60 and < 62 ? 61.9 : t;
            if (log.Tick(at, (long)(t * 4), 1, Read)) written.Add(at);
        }
        Assert.Equal([0, 61.9, 120, 180, 240, 300], written);
        Assert.Equal(6, reads); // figures are read only for rows, never per frame
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(FigureLog.Header, lines[0]);
        Assert.Equal("0.0,0,1,1000,500,80000,100,11,3,18,40,128", lines[1]);
        Assert.Equal("61.9,240,1,1000,500,80000,100,12,3,18,40,128", lines[2]);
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
        var files = ProcessFigures.OpenFiles();
        Assert.True(files >= 3, $"stdin, stdout and stderr at least, not {files}");
        // Files opened now are counted (by a margin: other tests open and close files meanwhile).
        var path = Path.GetTempFileName();
        var open = new List<FileStream>();
        try
        {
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
