// BuildRules: the optional "build-rules.json" at the top of the content folder.
//   { "version": { "asset_version": 130, "bundle_version": "1.0.130", "build_version": 1073 },
//     "bundles": { "UI/Common": "ui_common.u" },    folder (relative to AssetBundle/) -> bundle; longest match wins
//     "luaRegistered": [ "UI", "Icons" ] }          folders whose asset ids are published to Lua; absent = all
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tern.ContentBuilder;

public sealed partial class BuildRules
{
    public const string FileName = "build-rules.json";

    /// <summary>
    /// The initial values here and below apply when the rules file or a single key is absent: a
    /// file with only asset_version 129 still gets "1.0.130" and 1073.
    /// </summary>
    public int AssetVersion { get; private init; } = 130;
    public string BundleVersion { get; private init; } = "1.0.130";
    public int BuildVersion { get; private init; } = 1073;
    /// <summary>
    /// Load sorts this longest folder first, and BundleFor takes the first match, so the order
    /// decides which rule wins. With no match the default tuple yields null.
    /// </summary>
    public IReadOnlyList<(string Folder, string Bundle)> Bundles { get; private init; } = [];
    /// <summary>
    /// Null publishes everything, whereas an empty list publishes nothing.
    /// </summary>
    public IReadOnlyList<string>? LuaRegistered { get; private init; }

    /// <summary>
    /// "ui/common.u" passes; "UI.u" fails on its capitals and ".u" on its first character.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_][a-z0-9_./-]*\\.u$")]
    private static partial Regex BundleNamePattern();

    public static BuildRules Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
            return new BuildRules();
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), ContentBuild.JsonOptions);
            // The clone outlives the document, which is disposed when the try block ends.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, hence the + 1.
            throw new ContentBuildException($"{path}: broken JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentBuildException($"{path}: the rules are one JSON object");

        // This instance only supplies the defaults that missing keys fall back to.
        var rules = new BuildRules();
        int asset = rules.AssetVersion, build = rules.BuildVersion;
        var display = rules.BundleVersion;
        if (root.TryGetProperty("version", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{path}: \"version\" must be an object");
            asset = Int(v, "asset_version", asset, path);
            build = Int(v, "build_version", build, path);
            if (v.TryGetProperty("bundle_version", out var bv))
                display = bv.ValueKind == JsonValueKind.String ? bv.GetString()! : throw new ContentBuildException($"{path}: \"bundle_version\" must be text");
        }
        var bundles = new List<(string, string)>();
        if (root.TryGetProperty("bundles", out var b))
        {
            if (b.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{path}: \"bundles\" maps folders to bundle names");
            foreach (var p in b.EnumerateObject())
            {
                // A value that is not text becomes "", which fails the pattern and so gets the
                // same error as a bad name.
                var name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                if (!BundleNamePattern().IsMatch(name) || name is "lua.u")
                    throw new ContentBuildException($"{path}: bundle name '{name}' for folder '{p.Name}' must be lower-case, end in \".u\" and not be \"lua.u\"");
                // InFolder expects no slash at the end, so "/UI/Common/" is stored as "UI/Common".
                // A key of "/" becomes "", which matches every path but sorts last, making it a
                // catch-all. If two keys trim to the same folder, the stable sort lets the earlier
                // one win.
                bundles.Add((p.Name.Trim('/'), name));
            }
        }
        List<string>? registered = null;
        if (root.TryGetProperty("luaRegistered", out var l))
        {
            // The kind is tested first because EnumerateArray throws on anything but an array.
            if (l.ValueKind != JsonValueKind.Array || l.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                throw new ContentBuildException($"{path}: \"luaRegistered\" is a list of folder names");
            registered = l.EnumerateArray().Select(x => x.GetString()!.Trim('/')).ToList();
        }
        return new BuildRules
        {
            AssetVersion = asset,
            BuildVersion = build,
            BundleVersion = display,
            Bundles = bundles.OrderByDescending(x => x.Item1.Length).ThenBy(x => x.Item1, StringComparer.Ordinal).ToList(),
            LuaRegistered = registered,
        };
    }

    /// <summary>The bundle a rule assigns to an asset's relative path, or null.</summary>
    public string? BundleFor(string relativePath) =>
        Bundles.FirstOrDefault(r => InFolder(relativePath, r.Folder)).Bundle;

    public bool IsRegistered(string relativePath) =>
        LuaRegistered is null || LuaRegistered.Any(f => InFolder(relativePath, f));

    /// <summary>
    /// Matches whole folder names, case-sensitively: "UI" covers "UI/a.png" but not "UIX/a.png" or
    /// "UI" itself. The length test must precede the index, which would otherwise run past the end
    /// for an equal path.
    /// </summary>
    static bool InFolder(string path, string folder) =>
        folder.Length == 0 || (path.StartsWith(folder, StringComparison.Ordinal) && path.Length > folder.Length && path[folder.Length] == '/');

    /// <summary>
    /// Only an absent key uses the fallback. A key that is present but null, "130", 1.5 or
    /// 3000000000 stops the build, so a mistyped version is not silently replaced by the default.
    /// </summary>
    static int Int(JsonElement o, string key, int fallback, string path)
    {
        if (!o.TryGetProperty(key, out var x))
            return fallback;
        return x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var n) ? n : throw new ContentBuildException($"{path}: \"{key}\" must be a 32-bit integer");
    }
}
