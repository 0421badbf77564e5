/*
 * Checks the logger from both ends: the file tests follow records from Logger.OnLogCallback
 * through the pending batch into the log file, and the level tests check which calls get through
 * to the engine log. Logger state is static, so LoggerFixture resets it on creation and on
 * disposal and supplies the log folder and the clock. A file test calls Start, captures records,
 * flushes by hand or by advancing the clock, and then reads the file. Both test classes sit in one
 * collection, so they do not run in parallel.
 */
using Tern.Client.Logging;
using Tern.Client.Tests.Boot;
using Tern.Client.Tests.Scheduling;
using Tern.Client.Tests.Storage;
using Tern.Engine;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Tests.Logging;

/// <summary>Paths in a scratch folder, a fresh logger and a hand-driven timer clock.</summary>
public sealed class LoggerFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder and the clock are in place
    /// when the logger is first reset.
    /// </summary>
    public readonly PathsFixture Paths = new();
    public readonly TimerClock Clock = new();

    public LoggerFixture() => Logger.ResetForTests();

    public string LogFile => Tern.Client.Storage.Paths.logPath + Logger.LOG_FILE;
    public string PreFile => Tern.Client.Storage.Paths.logPath + Logger.PRE_LOG_FILE;

    /// <summary>
    /// Stands for a new run of the game: the reset drops the state in memory while the files stay
    /// on disk, so a second Start finds the log of the first.
    /// </summary>
    public void Start()
    {
        Logger.ResetForTests();
        Logger.Instance.Init();
    }

    public void Dispose()
    {
        // The logger is reset while its clock and folder still exist; they go afterwards.
        Logger.ResetForTests();
        Clock.Dispose();
        Paths.Dispose();
    }
}

[Collection(ClientStatics.Name)]
public class LoggerFileTests
{
    [Fact]
    public void Each_start_keeps_the_previous_run_as_pre_and_starts_empty()
    {
        using var f = new LoggerFixture();
        f.Start();
        Logger.OnLogCallback("first run", "", LogType.Log);
        Logger.Instance.FlushLog();
        f.Start();
        Assert.Equal("", File.ReadAllText(f.LogFile));
        Assert.Equal("first run\n\n", File.ReadAllText(f.PreFile));
        Logger.OnLogCallback("second run", "", LogType.Log);
        Logger.Instance.FlushLog();
        f.Start();
        // The third start replaces the kept file and does not append to it, so "first run" is
        // gone.
        Assert.Equal("second run\n\n", File.ReadAllText(f.PreFile));
    }

    [Theory]
    [InlineData("", "a\n\n")]
    [InlineData("at X.Y()\n", "a\nat X.Y()\n\n")]
    public void Records_are_content_line_feed_track_and_a_final_line_break(string track, string expected)
    {
        using var f = new LoggerFixture();
        f.Start();
        Logger.OnLogCallback("a", track, LogType.Error);
        Logger.Instance.FlushLog();
        Assert.Equal(expected, File.ReadAllText(f.LogFile));
    }

    [Fact]
    public void One_flush_writes_the_batch_in_capture_order()
    {
        using var f = new LoggerFixture();
        f.Start();
        Logger.OnLogCallback("one", "", LogType.Log);
        Logger.OnLogCallback("two", "t\n", LogType.Exception);
        Logger.Instance.FlushLog();
        Logger.Instance.FlushLog(); // nothing new: nothing written
        // A record is its content, a line feed and its track, and one more line break closes the
        // whole batch: "one\n", then "two\nt\n", then "\n".
        Assert.Equal("one\ntwo\nt\n\n", File.ReadAllText(f.LogFile));
    }

    [Fact]
    public void The_real_time_flush_timer_writes_every_two_seconds_and_survives_ClearALL()
    {
        using var f = new LoggerFixture();
        f.Start();
        // Start has already set up the flush timer, so the writes below prove that clearing the
        // timers left it running.
        Timer.ClearALL();
        Logger.OnLogCallback("tick", "", LogType.Log);
        f.Clock.Advance(0f, 0f); // first flush fires at once
        Assert.Equal("tick\n\n", File.ReadAllText(f.LogFile));
        Logger.OnLogCallback("later", "", LogType.Log);
        // Only the second argument moves the clock here. One second after the first flush is too
        // early; the next step makes it two and the write happens.
        f.Clock.Advance(0f, 1f);
        Assert.Equal("tick\n\n", File.ReadAllText(f.LogFile));
        f.Clock.Advance(0f, 1f);
        Assert.Equal("tick\n\nlater\n\n", File.ReadAllText(f.LogFile));
    }

    [Fact]
    public void A_failed_write_keeps_the_records_for_the_next_flush()
    {
        using var f = new LoggerFixture();
        f.Start();
        Logger.OnLogCallback("kept", "", LogType.Log);
        var folder = Tern.Client.Storage.Paths.logPath;
        File.Delete(f.LogFile);
        Directory.Delete(folder, true);
        // ThrowsAny accepts subclasses such as DirectoryNotFoundException. The error reaches the
        // caller, and the batch must still be pending afterwards.
        Assert.ThrowsAny<IOException>(() => Logger.Instance.FlushLog());
        Directory.CreateDirectory(folder);
        Logger.OnLogCallback("newer", "", LogType.Log);
        Logger.Instance.FlushLog();
        // Both records leave in one batch with one closing line break. A batch dropped on failure
        // would give "newer\n\n".
        Assert.Equal("kept\nnewer\n\n", File.ReadAllText(f.LogFile));
    }

    [Fact]
    public void Captured_records_reach_the_display_hook_in_development_builds()
    {
        using var f = new LoggerFixture();
        f.Start();
        var seen = new List<string>();
        Logger.OnCaptured += r => seen.Add(r.content);
        Application.IsDevelopmentBuild = true;
        Logger.OnLogCallback("shown", "", LogType.Warning);
        Assert.Equal(["shown"], seen);
    }
}

[Collection(ClientStatics.Name)]
public class LoggerLevelTests
{
    /// <summary>
    /// The mask names the levels that are on, and a level outside it is disabled. None is disabled
    /// even under the mask None, while ALL includes Warning.
    /// </summary>
    [Theory]
    [InlineData(ELogLevel.None, ELogLevel.Error, true)]
    [InlineData(ELogLevel.None, ELogLevel.None, true)]
    [InlineData(ELogLevel.Log, ELogLevel.Log, false)]
    [InlineData(ELogLevel.Log, ELogLevel.Error, true)]
    [InlineData(ELogLevel.ALL, ELogLevel.Warning, false)]
    public void IsLogLevelDisabled_follows_the_mask(ELogLevel mask, ELogLevel level, bool expected)
    {
        using var f = new LoggerFixture();
        Logger.Instance.Init(mask);
        Assert.Equal(expected, Logger.IsLogLevelDisabled(level));
    }

    [Fact]
    public void With_the_build_level_only_plain_logs_reach_the_engine_log_formatted()
    {
        using var f = new LoggerFixture();
        f.Start();
        Assert.False(Logger.isLogDisabled);
        Assert.True(Logger.isWarningDisabled && Logger.isErrorDisabled);

        var sent = new List<(string, LogType)>();
        void Collect(string c, string t, LogType type) => sent.Add((c, type));
        EngineLog.MessageReceivedThreaded += Collect;
        try
        {
            Logger.Error("x");
            Logger.Warning("y");
            Logger.Log("a {0}", 5);
            // Without arguments the text is passed on unformatted, so the placeholder survives as
            // it stands.
            Logger.Log("a {0}");
            // A malformed format string must neither throw nor lose the message. The check looks
            // at the start alone, so text may follow it.
            Logger.Log("broken {", 1);
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Collect;
        }
        // Three Log calls give three entries; Error and Warning add none.
        Assert.Equal(3, sent.Count);
        Assert.Equal(("a 5", LogType.Log), sent[0]);
        Assert.Equal(("a {0}", LogType.Log), sent[1]);
        Assert.StartsWith("broken {", sent[2].Item1);
    }
}
