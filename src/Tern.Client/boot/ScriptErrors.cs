// ScriptErrors: how the client shows what the scripts got wrong. A Lua error reaches C# as one text,
// "file:line: message" followed by Lua's traceback; a person wants the message as the record's text and
// the traceback as its trace, without the C# frames of the host that merely called the script.
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Boot;

public static class ScriptErrors
{
    const string TRACEBACK_MARK = "\nstack traceback:";

    /// <summary>The message and Lua traceback of a Lua error text (trace "" when it has none).</summary>
    public static (string Message, string Trace) Split(string? luaError)
    {
        var text = luaError ?? "";
        int at = text.IndexOf(TRACEBACK_MARK, StringComparison.Ordinal);
        return at < 0 ? (text, "") : (text[..at], text[(at + 1)..]);
    }

    /// <summary>The content file of a chunk name ("Game.Flow", or "Game/Flow" found by number) as the script author knows it.</summary>
    public static string? SourceFile(string chunkName)
    {
        if (ResourceManager.ModulePath(chunkName) is null) return null;
        return chunkName.Replace('.', '/') + ".lua";
    }

    /// <summary>Makes the engine log script errors as errors with their Lua traceback.</summary>
    public static void Install() =>
        EngineLog.DescribeScriptError = e => e is LuaException l ? Split(l.Message) : null;
}
