using System.Text.RegularExpressions;

namespace Tern.Game.Tests;

/// <summary>
/// The sample's UI effects screen in a real window on a fixed clock: taps and holds through the backend's
/// pointer (--tap, --drag), a simulated on-screen keyboard (--keyboard-height), and the colours on screen.
/// </summary>
public sealed class EffectsWindowTests
{
    // The 720 × 1280 design on the 450 × 800 window: window = (225 + x × 0.625, 400 − y × 0.625) for a design
    // point (x, y) from the centre.
    static (int X, int Y) W(float x, float y) => ((int)MathF.Round(225 + x * 0.625f), (int)MathF.Round(400 - y * 0.625f));

    static string At(float x, float y) => $"{W(x, y).X},{W(x, y).Y}";

    static (string Output, PngReader Shot) Run(int frames, string words, IEnumerable<string> extra)
    {
        string dir = Directory.CreateTempSubdirectory("tern-effects-").FullName;
        string shot = Path.Combine(dir, "effects.png");
        var args = new List<string> { "--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", frames.ToString(),
            "--size", "450x800", "--data", Path.Combine(dir, "data"), "--screenshot", shot, "--args", words };
        args.AddRange(extra);
        var (exit, output) = WindowTests.RunGame([.. args]);
        Assert.True(exit == 0, output);
        return (output, PngReader.Read(shot));
    }

    static string Last(string output)
    {
        var all = Regex.Matches(output, @"Game\.Effects: now (.*)");
        Assert.True(all.Count > 0, output);
        return all[^1].Groups[1].Value.Trim();
    }

    static string[] Taps(params (long frame, string at)[] taps) => taps.SelectMany(t => new[] { "--tap", $"{t.frame}:{t.at}" }).ToArray();

    [WindowFact]
    public void The_effects_answer_taps_holds_links_and_the_keyboard()
    {
        var extra = Taps(
                // The star inside its points, then the corner of its rectangle (outside them).
                (30, At(85, 395)), (34, At(30, 450)),
                // "the harbour", the words between the links, "the lighthouse keeper" (first line of the text).
                (40, "112,513"), (44, "190,513"), (48, "300,513"),
                // A short tap on the hold button.
                (52, At(210, 5)),
                // The chat's field: the simulated keyboard opens and the panel rises.
                (60, At(-80, -550)))
            // A 1.3 s hold: long presses after 0.6, 0.9 and 1.2 s, no tap at the release.
            .Concat(["--drag", $"70:{At(210, 5)}:{At(210, 5)}:40", "--keyboard-height", "300"]).ToList();
        var (output, _) = Run(130, "no-update effects", extra);
        Assert.Contains("Game.Effects: Star tapped (1)", output);
        Assert.DoesNotContain("Star tapped (2)", output);
        int harbour = output.IndexOf("Game.Effects: Link: harbour", StringComparison.Ordinal);
        int keeper = output.IndexOf("Game.Effects: Link: keeper", StringComparison.Ordinal);
        Assert.True(harbour >= 0 && keeper > harbour, output);
        Assert.Equal(2, Regex.Matches(output, "Game.Effects: Link: ").Count); // none for the words between
        // The panel went up by 300 × 1280 / 800 × 0.5 = 240 reference units while the field had the keyboard.
        Assert.Contains("chat 240, keyboard 300", output);
        // The hold pressed outside the field: the edit ended and the panel came back down.
        Assert.Equal("stars 1, taps 1, long 3, link keeper, chat -505, keyboard 0, messages Keeper: The lamp is lit.", Last(output));
    }

    [WindowFact]
    public void The_keyboard_closes_with_the_edit_and_the_panel_returns()
    {
        // Into the field, then a tap on the empty particles panel ends the edit.
        var (output, _) = Run(60, "no-update effects", [.. Taps((20, At(-80, -550)), (35, At(0, -345))), "--keyboard-height", "300"]);
        int up = output.IndexOf("chat 240, keyboard 300", StringComparison.Ordinal);
        int down = output.IndexOf("chat -505, keyboard 0", up < 0 ? 0 : up, StringComparison.Ordinal);
        Assert.True(up >= 0 && down > up, output);
    }

    [WindowFact]
    public void The_screen_shows_each_effect_in_its_colours()
    {
        var (_, png) = Run(40, "no-update effects", Taps((20, At(230, 260)))); // the "grey all" toggle, on
        (byte R, byte G, byte B) P(float x, float y)
        {
            var (px, py) = W(x, y);
            var (r, g, b, _) = png.Pixel(px, py);
            return (r, g, b);
        }
        // Gradient: red on the left, teal on the right, fading towards the bottom.
        var (lr, lg, lb) = P(-305, 400);
        var (rr, rg, rb) = P(-205, 400);
        Assert.True(lr > lg + 50 && lr > lb + 50, $"left {(lr, lg, lb)}");
        Assert.True(rg > rr + 40 && rb > rr + 40, $"right {(rr, rg, rb)}");
        Assert.True(FlowShots.Luma(png, W(-255, 440).X, W(-255, 440).Y) > FlowShots.Luma(png, W(-255, 340).X, W(-255, 340).Y) + 30);
        // Mirror: the same blue at both edges, white in the middle.
        var (ml, mr) = (P(-137, 395), P(-33, 395));
        Assert.True(Math.Abs(ml.R - mr.R) + Math.Abs(ml.G - mr.G) + Math.Abs(ml.B - mr.B) <= 6 && ml.B > ml.R + 100, $"{ml} against {mr}");
        Assert.True(P(-85, 395).B > 230 && P(-85, 395).R > 220);
        // The star: yellow inside, the panel shows through the rectangle's corner.
        Assert.True(P(85, 395) is { R: > 200, G: > 150, B: < 120 });
        Assert.True(P(30, 450).R < 60);
        // The drop shadow darkens the panel below and right of the card.
        Assert.True(FlowShots.Luma(png, W(262, 329).X, W(262, 329).Y) < FlowShots.Luma(png, W(185, 329).X, W(185, 329).Y) - 10);
        // The whole row greyed by the toggle: every icon grey, the light one brightest.
        foreach (var x in new[] { -255, -85, 85, 255 })
        {
            var (r, g, b) = P(x, 192);
            Assert.True(Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12, $"icon at {x}: {(r, g, b)}");
        }
        // The title's outline: dark, reddish pixels beside its light face.
        var title = Enumerable.Range(W(-300, 0).X, W(300, 0).X - W(-300, 0).X).Select(x => png.Pixel(x, W(0, -140).Y)).ToList();
        Assert.Contains(title, p => p.R > 230 && p.G > 200);
        Assert.Contains(title, p => p.R is > 80 and < 170 && p.G < 80 && p.B < 50);
    }

    [WindowFact]
    public void The_particles_panel_plays_its_fountains_and_a_tap_bursts_into_sparks()
    {
        // A tap on the panel's middle at frame 40; the picture three frames later.
        var (_, png) = Run(43, "no-update effects", Taps((40, At(0, -345))));
        int Bright((int X, int Y) c, int half)
        {
            int n = 0;
            for (int y = c.Y - half; y <= c.Y + half; y++)
                for (int x = c.X - half; x <= c.X + half; x++)
                    if (FlowShots.Luma(png, x, y) > 170) n++; // the panel itself is about 51
            return n;
        }
        Assert.True(Bright(W(0, -345), 30) > 40, "no sparks where the panel was tapped");
        Assert.True(Bright(W(-220, -345), 22) > 15, "the left fountain shows nothing");
        Assert.True(Bright(W(220, -345), 22) > 15, "the right fountain shows nothing");
        Assert.Equal(0, Bright(W(-110, -345), 12)); // the panel between them is plain
    }

    [WindowFact]
    public void Image_effects_tint_their_sub_trees_until_the_row_is_greyed()
    {
        var (_, png) = Run(30, "no-update effects", []);
        (byte R, byte G, byte B) P(float x) { var (px, py) = W(x, 192); var (r, g, b, _) = png.Pixel(px, py); return (r, g, b); }
        var normal = P(-255);
        var gray = P(-85);
        var half = P(85);
        var light = P(255);
        Assert.True(normal.B > normal.R + 100, $"normal {normal}");
        Assert.True(gray.R == gray.G && gray.G == gray.B, $"gray {gray}");
        Assert.True(half.B - half.R is > 10 and < 60, $"half grey {half}");
        Assert.True(light.G > normal.G && light.B >= normal.B, $"light {light} against {normal}");
    }

    [WindowFact]
    public void The_guide_mask_takes_taps_outside_its_hole_and_lets_the_highlighted_button_through()
    {
        // TWEENS (outside the hole) is pressed first, then EFFECTS through the hole.
        var (output, _) = Run(80, "no-update guide", Taps((40, "70,35"), (60, "315,592")));
        Assert.Contains("Game.Effects: guide over Content/Panel/EffectsButton", output);
        Assert.DoesNotContain("Game.Tweens:", output);
        Assert.Equal(2, Regex.Matches(output, "Game.Flow: to the effects").Count);
    }

    [WindowFact]
    public void Under_the_guide_the_login_is_dimmed_but_the_highlighted_button_is_not()
    {
        var (output, png) = Run(40, "no-update guide", []);
        Assert.Contains("Game.Effects: guide over", output);
        // The ENTER button (dimmed) against EFFECTS (in the hole); the widgets button beside it is dimmed.
        Assert.True(FlowShots.Luma(png, 315, 592) > FlowShots.Luma(png, 225, 530) + 30);
        Assert.True(FlowShots.Luma(png, 315, 592) > FlowShots.Luma(png, 130, 592) + 30);
    }
}
