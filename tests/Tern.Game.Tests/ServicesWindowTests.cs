using System.Text.RegularExpressions;
using Tern.DevServer;

namespace Tern.Game.Tests;

/// <summary>
/// The sample's services screen in a real window, against the dev server on 127.0.0.1 and the installed
/// Chromium (apt-get install chromium-headless-shell; .ci/run installs it): the "services-demo" word presses
/// the dev page's button, the shipped help page's button, translate, portrait and screenshot in turn.
/// </summary>
public sealed class ServicesWindowTests
{
    const string Key = "window-test-translation-key";

    [WindowFact]
    public async Task The_services_screen_shows_pages_messages_a_translation_a_screenshot_and_a_portrait()
    {
        Assert.True(Tern.Client.Platform.BrowserHost.FindExecutable() is not null, Tern.Client.Platform.BrowserHost.INSTALL_HINT);
        string dir = Directory.CreateTempSubdirectory("tern-services-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "updates"));
            await using var server = UpdateServer.Start(new UpdateServerOptions { Root = Path.Combine(dir, "updates"), Port = 0, TranslateKey = Key }, TextWriter.Null);
            string shot = Path.Combine(dir, "services.png"), data = Path.Combine(dir, "data");
            var env = new Dictionary<string, string>
            {
                ["TERN_TRANSLATE_HOST"] = $"http://127.0.0.1:{server.Port}",
                ["TERN_TRANSLATE_KEY"] = Key,
            };
            // The frame cap only ends a stuck run; the demo quits by itself when every answer came.
            var (exit, output) = WindowTests.RunGameWith(env, "--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", "6000",
                "--data", data, "--screenshot", shot, "--size", "450x800",
                "--args", $"services-demo no-update update_url=http://127.0.0.1:{server.Port}/");
            Assert.True(exit == 0, output);
            Assert.True(output.Contains("Game.Services: demo done", StringComparison.Ordinal), output);

            // Both pages' messages reach the scripts as {"action","args"} with the quotes intact.
            Assert.Contains("""Game.Services: message {"action":"devpage","args":{"from":"button","quote":"he said \u0022hi\u0022"}}""", output);
            Assert.Contains("""Game.Services: message {"action":"help","args":{"topic":"sails","note":"hoist the \u0022main\u0022"}}""", output);
            Assert.Contains("Game.Services: page finished https://tern.local/package/local_www/help.html", output);
            Assert.Contains("Game.Services: translated: Bonjour ami, bienvenue to le jeu", output);
            Assert.Contains("Game.Services: portrait taken", output);

            // The saved screenshot is the whole window, in the screenshot folder under its time-stamped name.
            var saved = Regex.Match(output, @"Game\.Services: screenshot saved (\S+)");
            Assert.True(saved.Success, output);
            Assert.Matches(@"[/\\]screen[/\\]shot_\d{14}\.png$", saved.Groups[1].Value);
            var savedPng = PngReader.Read(saved.Groups[1].Value);
            Assert.Equal((450, 800), (savedPng.Width, savedPng.Height));

            var png = PngReader.Read(shot);
            Assert.Equal((450, 800), (png.Width, png.Height));
            // The help page is drawn in the view's rectangle: its paper background and its green button.
            Near(png, 60, 260, (244, 234, 210), "the help page's background");
            Near(png, 225, 370, (47, 143, 91), "the help page's button");
            // The label shows the page's message; the thumbnail shows the screen (the page's paper colour
            // in its upper part); the portrait shows the badge alone, in the middle of its picture.
            Near(png, 60, 690, (244, 234, 210), "the screenshot thumbnail's copy of the page", 30);
            Near(png, 368, 706, (64, 200, 230), "the badge in the portrait", 40);
            Near(png, 368, 670, (14, 10, 36), "the portrait's background around the badge", 40);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static void Near(PngReader png, int x, int y, (int R, int G, int B) want, string what, int tolerance = 14)
    {
        var (r, g, b, _) = png.Pixel(x, y);
        Assert.True(Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance,
            $"{what} at ({x},{y}): expected about {want}, got ({r},{g},{b})");
    }
}
