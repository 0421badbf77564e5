/*
 * Runs the game for a chosen number of frames and judges the intro movie by the log and one
 * screenshot. Boot makes the run, insists on exit code 0 and hands back both. The two window tests
 * pick frame counts that end the run during the movie or after it, and delete their temporary
 * folder in a finally. The last test starts no game and checks how WithoutSplash rewrites an
 * argument list.
 */
namespace Tern.Game.Tests;

/// <summary>
/// The sample's boot through its intro movie, in the real window on the fixed clock (30 fps, the decoder
/// waited for), on the content Tern.Game's build made (the movie is made by the content build).
/// </summary>
public class SplashWindowTests
{
    static readonly Dictionary<string, string> Env = new() { ["TERN_VIDEO_WAIT"] = "1", ["TERN_NO_SOUND"] = "1" };

    static (string Output, PngReader Shot) Boot(string dir, string name, int frames, params string[] more)
    {
        // The name keys both the picture and the data folder, so two boots in one test share no
        // saved state.
        var shot = Path.Combine(dir, name + ".png");
        var (exit, output) = WindowTests.RunGameAsIs(Env, [
            "--data", Path.Combine(dir, "data-" + name), "--streaming", BuiltGame.Content(), "--fixed-dt", "0.0333333",
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--args", "no-update", .. more]);
        Assert.True(exit == 0, output);
        return (output, PngReader.Read(shot));
    }

    // The 2 s movie fills the window; the page stays 0.3 s after its end, then the loading scene and the login.
    [WindowFact]
    public void A_windowed_boot_shows_the_intro_movie_then_the_login()
    {
        string dir = Directory.CreateTempSubdirectory("tern-splash-").FullName;
        try
        {
            // 30 frames of 1/30 s are about 1 s, inside the 2 s movie.
            var (during, a) = Boot(dir, "during", 30);
            Assert.Contains("Game.Splash: playing splash.usm", during);
            Assert.DoesNotContain("Game.Flow: login window open", during);
            Assert.DoesNotContain("Failed to play video", during);
            // Takes 40 pixels down x 225, from y 20 to 722; a plain background would not give more
            // than 5 colours.
            var column = Enumerable.Range(0, 40).Select(i => a.Pixel(225, 20 + i * 18)).ToList();
            Assert.True(column.Distinct().Count() > 5, "no movie picture across the window");

            // 130 frames are about 4.3 s, past the movie and the 0.3 s the page stays.
            var (after, _) = Boot(dir, "after", 130);
            Assert.Contains("Game.Splash: over (done)", after);
            Assert.Contains("Game.Flow: login window open", after);
            // A missing scene line gives -1 and fails here, since the first text is already known
            // to be present.
            Assert.True(after.IndexOf("Game.Splash: over", StringComparison.Ordinal) < after.IndexOf("Game.Flow: scene launch loaded", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void A_tap_skips_the_intro_movie()
    {
        string dir = Directory.CreateTempSubdirectory("tern-splash-").FullName;
        try
        {
            // 50 frames are about 1.7 s, less than the movie, so the login opens in time only if
            // the tap ended it.
            var (output, _) = Boot(dir, "tap", 50, "--tap", "20:225,400");
            Assert.Contains("Game.Splash: skipped splash.usm", output);
            Assert.Contains("Game.Splash: over (skipped)", output);
            Assert.Contains("Game.Flow: login window open", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Without --args the pair is added, an existing value is extended, and a value that names
    /// splash is left alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5" }, new[] { "--frames", "5", "--args", "no-splash" })]
    [InlineData(new[] { "--args", "movies" }, new[] { "--args", "movies no-splash" })]
    [InlineData(new[] { "--args", "splash no-update" }, new[] { "--args", "splash no-update" })]
    public void Window_tests_of_other_screens_boot_without_the_intro(string[] given, string[] run)
    {
        Assert.Equal(run, WindowTests.WithoutSplash(given));
    }
}
