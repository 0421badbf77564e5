// Where script text comes from, as a person should read it. Lua names a chunk by the name it was
// loaded under ("@Game.Flow", "Framework.Launch"); people edit files ("Game/Flow.lua"). Every Lua
// error and location that leaves the VM goes through Readable, so messages, tracebacks and callback
// origins name the file and line, while the chunk names themselves stay what the loaders gave.
using System.Collections.Concurrent;
using System.Text;
using static Tern.Lua.Native.LuaNative;

namespace Tern.Lua;

public sealed unsafe partial class LuaEnv
{
    // Lua's short source text of a loaded chunk -> the file to show instead.
    private readonly ConcurrentDictionary<string, string> _shownSources = new();

    /// <summary>
    /// The file a chunk comes from, given its chunk name without a leading "@" ("Game.Flow" ->
    /// "Game/Flow.lua"); null keeps the chunk name. Unset, messages show chunk names as Lua gives them.
    /// </summary>
    public Func<string, string?>? SourceFileOf { get; set; }

    /// <summary>Remembers how a chunk loaded under <paramref name="chunkName"/> shows in Lua's messages.</summary>
    internal void NoteChunk(string chunkName)
    {
        var map = SourceFileOf;
        if (map is null || chunkName.Length == 0 || chunkName[0] == '=') return;
        bool file = chunkName[0] == '@';
        string name = file ? chunkName[1..] : chunkName;
        string? shown;
        try { shown = map(name); }
        catch { shown = null; }
        if (string.IsNullOrEmpty(shown) || shown == name) return;
        // Lua shows "@name" as name, and any other chunk name as [string "name"] (first line only).
        string key = file ? name : "[string \"" + name + "\"]";
        if (!file && name.IndexOfAny(['\n', '\r']) >= 0) return;
        _shownSources[key] = shown;
    }

    /// <summary>
    /// <paramref name="text"/> with every "chunk:line" of a chunk this environment loaded replaced by
    /// "file:line" (messages, tracebacks, locations).
    /// </summary>
    public string Readable(string? text)
    {
        if (string.IsNullOrEmpty(text) || _shownSources.IsEmpty) return text ?? "";
        StringBuilder? sb = null;
        int copied = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // A chunk name starts a location only after a separator: "Flow:3" must not match inside "Game.Flow:3".
            if (i > 0 && IsNamePart(text[i - 1])) continue;
            foreach (var (key, file) in _shownSources)
            {
                int end = i + key.Length;
                if (end >= text.Length || text[end] != ':' || string.CompareOrdinal(text, i, key, 0, key.Length) != 0) continue;
                sb ??= new StringBuilder(text.Length + 32);
                sb.Append(text, copied, i - copied).Append(file);
                copied = end;
                i = end - 1;
                break;
            }
        }
        if (sb is null) return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    private static bool IsNamePart(char c) => char.IsLetterOrDigit(c) || c is '_' or '.' or '/' or '"' or '[' or '-';

    /// <summary>"file:line" of the nearest Lua function on the call stack outside the bridge's own code; "" when none.</summary>
    internal string ScriptLocation(IntPtr L)
    {
        for (int level = 1; level <= 6; level++)
        {
            luaL_where(L, level);
            string where = PopString(L);
            if (where.Length == 0 || where.StartsWith("[tern boot]", StringComparison.Ordinal)) continue;
            return Readable(where.TrimEnd(':', ' '));
        }
        return "";
    }

    /// <summary>
    /// Whether <paramref name="source"/> compiles as a Lua 5.4 chunk (nothing runs). On failure
    /// <paramref name="error"/> is Lua's message, which starts with the chunk name and line.
    /// </summary>
    public static bool Compiles(ReadOnlySpan<byte> source, string chunkName, out string error)
    {
        error = "";
        var L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("Lua state could not be created");
        try
        {
            var name = Encoding.UTF8.GetBytes(chunkName + "\0");
            int rc;
            fixed (byte* p = source)
            fixed (byte* n = name)
            fixed (byte* mode = "t\0"u8)
                rc = luaL_loadbufferx(L, p, (nuint)source.Length, n, mode);
            if (rc == LUA_OK) return true;
            error = ToStringLoose(L, -1);
            return false;
        }
        finally
        {
            lua_close(L);
        }
    }
}
