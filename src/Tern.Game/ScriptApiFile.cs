// ScriptApiFile: writes the language server's definitions of the scripts' CS classes (--write-api).
using Tern.Client.Boot;
using Tern.Client.Scripting;
using Tern.Lua.Bridge;

namespace Tern.Game;

/// <summary>
/// Generates the definitions from the client's bindings and writes them into a folder; the launcher
/// returns Write's result as the exit code.
/// </summary>
public static class ScriptApiFile
{
    public const string FileName = "cs.lua";

    /// <summary>The file's text for the client's current bindings.</summary>
    public static string Text()
    {
        // Registration comes first because the definitions describe the registered bindings.
        ClientBindings.Register();
        return ScriptApi.Definitions();
    }

    public static int Write(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FileName);
            string text = Text();
            // Equal text leaves the file and its modification time untouched.
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                stdout.WriteLine($"{path} is current");
                return 0;
            }
            // Writing beside the target and then moving means a failed write leaves the previous
            // file whole.
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            stdout.WriteLine($"wrote {path}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: --write-api: {e.Message}");
            return 1;
        }
    }
}
