using System.Text.RegularExpressions;

namespace Tern.Game.Tests;

/// <summary>
/// The sample's gesture widgets in a real window, driven by mouse drags on fixed frames with a fixed clock
/// (--drag, through the backend's pointer like a hand on the mouse): where the carousel settles, which page
/// is up, where the inventory's items end.
/// </summary>
public sealed class WidgetsWindowTests
{
    // The 720 × 1280 design on the 450 × 800 window: window = (225 + x × 0.625, 400 − y × 0.625) for a design
    // point (x, y) from the centre. Carousel centre y 330, page centre y −10, inventory slot i (1..8) at
    // x −225 + 150 × ((i − 1) mod 4), y −345 − 150 × ((i − 1) div 4).
    static string At(float x, float y) => FormattableString.Invariant($"{225 + x * 0.625f:0},{400 - y * 0.625f:0}");

    static string Slot(int i) => At(-225 + 150 * ((i - 1) % 4), -345 - 150 * ((i - 1) / 4));

    static string Drag(long frame, string from, string to, int steps) => $"{frame}:{from}:{to}:{steps}";

    static string Run(int frames, params string[] drags)
    {
        string dir = Directory.CreateTempSubdirectory("tern-widgets-").FullName;
        var args = new List<string> { "--content", RepoRoot.Content, "--fixed-dt", "0.033", "--frames", frames.ToString(),
            "--size", "450x800", "--data", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "widgets.png"),
            "--args", "no-update widgets" };
        foreach (var d in drags) { args.Add("--drag"); args.Add(d); }
        var (exit, output) = WindowTests.RunGame([.. args]);
        Assert.True(exit == 0, output);
        var ready = Regex.Match(output, @"Game\.Widgets: ready at frame (\d+), 100 cards in 5 card objects, focus 0");
        Assert.True(ready.Success, "the widgets screen never came up:\n" + output);
        Assert.True(long.Parse(ready.Groups[1].Value) < 100, output);
        return output;
    }

    static string Last(string output)
    {
        var all = Regex.Matches(output, @"Game\.Widgets: now (.*)");
        Assert.True(all.Count > 0, output);
        return all[^1].Groups[1].Value.Trim();
    }

    [WindowFact]
    public void Drags_move_the_carousel_turn_the_page_and_swap_items_into_slots()
    {
        var output = Run(300,
            // 0.6 of a card's spacing to the left: settles one card on.
            Drag(110, At(120, 330), At(-40, 330), 10),
            // A flick of two spacings to the right from card 1 wraps past the first card to the last one.
            Drag(150, At(-250, 330), At(280, 330), 4),
            // Gem onto the empty seventh slot, then Map onto Key's slot: they swap.
            Drag(180, Slot(1), Slot(7), 10),
            Drag(210, Slot(2), Slot(3), 10),
            // A page swipe leftwards brings the next page.
            Drag(240, At(150, -10), At(-100, -10), 8));
        Assert.Contains("Game.Widgets: Card Reef 2 in the centre", output);
        Assert.Contains("Game.Widgets: Page 2 of 3", output);
        Assert.Contains("Game.Widgets: Map to slot 3, Key to Slot2", output);
        Assert.Equal("card 99, page 2, Slot1=- Slot2=Key Slot3=Map Slot4=Rope Slot5=Coin Slot6=Pearl Slot7=Gem Slot8=-", Last(output));
    }

    [WindowFact]
    public void An_item_dropped_off_the_slots_flies_back_and_a_short_swipe_keeps_the_page()
    {
        var output = Run(200,
            Drag(110, Slot(5), At(0, 150), 10),
            Drag(150, At(0, -10), At(-50, -10), 5));
        int returns = output.IndexOf("Game.Widgets: Coin returns", StringComparison.Ordinal);
        int back = output.IndexOf("Game.Widgets: Coin is back", StringComparison.Ordinal);
        Assert.True(returns >= 0 && back > returns, output);
        Assert.DoesNotContain("Page 2 of 3", output);
        Assert.Equal("card 0, page 1, Slot1=Gem Slot2=Map Slot3=Key Slot4=Rope Slot5=Coin Slot6=Pearl Slot7=- Slot8=-", Last(output));
    }
}
