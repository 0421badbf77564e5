/*
 * Checks that Lua chunks reach the client's and the engine's C# types through the CS table. Each
 * test boots a BootFixture, runs a short chunk in the hub's Lua environment and compares the
 * returned value, the engine log, a file or the engine's state with what is expected. Booting
 * resets and refills process-wide statics, so the class joins the ClientStatics collection, whose
 * tests do not run in parallel with one another.
 */
using System.Text.RegularExpressions;
using Tern.Client.Boot;
using Tern.Client.Tests.Boot;
using Tern.Engine;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class ClientBindingsTests
{
    [Theory]
    [InlineData("GameManager")]
    [InlineData("Logger")]
    [InlineData("Util")]
    [InlineData("Paths")]
    [InlineData("FileSystem")]
    [InlineData("MainThread")]
    [InlineData("LoadingPriority")]
    [InlineData("ObjectHelper")]
    [InlineData("HostCallLua")]
    [InlineData("HostCallLuaUtil")]
    [InlineData("TransformExtension")]
    [InlineData("ExtendMethod")]
    [InlineData("SceneObject")]
    [InlineData("Application")]
    [InlineData("GameTime")]
    [InlineData("Screen")]
    [InlineData("Input")]
    [InlineData("StoredSettings")]
    [InlineData("Vector2")]
    [InlineData("Vector3")]
    [InlineData("Color")]
    public void Every_listed_class_is_reachable_from_the_scripts(string name)
    {
        using var boot = new BootFixture();
        Assert.Equal($"CS.{name}", boot.Lua.DoString($"return tostring(CS.{name})")[0]);
    }

    // The bridge binds by type name: a class that moves or is renamed must still answer to every
    // CS.<Name> the sample content uses.
    [Fact]
    public void Every_class_the_sample_content_names_is_bound()
    {
        // TryAdd keeps the first file that names a class, and the ordinal sort keeps the failure
        // message in a stable order by class name.
        var uses = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(RepoRoot.Content, "*.lua", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bCS\.([A-Za-z_]\w*)"))
                uses.TryAdd(m.Groups[1].Value, Path.GetRelativePath(RepoRoot.Content, file));
        // With no matches the check below would pass without testing anything, for example after
        // the content folder moved.
        Assert.NotEmpty(uses);
        using var boot = new BootFixture();
        // CS binds a registered type on its first look-up, so the look-up itself is the probe.
        var unbound = uses.Where(u => !Equals(boot.Lua.DoString($"return CS['{u.Key}'] ~= nil")[0], true))
            .Select(u => $"CS.{u.Key} (first in {u.Value})").ToList();
        Assert.True(unbound.Count == 0, "no binding answers to " + string.Join(", ", unbound));
    }

    /// <summary>
    /// Each chunk is paired with the value it must return. Lua integers arrive as long and floats
    /// as double, hence 60L and 2.0.
    /// </summary>
    public static TheoryData<string, object> Expressions => new()
    {
        { "return CS.GameManager.Instance.isInitilized", true },
        { "return CS.GameManager.GetFrame(0)", 60L },
        { "CS.LoadingPriority.SetMainThreadSlice(-0.5) return CS.MainThread.maxUpdateTimeSlice", 0.5 },
        { "return CS.MainThread.IsMainThread()", true },
        { "return CS.ExtendMethod.BitMask(5, 2)", true },
        { "return CS.Util.ComputeHash('version')", "2af72f100c356273d46284f6fd1dfc08" },
        { "return CS.Paths.LuaPath", "Assets/_Game/Scripts/LuaGen/" },
        { "return CS.Screen.Width", 450L },
        { "return CS.Vector3(1, 2, 3).Y", 2.0 },
        { "local o = CS.SceneObject('made by script') return CS.ObjectHelper.Get(o) ~= nil", true },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Scripts_call_the_bound_members_by_their_names(string chunk, object expected)
    {
        using var boot = new BootFixture();
        var result = boot.Lua.DoString(chunk)[0];
        // Doubles are converted first and compared to five decimal places, so a float result also
        // passes; other values go through plain equality.
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(result), 5);
        else Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("CS.Logger.Log('plain line')", "plain line")]
    [InlineData("CS.Logger.Log('x={0} y={1}', 1, 'two')", "x=1 y=two")]
    public void Scripts_log_through_the_logger(string chunk, string line)
    {
        using var boot = new BootFixture();
        boot.Lua.DoString(chunk);
        Assert.Contains(line, boot.Lines(LogType.Log));
    }

    [Fact]
    public void A_script_hands_a_table_where_a_member_takes_a_sequence()
    {
        using var boot = new BootFixture();
        var file = Path.Combine(boot.DataPath, "lines.txt");
        // Passing the path as a global keeps it out of the chunk text, where the backslashes of a
        // Windows path would be read as Lua escapes.
        boot.Lua["file"] = file;
        boot.Lua.DoString("CS.FileSystem.ReplaceFileLines(file, {'a', 'b'})");
        Assert.Equal(["a", "b"], File.ReadAllLines(file));
    }

    [Fact]
    public void A_script_ends_the_run_with_its_exit_code()
    {
        using var boot = new BootFixture();
        boot.Lua.DoString("CS.Application.Quit(3)");
        // Quit leaves a request and a code behind that can be read here; the test process itself
        // goes on.
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(3, Application.ExitCode);
    }

    [Fact]
    public void A_new_environment_after_a_restart_has_the_bindings_too()
    {
        using var boot = new BootFixture();
        boot.Frames(1);
        // The frame after Dispose lets the destruction finish before Instance.Init brings up a new
        // hub. boot.Lua reads the current environment on each use, so the last line asks the new
        // one.
        boot.Hub.PrepareRestart();
        boot.Hub.Dispose();
        boot.Frames(1);
        GameManager.Instance.Init();
        Assert.Equal("CS.GameManager", boot.Lua.DoString("return tostring(CS.GameManager)")[0]);
    }
}
