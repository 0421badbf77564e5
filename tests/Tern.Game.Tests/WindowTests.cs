using System.Diagnostics;

namespace Tern.Game.Tests;

/// <summary>Runs the real executable with its window, out of process, and checks what it drew.</summary>
public class WindowTests
{
    internal static (int Exit, string Output) RunGame(params string[] args) => RunGameWith(new Dictionary<string, string>(), args);

    /// <summary>
    /// The game with extra environment variables for its process. Windowed runs of the sample boot through
    /// its intro movie; tests about other screens go without it ("no-splash" among the launch words).
    /// </summary>
    internal static (int Exit, string Output) RunGameWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunGameAsIs(environment, WithoutSplash(args));

    internal static string[] WithoutSplash(string[] args)
    {
        int at = Array.IndexOf(args, "--args");
        if (at < 0) return [.. args, "--args", "no-splash"];
        if (at + 1 >= args.Length || args[at + 1].Contains("splash", StringComparison.Ordinal)) return args;
        var copy = (string[])args.Clone();
        copy[at + 1] = args[at + 1] + " no-splash";
        return copy;
    }

    /// <summary>The game with exactly these arguments.</summary>
    internal static (int Exit, string Output) RunGameAsIs(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tern.Game.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 60 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void Window_opens_runs_frames_and_saves_the_last_frame()
    {
        string dir = Directory.CreateTempSubdirectory("tern-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var (exit, output) = RunGame("--frames", "10", "--size", "360x640", "--data", Path.Combine(dir, "data"), "--screenshot", shot);
            Assert.True(exit == 0, output);
            var png = PngReader.Read(shot);
            Assert.Equal((360, 640), (png.Width, png.Height));
            // The scene camera manager takes the first scene's camera as the main camera, which clears to black.
            foreach (var (x, y) in new[] { (0, 0), (359, 0), (180, 320), (0, 639), (359, 639) })
                Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), png.Pixel(x, y));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
