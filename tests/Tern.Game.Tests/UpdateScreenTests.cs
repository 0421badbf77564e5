using System.Text.RegularExpressions;
using Tern.DevServer;

namespace Tern.Game.Tests;

/// <summary>
/// What the player sees of the update flow and the game-server link, in a real window. Each run stops
/// itself at a point of the flow ("quit-at=..."), so the screenshot is of that moment whatever the
/// machine's speed; the test then reads the log and the pixels of the same frame.
/// </summary>
public sealed class UpdateScreenTests(UpdateContentFixture fx) : IClassFixture<UpdateContentFixture>, IDisposable
{
    // Places in the 450x800 window (design 720x1280 at 0.625).
    const int BarY = 500, BarLeft = 68, BarRight = 382;       // the update bar's fill, left to right
    const int FooterY = 762;                                   // "build 1073 · content N"
    static readonly (int X, int Y) Light = (58, 649);          // the server panel's state light
    static readonly int[] LineRows = [675, 696, 717];          // the server panel's message lines
    static readonly (int X, int Y) NoticeBox = (72, 515);      // inside the offline notice, left of its text

    static readonly (int, int, int) Fill = (242, 163, 58), Track = (43, 36, 80), Notice = (247, 217, 176);
    static readonly (int, int, int) Green = (91, 214, 122), Red = (224, 96, 90);

    readonly string dir = Directory.CreateTempSubdirectory("tern-update-screen-").FullName;
    string Data => Path.Combine(dir, "data");
    string Streaming => Path.Combine(dir, "streaming");

    public void Dispose() => Directory.Delete(dir, true);

    // Content N as the game ships it: the built content and, as the game's build puts them beside it, the scenes.
    void ShipContentN()
    {
        if (Directory.Exists(Streaming)) return;
        Directory.CreateDirectory(Streaming);
        foreach (var f in Directory.GetFiles(fx.BuiltN))
            File.Copy(f, Path.Combine(Streaming, Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(RepoRoot.Content, "*.scene.json"))
            File.Copy(f, Path.Combine(Streaming, Path.GetFileName(f)));
    }

    static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    (string Output, PngReader Shot) Run(string name, string launchArgs, string size = "450x800")
    {
        ShipContentN();
        var shot = Path.Combine(dir, name + ".png");
        var (exit, output) = WindowTests.RunGame("--streaming", Streaming, "--data", Data, "--size", size,
            "--frames", "1000000", "--screenshot", shot, "--args", launchArgs);
        Assert.True(exit == 0, output);
        Assert.Contains("Update.Config: quit at ", output);
        Assert.DoesNotContain("stopped by an error", output);
        // TERN_KEEP_SCREENSHOTS=DIR keeps the frames (how the README's pictures are made).
        if (Environment.GetEnvironmentVariable("TERN_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(Directory.CreateDirectory(keep).FullName, name + ".png"), overwrite: true);
        return (output, PngReader.Read(shot));
    }

    static void AssertColour(PngReader png, int x, int y, (int R, int G, int B) want, string what)
    {
        var (r, g, b, _) = png.Pixel(x, y);
        bool close = Math.Abs(r - want.R) <= 14 && Math.Abs(g - want.G) <= 14 && Math.Abs(b - want.B) <= 14;
        Assert.True(close, $"{what} at {x},{y}: expected about {want}, got ({r},{g},{b})");
    }

    // Pixels of a text row bright enough to be letters on the dark panel.
    static int BrightPixels(PngReader png, int y, int fromX, int toX)
    {
        var n = 0;
        for (var x = fromX; x < toX; x++)
        for (var dy = -6; dy <= 6; dy++)
        {
            var (r, g, b, _) = png.Pixel(x, y + dy);
            if (r + g + b > 450) n++;
        }
        return n;
    }

    static int Differences(PngReader a, PngReader b, int fromX, int toX, int y)
    {
        var n = 0;
        for (var x = fromX; x < toX; x++)
        for (var dy = -10; dy <= 10; dy++)
            if (a.Pixel(x, y + dy) != b.Pixel(x, y + dy)) n++;
        return n;
    }

    [WindowFact]
    public async Task A_slowed_update_fills_the_bar_part_way_and_after_the_restart_the_login_shows_the_new_version()
    {
        var closed = ClosedPort();
        PngReader during;
        await using (var slow = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0, BandwidthBytesPerSecond = 64 * 1024 }, TextWriter.Null))
        {
            var (output, shot) = Run("update", $"update_url=http://127.0.0.1:{slow.Port}/ game=127.0.0.1:{closed} quit-at=download:0.25");
            Assert.Contains("Update.Screen: content 130 \u2192 131", output);
            Assert.Contains("Update.Screen: Updating content: Downloading...", output);
            Assert.Contains("Update.Config: quit at download", output);
            // At a quarter or a little more: filled on the left, empty on the right.
            foreach (var f in new[] { 0.05, 0.15 })
                AssertColour(shot, BarLeft + (int)(f * (BarRight - BarLeft)), BarY, Fill, $"the bar at {f:P0}");
            foreach (var f in new[] { 0.6, 0.95 })
                AssertColour(shot, BarLeft + (int)(f * (BarRight - BarLeft)), BarY, Track, $"the bar at {f:P0}");
            during = shot;
        }

        // The next start resumes the update at full speed, installs it, restarts in place and logs in.
        await using var updates = UpdateServer.Start(new UpdateServerOptions { Root = fx.UpdatesLzma, Port = 0 }, TextWriter.Null);
        var (after, login) = Run("updated", $"update_url=http://127.0.0.1:{updates.Port}/ game=127.0.0.1:{closed} quit-at=login");
        Assert.Contains("Update.Flow: content 131 installed; restarting", after);
        Assert.Contains("Update.Flow: content 131 is current (server offers 131)", after);
        Assert.Equal([(130, UpdateContentFixture.OldNotes), (131, UpdateContentFixture.NewNotes)], UpdateContentFixture.Boots(after));
        UpdateContentFixture.AssertNoMix(after);
        // The footer says "content 130" during the update and "content 131" on the login: the same line
        // but for its last digit.
        Assert.Equal(0, Differences(during, login, 80, 300, FooterY));
        Assert.True(Differences(during, login, 300, 330, FooterY) > 10, "the version text did not change after the update");
    }

    [WindowFact]
    public async Task With_the_game_server_running_the_login_shows_it_online_with_its_latest_messages()
    {
        await using var game = GameServer.Start(new GameServerOptions { Port = 0, PushInterval = TimeSpan.FromMilliseconds(200) }, TextWriter.Null);
        var (output, shot) = Run("server", $"no-update game=127.0.0.1:{game.Port} quit-at=messages:4");
        Assert.Contains("Net.Game: logged in as tern", output);
        Assert.Matches(new Regex(@"^Net\.Game: push \d+: Server news #\d+", RegexOptions.Multiline), output);
        // The panel's last log line names the state and the newest message, as the frame shows them.
        var last = Regex.Matches(output, @"^Game\.Flow: server panel: (.*)$", RegexOptions.Multiline)[^1].Groups[1].Value;
        Assert.StartsWith($"Online as tern \u00b7 127.0.0.1:{game.Port} | Server news #", last.TrimEnd('\r'));
        AssertColour(shot, Light.X, Light.Y, Green, "the state light");
        foreach (var row in LineRows)
            Assert.True(BrightPixels(shot, row, 40, 410) > 40, $"no message text in the row at y={row}");
    }

    [WindowFact]
    public void Without_servers_the_offline_notice_shows_then_the_login_says_offline()
    {
        var closed = ClosedPort();
        var args = $"update_url=http://127.0.0.1:{closed}/ game=127.0.0.1:{closed} connect_timeout=1";
        var (noticeLog, notice) = Run("offline", args + " quit-at=notice");
        Assert.Contains("Update.Screen: notice: Update server not reachable - playing offline", noticeLog);
        AssertColour(notice, NoticeBox.X, NoticeBox.Y, Notice, "the notice");

        var (output, login) = Run("offline-login", args + " quit-at=login");
        var shown = output.IndexOf("Update.Screen: notice: Update server not reachable", StringComparison.Ordinal);
        var opened = output.IndexOf("Game.Flow: login window open", StringComparison.Ordinal);
        Assert.True(shown >= 0 && opened > shown, output);
        Assert.Contains($"Game.Flow: server panel: Offline - no server at 127.0.0.1:{closed}", output);
        AssertColour(login, Light.X, Light.Y, Red, "the state light");
        foreach (var row in LineRows)
            Assert.Equal(0, BrightPixels(login, row, 40, 410));
    }

    // The offline notice "reason - what happens" in its box, at both window shapes: no line of it ends in a
    // dash. Box: left, top, right, bottom in window pixels.
    [WindowTheory]
    [InlineData("450x800", 70, 484, 380, 546)]
    [InlineData("800x450", 312, 272, 488, 308)]
    public void The_offline_notice_wraps_without_a_dangling_dash(string size, int left, int top, int right, int bottom)
    {
        var closed = ClosedPort();
        var (output, png) = Run("offline-" + size, $"update_url=http://127.0.0.1:{closed}/ game=127.0.0.1:{closed} connect_timeout=1 quit-at=notice", size);
        Assert.Contains("Update.Screen: notice: Update server not reachable - playing offline", output);
        {
            bool Ink(int x, int y)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                return Math.Abs(r - 247) + Math.Abs(g - 217) + Math.Abs(b - 176) > 90;
            }
            // Text lines: runs of rows with ink.
            var lines = new List<(int Top, int Bottom)>();
            for (int y = top; y <= bottom; y++)
            {
                bool any = Enumerable.Range(left, right - left).Any(x => Ink(x, y));
                if (any && (lines.Count == 0 || lines[^1].Bottom != y - 1)) lines.Add((y, y));
                else if (any) lines[^1] = (lines[^1].Top, y);
            }
            Assert.True(lines.Count == 2, $"expected the notice on two lines, found rows {string.Join(" ", lines)}");
            foreach (var (lt, lb) in lines)
            {
                // The line's last mark: the ink right of its last gap of three or more empty columns.
                int end = Enumerable.Range(left, right - left).Last(x => Enumerable.Range(lt, lb - lt + 1).Any(y => Ink(x, y)));
                int start = end;
                for (int gap = 0; start > left && gap < 3; start--)
                    gap = Enumerable.Range(lt, lb - lt + 1).Any(y => Ink(start - 1, y)) ? 0 : gap + 1;
                var rows = Enumerable.Range(lt, lb - lt + 1).Where(y => Enumerable.Range(start, end - start + 1).Any(x => Ink(x, y))).ToList();
                Assert.True(rows.Count > 3, $"the line at y={lt} ends in a flat mark {rows.Count} pixel(s) high (a dash)");
            }
        }
    }

}
