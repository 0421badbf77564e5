// Lua chunks, protocol files, the asset-id table and movie file names.
using System.Globalization;
using System.Text;
using Tern.Client.Logging;
using Tern.Client.Storage;
using Tern.Engine.Assets;
using Tern.Lua;

namespace Tern.Client.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Folder of the Lua chunks inside the content (an asset path, not a disk path).</summary>
    public const string LUA_PATH = "Assets/_Game/Scripts/LuaGen/";
    public const string LUA_EXTENSION = ".bytes";
    public const string ASSET_ID_FILE = "Config/Asset2ID.txt";
    public const string ASSET_ID_GLOBAL = "Asset2ID";

    /// <summary>The Lua module loader: chunk bytes, or a chunk that prints a red line and returns false when missing.</summary>
    public static byte[]? RequireLua(ref string filepath)
    {
        var path = ModulePath(filepath);
        var text = path is null ? null : LoadAsset<TextFile>(path, EUnloadWay.Temp0);
        if (text is not null)
            return text.Bytes;
        var shown = path ?? filepath;
        if (path is null)
            Logger.Error("Lua module name \"{0}\" is not allowed", filepath);
        return Encoding.UTF8.GetBytes($"print(\"<color=#FF0000>Can't require the file:{shown}</color>\")\nreturn false");
    }

    /// <summary>A protocol file's bytes by module-style name; null when missing.</summary>
    public static byte[]? LoadProtocol(string path)
    {
        var full = ModulePath(path);
        return full is null ? null : LoadAsset<TextFile>(full, EUnloadWay.Temp5)?.Bytes;
    }

    /// <summary>"A.B" → "Assets/_Game/Scripts/LuaGen/A/B.bytes"; null for names that could leave the Lua folder.</summary>
    public static string? ModulePath(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var rel = name.Replace('.', '/');
        if (rel.IndexOfAny(['\\', ':', '\0', '"', '\n', '\r']) >= 0)
            return null;
        foreach (var part in rel.Split('/'))
            if (part.Length == 0)
                return null;
        return LUA_PATH + rel + LUA_EXTENSION;
    }

    /// <summary>The short path of an asset id; the id in decimal when out of range.</summary>
    public static string GetShortPath(int assetid) =>
        assetid > 0 && assetid < AssetsID.Count ? AssetsID[assetid] : assetid.ToString(CultureInfo.InvariantCulture);

    /// <summary>Local file name of the raw bundle holding a movie; "" without an instance or for an unknown path.</summary>
    public static string GetVideoLocalShortPath(string videoPath)
    {
        if (m_instance is null)
            return "";
        var result = VersionControl.GetBundleLocalNameViaPath(videoPath);
        Logger.Log("{0} => {1}", videoPath, result);
        return result;
    }

    /// <summary>Loads the asset-id table and publishes it as the Lua global "Asset2ID"; then the start continues.</summary>
    /// <remarks>NOTE: a missing or corrupt table is logged and the start goes on; ids then resolve to their decimal text.</remarks>
    public void LoadAssetID()
    {
        AssetsID.Clear();
        LuaTable? table = null;
        var env = ClientHub.Lua;
        if (env is not null && !env.IsDisposed)
        {
            table = env.GetGlobal<LuaTable>(ASSET_ID_GLOBAL);
            if (table is null)
            {
                table = env.NewTable();
                env.SetGlobal(ASSET_ID_GLOBAL, table);
            }
        }
        // Read at once rather than on a worker: the start (and so a headless run of N frames) must not
        // depend on how soon a worker thread gets to run.
        var text = LoadAsset<TextFile>(LUA_PATH + ASSET_ID_FILE, EUnloadWay.Temp5);
        if (text is null)
            // Numeric ids then fall back to their decimal text; the scripts still start.
            Logger.Error("asset-id table {0} is missing: numeric asset ids will not resolve", LUA_PATH + ASSET_ID_FILE);
        else
        {
            try
            {
                BuildAssetIDTable(table, text.Bytes);
            }
            catch (FormatException e)
            {
                Logger.Error("asset-id table {0} is corrupt: {1} ({2} ids read)", LUA_PATH + ASSET_ID_FILE, e.Message, AssetsID.Count - 1);
            }
        }
        table?.Dispose();
        OnInitialized();
    }

    /// <summary>Fills <see cref="AssetsID"/> (and, for published entries, the Lua table) from the table's bytes.</summary>
    public static void BuildAssetIDTable(LuaTable? table, byte[] bytes) =>
        ParseAssetIDTable(bytes, AssetsID, table is null ? null : (path, id) => table.Set(path, id));

    /// <summary>
    /// The id table's reader. Every byte is one character; fields end at commas. Header: a count N, then N
    /// prefixes. Body: "prefixIndex*rest," per entry, id = position from 1; the first "+" in an entry is not
    /// text and switches publishing on for the rest of the file. Throws <see cref="FormatException"/> for a
    /// bad count or prefix index; entries read before stay in <paramref name="ids"/>.
    /// </summary>
    public static void ParseAssetIDTable(ReadOnlySpan<byte> bytes, List<string> ids, Action<string, int>? register)
    {
        ids.Add("");
        var i = 0;
        var countText = ReadField(bytes, ref i);
        if (countText is null)
            return;
        if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"the prefix count \"{countText}\" is not a number");
        // Each prefix ends at a comma, so the count is checked against the bytes left before anything is sized.
        if (n > bytes.Length - i)
            throw new FormatException($"the header names {n} prefixes but only {bytes.Length - i} bytes follow it");
        var prefixes = new List<string>();
        for (var p = 0; p < n; p++)
            prefixes.Add(ReadField(bytes, ref i) ?? throw new FormatException($"the header names {n} prefixes but ends after {p}"));

        var registering = false;
        var sb = new StringBuilder();
        while (i < bytes.Length)
        {
            var plusSeen = false;
            // Index part: up to the "*"; a comma here does not end the entry.
            sb.Clear();
            var star = false;
            for (; i < bytes.Length; i++)
            {
                var c = (char)bytes[i];
                if (c == '*') { star = true; i++; break; }
                if (c == '+' && !plusSeen) { plusSeen = true; registering = true; continue; }
                if (c == ',') continue;
                sb.Append(c);
            }
            if (!star)
                return; // text after the last comma
            var indexText = sb.ToString();
            sb.Clear();
            var ended = false;
            for (; i < bytes.Length; i++)
            {
                var c = (char)bytes[i];
                if (c == ',') { ended = true; i++; break; }
                if (c == '+' && !plusSeen) { plusSeen = true; registering = true; continue; }
                sb.Append(c);
            }
            if (!ended)
                return;
            if (!int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= prefixes.Count)
                throw new FormatException($"entry {ids.Count} names prefix \"{indexText}\" of {prefixes.Count}");
            var shortPath = prefixes[index] + sb;
            ids.Add(shortPath);
            if (registering)
                register?.Invoke(shortPath, ids.Count - 1);
        }
    }

    static string? ReadField(ReadOnlySpan<byte> bytes, ref int i)
    {
        var start = i;
        for (; i < bytes.Length; i++)
        {
            if (bytes[i] != ',')
                continue;
            var sb = new StringBuilder(i - start);
            foreach (var b in bytes[start..i])
                sb.Append((char)b);
            i++;
            return sb.ToString();
        }
        i = start;
        return null;
    }
}
