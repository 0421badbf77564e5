namespace Tern.Game.Tests;

/// <summary>
/// The sample's "Tweens" screen in a real window, captured at fixed times after it opened (1/30 s frames):
/// each check computes where its tween must be at that time and looks there.
/// </summary>
public sealed class TweensScreenTests : IClassFixture<TweensScreenTests.Shots>
{
    // Design units (720 x 1280) to the 450 x 800 window.
    const double Scale = 450.0 / 720.0;
    // The time of a shot is known to about a frame either side (the quit and the tween step share the frame).
    const double Frame = 0.033;

    public sealed class Shots : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("tern-tweens-").FullName;
        readonly Dictionary<double, (PngReader Png, string Output)> _shots = new();

        internal (PngReader Png, string Output) At(double seconds)
        {
            lock (_shots)
            {
                if (_shots.TryGetValue(seconds, out var shot)) return shot;
                string name = seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                string file = Path.Combine(_dir, name + ".png");
                var (exit, output) = WindowTests.RunGame("--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", "900",
                    "--data", Path.Combine(_dir, "data-" + name), "--screenshot", file, "--size", "450x800",
                    "--args", "no-update tweens quit-at=tweens:" + name);
                Assert.True(exit == 0, output);
                Assert.True(output.Contains("Update.Config: quit at tweens", StringComparison.Ordinal), "the screen never got there:\n" + output);
                var png = PngReader.Read(file);
                Assert.Equal((450, 800), (png.Width, png.Height));
                return _shots[seconds] = (png, output);
            }
        }

        public void Dispose()
        {
            try { Directory.Delete(_dir, true); }
            catch (IOException) { }
        }
    }

    readonly Shots _shots;
    public TweensScreenTests(Shots shots) => _shots = shots;

    // Screen y of the middle of component row i (rows 34 design units high, the first 84 below the top).
    static int RowY(int i) => (int)Math.Round((84 + i * 34 + 17) * Scale);
    // Screen x of a position relative to the middle of a row's track (240 from the left, 456 wide).
    static double TrackX(double x) => (240 + 228 + x) * Scale;

    static double InOutSine(double p) => (1 - Math.Cos(Math.PI * p)) / 2;
    static double OutQuad(double p) => 1 - (1 - p) * (1 - p);
    // A yoyo loop's progress at time t for runs of length d.
    static double Yoyo(double t, double d)
    {
        double run = t / d;
        int n = (int)Math.Floor(run);
        double f = run - n;
        return n % 2 == 0 ? f : 1 - f;
    }

    // The middle of the run of pixels on row y (between x0 and x1) close to the colour; NaN without one.
    static double CentreOf(PngReader png, int y, int x0, int x1, (int R, int G, int B) c, int tolerance = 40)
    {
        int first = -1, last = -1;
        for (int x = x0; x <= x1; x++)
        {
            var (r, g, b, _) = png.Pixel(x, y);
            if (Math.Abs(r - c.R) <= tolerance && Math.Abs(g - c.G) <= tolerance && Math.Abs(b - c.B) <= tolerance)
            {
                if (first < 0) first = x;
                last = x;
            }
        }
        return first < 0 ? double.NaN : (first + last) / 2.0;
    }

    static void AssertNear((int R, int G, int B) want, (byte R, byte G, byte B, byte A) got, int tolerance, string what) =>
        Assert.True(Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance,
            $"{what}: expected about {want}, got ({got.R},{got.G},{got.B})");

    // TweenPosition: -200 to 200 in 1.5 s, in-out sine, back and forth. The allowed error is the distance
    // the box covers in a frame at its fastest, either side.
    [WindowTheory]
    [InlineData(1.0)]
    [InlineData(1.9)]
    public void The_position_row_box_is_where_its_ease_puts_it(double t)
    {
        var png = _shots.At(t).Png;
        double want = TrackX(-200 + 400 * InOutSine(Yoyo(t, 1.5)));
        double got = CentreOf(png, RowY(6), 150, 435, (242, 163, 58));
        double slack = 400 * Math.PI / 2 / 1.5 * Frame * Scale + 2;
        Assert.True(Math.Abs(got - want) <= slack, $"at {t} s the box is at x {got}, expected {want:0.0} ± {slack:0.0}");
    }

    // TweenMove: slides right by its width less twice the (negative) offset, 240, in 0.8 s (out-quad), then back.
    [WindowFact]
    public void The_move_row_slides_out_then_back_home()
    {
        var png = _shots.At(1.0).Png;
        // Out from -150 to 90 by 0.8 s, then 0.2 s of the way back.
        double want = TrackX(90 - 240 * OutQuad(0.2 / 0.8));
        double got = CentreOf(png, RowY(3), 150, 435, (180, 140, 240));
        double slack = 240 * 2 / 0.8 * Frame * Scale * 2 + 2;
        Assert.True(Math.Abs(got - want) <= slack, $"the pill is at x {got}, expected {want:0.0} ± {slack:0.0}");
    }

    // TweenColor: #E0605A to #4FA8E8 in 1.2 s, linear, back and forth; TweenAlpha: 0 to 1 in 1 s, back and forth.
    [WindowTheory]
    [InlineData(1.0)]
    [InlineData(1.9)]
    public void The_colour_and_alpha_rows_show_their_values_at_the_time(double t)
    {
        var png = _shots.At(t).Png;
        double p = Yoyo(t, 1.2);
        var colour = ((int)(224 + (79 - 224) * p), (int)(96 + (168 - 96) * p), (int)(90 + (232 - 90) * p));
        AssertNear(colour, png.Pixel((int)TrackX(0), RowY(1)), 14, $"colour box at {t} s");
        // Over the track (the window's background under a 8 % white veil).
        double a = Yoyo(t, 1.0);
        var under = (44, 38, 67);
        var alpha = ((int)(under.Item1 + (242 - under.Item1) * a), (int)(under.Item2 + (163 - under.Item2) * a), (int)(under.Item3 + (58 - under.Item3) * a));
        AssertNear(alpha, png.Pixel((int)TrackX(0), RowY(0)), 16, $"alpha box at {t} s");
    }

    // The window: its open group reports 0.5 s (title: 0.2 delay + 0.3), its close sequence 0.45 s (0.15 + 0.3).
    // Open from 0 to 0.5 s, held 1.2 s, closed by 2.15 s, held closed 0.6 s.
    [WindowTheory]
    [InlineData(1.0, true)]
    [InlineData(2.4, false)]
    public void The_window_runs_its_open_and_close_sequences_with_their_lengths(double t, bool open)
    {
        var (png, output) = _shots.At(t);
        Assert.Contains("Game.Tweens: the window's open sequence reports 0.50 s", output);
        if (t > 2) Assert.Contains("Game.Tweens: the window's close sequence reports 0.45 s", output);
        // A point of the window's frame left of its texts: the panel's colour when open, the screen's background when closed.
        var pixel = png.Pixel((int)((360 + 180 - 140) * Scale), (int)(1165 * Scale));
        AssertNear(open ? (244, 241, 250) : (26, 20, 51), pixel, 14, $"window at {t} s");
    }

    // The chart: code 1 (linear) passes through (0.5, 0.5) of its plot, code 5 (in-quad) through (0.5, 0.25);
    // a plot is 100 x 44 design units showing values -0.45 to 1.45, 7 in from its cell's left and 4 up from its bottom.
    [WindowTheory]
    [InlineData(1, 0.5)]
    [InlineData(5, 0.25)]
    [InlineData(28, 0.5)]
    public void The_ease_chart_draws_each_code_through_its_values(int code, double valueAtHalf)
    {
        var png = _shots.At(1.0).Png;
        double cellLeft = 4 + code % 6 * 118, cellTop = 632 + code / 6 * 70;
        int x = (int)Math.Round((cellLeft + 7 + 50) * Scale);
        int y = (int)Math.Round((cellTop + 64 - 44 * (valueAtHalf + 0.45) / 1.9) * Scale);
        bool found = false;
        for (int dy = -2; dy <= 2 && !found; dy++)
            for (int dx = -1; dx <= 1 && !found; dx++)
            {
                var (r, g, b, _) = png.Pixel(x + dx, y + dy);
                found = r > 150 && g > 120 && b < 140;
            }
        Assert.True(found, $"no curve near ({x}, {y}) for code {code}");
    }

    // TweenText types "Fair winds, <color=#FFD86B>sailor</color>! Land ahoy." (30 characters shown) in 2.5 s, stand-in
    // capitals after what is typed: the yellow "sailor" (characters 13 to 18) has at most begun at 1.0 s and is
    // whole at 1.9 s.
    [WindowFact]
    public void The_typing_row_types_its_rich_text_in_order()
    {
        static int Yellow(PngReader png)
        {
            int n = 0;
            for (int y = RowY(13) - 8; y <= RowY(13) + 8; y++)
                for (int x = 152; x < 435; x++)
                {
                    var (r, g, b, _) = png.Pixel(x, y);
                    if (r > 180 && g > 150 && b < 130) n++;
                }
            return n;
        }
        int early = Yellow(_shots.At(1.0).Png), late = Yellow(_shots.At(1.9).Png);
        Assert.True(late > 40 && late > early * 3, $"yellow ink at 1.0 s {early}, at 1.9 s {late}");
    }

    // The shake moves the box around its place: it stays within a few design units of the middle of its track.
    [WindowTheory]
    [InlineData(1.0)]
    [InlineData(1.9)]
    public void The_shake_row_box_stays_near_its_place(double t)
    {
        double got = CentreOf(_shots.At(t).Png, RowY(10), 150, 435, (224, 96, 90));
        Assert.True(Math.Abs(got - TrackX(0)) <= 8 * Scale + 2, $"the shaken box is at x {got}, expected about {TrackX(0):0.0}");
    }
}
