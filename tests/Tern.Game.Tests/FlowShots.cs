namespace Tern.Game.Tests;

/// <summary>
/// Screenshots of chosen moments of the sample flow. The flow runs from a temporary copy of the repository's
/// content in which Game.Flow is wrapped (the sample's own module, unchanged, becomes Game.SampleFlow): the
/// wrapper watches the flow's fade into the "launch" scene and its popup over a blurred snapshot of the login
/// window, and quits on the frame named by "shot=NAME", so each picture is taken at a point of the flow's
/// own timing rather than after a guessed number of frames.
/// Each shot is taken once per test class.
/// </summary>
public sealed class FlowShots : IDisposable
{
    private const string Wrapper = """
        -- Window tests: the sample flow as it is, watched frame by frame; the run ends on the frame named
        -- by "shot=NAME".
        local Flow = require("Game.SampleFlow")
        require("Framework.Boot").Word("shot=")

        local shot = type(LAUNCH_ARGS) == "string" and string.match(LAUNCH_ARGS, "shot=([%w%-]+)") or nil
        local phase, since = "boot", 0

        local function frame() return CS.GameTime.FrameCount end
        local function enter(name)
          phase, since = name, frame()
          print("ShotFlow: " .. name .. " at frame " .. since)
        end
        local function take(name)
          if shot ~= name then return end
          print("ShotFlow: shot " .. name .. " at frame " .. frame())
          CS.Application.Quit(0)
        end

        local start = Flow.Start
        function Flow.Start(...)
          enter("starting")
          start(...)
        end

        CS.GameManager.Instance:AddUpdateDelegate(function()
          local fade = CS.ScreenFade.Instance
          local n = frame() - since
          if phase == "starting" and CS.SceneObject.Find("LoadingCanvas") ~= nil then
            enter("loading")
          elseif phase == "loading" and fade.isFading and fade.isFadeIn then
            enter("fading-in")
            take("black")
          elseif phase == "loading" and n == 2 then
            take("fade-before")
          elseif phase == "fading-in" then
            if not fade.isFading then enter("faded-in")
            elseif fade.elpasedTime >= fade.duration / 2 then take("fade-in-mid") end
          elseif phase == "faded-in" and n >= 5 then
            take("fade-after")
            if Flow.state == "login" then
              enter("login")
            end
          elseif phase == "login" and n >= 5 then
            take("login")
            if shot == "popup" then
              enter("opening")
              Flow.OpenPopup()
            end
          elseif phase == "opening" and Flow.state == "popup" and Flow.blurred then
            enter("popup")
          elseif phase == "popup" and n >= 5 then
            take("popup")
          end
        end)

        return Flow
        """;

    private readonly string _dir;
    private readonly string _content;
    private readonly Dictionary<string, PngReader> _shots = new();

    public FlowShots()
    {
        _dir = Directory.CreateTempSubdirectory("tern-flowshots-").FullName;
        _content = Path.Combine(_dir, "content");
        CopyTree(RepoRoot.Content, _content);
        string game = Path.Combine(_content, "Assets", "_Game", "Scripts", "LuaGen", "Game");
        File.Move(Path.Combine(game, "Flow.lua"), Path.Combine(game, "SampleFlow.lua"));
        File.WriteAllText(Path.Combine(game, "Flow.lua"), Wrapper);
    }

    /// <summary>The 450 × 800 screenshot of the moment <paramref name="name"/>; fails when the flow never got there.</summary>
    internal PngReader Shot(string name)
    {
        lock (_shots)
        {
            if (_shots.TryGetValue(name, out var png)) return png;
            string file = Path.Combine(_dir, name + ".png");
            // The frame cap only ends a run whose flow is stuck; the shot itself comes from the flow.
            var (exit, output) = WindowTests.RunGame("--content", _content, "--fixed-dt", "0.033", "--frames", "900",
                "--data", Path.Combine(_dir, "data-" + name), "--screenshot", file, "--size", "450x800", "--args", "shot=" + name);
            Assert.True(exit == 0, output);
            Assert.True(output.Contains("ShotFlow: shot " + name + " at frame", StringComparison.Ordinal),
                $"the flow never reached '{name}':\n{output}");
            png = PngReader.Read(file);
            Assert.Equal((450, 800), (png.Width, png.Height));
            _shots[name] = png;
            return png;
        }
    }

    /// <summary>Perceived brightness, 0..255.</summary>
    internal static double Luma(PngReader png, int x, int y)
    {
        var (r, g, b, _) = png.Pixel(x, y);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
            // A straggling child process may still hold a file; the temp folder is cleaned later anyway.
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
