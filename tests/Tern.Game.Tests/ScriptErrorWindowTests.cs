namespace Tern.Game.Tests;

/// <summary>
/// What a script author sees when a script is wrong, in the real window: a boot that fails shows the
/// error screen, an error at run time raises the toast. Both in development mode (--content), on a copy
/// of the sample content with one line broken.
/// </summary>
public sealed class ScriptErrorWindowTests : IDisposable
{
    const string LuaGen = "Assets/_Game/Scripts/LuaGen/";
    readonly string dir = Directory.CreateTempSubdirectory("tern-script-errors-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A copy of the sample content with the first line of Game/Flow.lua that contains <paramref name="find"/> replaced.</summary>
    (string Content, int Line) ContentWith(string find, string replacement)
    {
        var to = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(RepoRoot.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(RepoRoot.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var flow = Path.Combine(to, LuaGen, "Game", "Flow.lua");
        var lines = File.ReadAllLines(flow);
        int at = Array.FindIndex(lines, l => l.Contains(find));
        Assert.True(at >= 0, $"Game/Flow.lua has no line with '{find}'");
        lines[at] = replacement;
        File.WriteAllLines(flow, lines);
        return (to, at + 1);
    }

    static void AssertNear(PngReader png, int x, int y, (int R, int G, int B) want, string what)
    {
        var (r, g, b, _) = png.Pixel(x, y);
        Assert.True(Math.Abs(r - want.R) <= 16 && Math.Abs(g - want.G) <= 16 && Math.Abs(b - want.B) <= 16,
            $"{what} at {x},{y}: expected about {want}, got ({r},{g},{b})");
    }

    [WindowFact]
    public void A_module_that_does_not_compile_shows_the_error_screen_with_file_line_and_the_F5_hint()
    {
        var (content, line) = ContentWith("local function onProgress(p)", "local function onProgress(p) = 1");
        var shot = Path.Combine(dir, "error-screen.png");
        var (exit, output) = WindowTests.RunGame("--content", content, "--data", Path.Combine(dir, "data"), "--size", "450x800",
            "--frames", "30", "--screenshot", shot);
        Assert.True(exit == 0, output);
        Assert.Contains($"Game/Flow.lua:{line}: unexpected symbol near '='", output);
        var png = PngReader.Read(shot);
        // The navy error screen covers the window (no black half-started game), below the LOG button.
        foreach (var (x, y) in new[] { (10, 300), (225, 600), (440, 790) })
            AssertNear(png, x, y, (23, 41, 97), "the error screen");
        AssertNear(png, 418, 18, (77, 77, 89), "the LOG button over it");
    }

    [WindowFact]
    public void A_runtime_error_in_the_popup_handler_raises_the_toast_and_leaves_no_half_built_popup()
    {
        var (content, line) = ContentWith("Fair winds", "  component(popup, \"Panel/Message\", CS.Text).Value = nil .. \"!\"");
        var shot = Path.Combine(dir, "toast.png");
        var (exit, output) = WindowTests.RunGame("--content", content, "--data", Path.Combine(dir, "data"), "--size", "450x800",
            "--frames", "400", "--fixed-dt", "0.0166667", "--screenshot", shot, "--args", "flow-popup");
        Assert.True(exit == 0, output);
        Assert.Contains($"Game/Flow.lua:{line}: attempt to concatenate a nil value", output);
        Assert.DoesNotContain("Game.Flow: popup open", output);
        var png = PngReader.Read(shot);
        // The toast along the bottom edge, dark red (its 10 s count on the fixed clock, not the loaded machine's).
        AssertNear(png, 225, 780, (132, 20, 20), "the error toast");
        // Where the popup's white panel would be, the login screen shows: the broken popup was taken down.
        var (r, g, b, _) = png.Pixel(80, 300);
        Assert.False(r > 240 && g > 240 && b > 240, "a half-built popup is still on screen");
    }
}
