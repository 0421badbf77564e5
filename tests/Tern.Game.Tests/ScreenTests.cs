namespace Tern.Game.Tests;

/// <summary>The sample game's screens in a real window: each one is drawn, and its elements sit where the layout puts them.</summary>
public class ScreenTests
{
    // screen, frames at 1/30 s, launch args, then "x,y=r,g,b" samples at the 450x800 window size.
    [WindowTheory]
    [InlineData("loading", 3, "", new[] { "60,693=43,36,80", "10,780=77,44,109", "225,400=51,38,91" })]
    [InlineData("login", 300, "", new[] { "225,460=244,241,250", "120,520=224,151,54", "10,780=77,44,109", "225,160=215,183,102" })]
    [InlineData("popup", 400, "flow-popup", new[] { "80,300=255,255,255", "85,470=73,155,214", "365,470=220,160,80", "10,780=27,17,42" })]
    public void A_screen_of_the_sample_flow_shows_its_elements(string screen, int frames, string args, string[] samples) =>
        CheckScreen(screen, frames, args, "450x800", 0, samples);

    // The login window at other window shapes and with a simulated cutout: the panel stays centred.
    [WindowTheory]
    [InlineData("360x800", 40, new[] { "180,450=244,241,250", "100,505=222,150,53", "5,790=77,44,110" })]
    [InlineData("600x800", 0, new[] { "300,460=244,241,250", "200,530=223,150,53", "5,790=77,44,110" })]
    public void The_login_window_adapts_to_the_window_and_the_notch(string size, int notch, string[] samples) =>
        CheckScreen("login-" + size, 300, "", size, notch, samples);

    // A landscape window: the 720x1280 design is fitted by its height (0.35 at 450 pixels) and centred,
    // the margins beside it show the background; the loading bar fills as the scene change goes on.
    [WindowTheory]
    [InlineData("loading-800x450", 9, new[] { "330,390=242,163,58", "490,390=43,36,80", "5,440=77,44,109" })]
    [InlineData("login-800x450", 300, new[] { "400,260=244,241,250", "360,298=223,150,53", "290,260=55,39,94", "510,260=55,39,94",
        "400,88=213,181,101", "5,440=77,44,109" })]
    public void A_landscape_window_shows_the_design_centred_at_its_height(string screen, int frames, string[] samples) =>
        CheckScreen(screen, frames, "", "800x450", 0, samples);

    // The traveller's portrait in the login panel's top right corner (72 × 96 design units, 45 × 60 window
    // pixels from (358, 313)): the skeleton's parts drawn there and nothing of them around it.
    [WindowFact]
    public void The_login_window_shows_the_skeletal_portrait_fitted_to_its_corner()
    {
        string dir = Directory.CreateTempSubdirectory("tern-screen-").FullName;
        try
        {
            string shot = Path.Combine(dir, "login.png");
            var (exit, output) = WindowTests.RunGame("--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", "120",
                "--data", Path.Combine(dir, "data"), "--screenshot", shot, "--size", "450x800", "--args", "no-update");
            Assert.True(exit == 0, output);
            var png = PngReader.Read(shot);
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, body = 0, outside = 0;
            // Around the corner, inside the panel: nothing of the skeleton spills out of its rectangle.
            for (int y = 290; y < 400; y++)
                for (int x = 300; x < 440; x++)
                {
                    var (r, g, b, _) = png.Pixel(x, y);
                    bool isBody = b > 150 && r < 110 && g < 140;
                    bool isLeg = Math.Abs(r - 220) < 25 && Math.Abs(g - 200) < 25 && b < 100;
                    if (!isBody && !isLeg) continue;
                    if (x < 352 || x > 408 || y < 300 || y > 380) { outside++; continue; }
                    if (isBody) body++;
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
            Assert.True(body > 40, $"no portrait body in the panel's corner ({body} px)");
            Assert.Equal(0, outside);
            Assert.InRange(x0, 356, 404);
            Assert.InRange(x1, 356, 404);
            Assert.InRange(y0, 310, 376);
            Assert.InRange(y1, 310, 376);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static void CheckScreen(string screen, int frames, string args, string size, int notch, string[] samples)
    {
        string dir = Directory.CreateTempSubdirectory("tern-screen-").FullName;
        try
        {
            string shot = Path.Combine(dir, screen + ".png");
            var run = new List<string> { "--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", frames.ToString(),
                "--data", Path.Combine(dir, "data"), "--screenshot", shot, "--size", size, "--notch", notch.ToString() };
            if (args.Length > 0) run.AddRange(["--args", args]);
            var (exit, output) = WindowTests.RunGame(run.ToArray());
            Assert.True(exit == 0, output);
            var png = PngReader.Read(shot);
            var wh = size.Split('x').Select(int.Parse).ToArray();
            Assert.Equal((wh[0], wh[1]), (png.Width, png.Height));
            foreach (var sample in samples)
            {
                var parts = sample.Split('=');
                var xy = parts[0].Split(',').Select(int.Parse).ToArray();
                var rgb = parts[1].Split(',').Select(int.Parse).ToArray();
                var (r, g, b, _) = png.Pixel(xy[0], xy[1]);
                bool close = Math.Abs(r - rgb[0]) <= 12 && Math.Abs(g - rgb[1]) <= 12 && Math.Abs(b - rgb[2]) <= 12;
                Assert.True(close, $"{screen} at {parts[0]}: expected about ({parts[1]}), got ({r},{g},{b})");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
