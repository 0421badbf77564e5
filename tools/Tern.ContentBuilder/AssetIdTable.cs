// AssetIdTable: writes "Config/Asset2ID.txt", the compact id table the client reads byte by byte:
//   N,prefix1,...,prefixN,  then one "prefixIndex*rest," per asset (id = position, from 1),
//   with "+" in front of the first entry that is published to Lua; every later entry is published too,
//   so the unpublished entries come first.
using System.Text;

namespace Tern.ContentBuilder;

internal static class AssetIdTable
{
    static readonly string[] TypeExtensions = [".prefab", ".png", ".ogg", ".usm"];

    /// <summary>Short paths of the assets (relative, with the type extension dropped when that stays unambiguous).</summary>
    public static List<(string ShortPath, bool Registered)> ShortPaths(IEnumerable<SourceAsset> assets, BuildRules rules)
    {
        var list = assets.Where(a => !a.IsLua).ToList();
        var stems = list.GroupBy(a => Stem(a.RelativePath), StringComparer.OrdinalIgnoreCase)
                        .ToDictionary(g => g.Key, g => g.Count(), StringComparer.OrdinalIgnoreCase);
        var result = new List<(string, bool)>();
        foreach (var a in list)
        {
            var ext = Path.GetExtension(a.RelativePath);
            var shortPath = TypeExtensions.Contains(ext, StringComparer.Ordinal) && stems[Stem(a.RelativePath)] == 1
                ? Stem(a.RelativePath)
                : a.RelativePath;
            foreach (var c in shortPath)
                if (c is ',' or '*' or '+' or > '\u007e' or < ' ')
                    throw new ContentBuildException($"{a.SourceFile}: the asset-id table cannot hold the character '{c}' of '{shortPath}' (use ASCII without ',', '*' or '+')");
            result.Add((shortPath, rules.IsRegistered(a.RelativePath)));
        }
        return result;
    }

    public static string Build(IEnumerable<(string ShortPath, bool Registered)> entries)
    {
        var ordered = entries.OrderBy(e => e.Registered).ThenBy(e => e.ShortPath, StringComparer.Ordinal).ToList();
        var prefixes = ordered.Select(e => Prefix(e.ShortPath)).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
        var index = prefixes.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => x.i, StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append(prefixes.Count).Append(',');
        foreach (var p in prefixes)
            sb.Append(p).Append(',');
        var registering = false;
        foreach (var (path, registered) in ordered)
        {
            if (registered && !registering)
            {
                sb.Append('+');
                registering = true;
            }
            var prefix = Prefix(path);
            sb.Append(index[prefix]).Append('*').Append(path, prefix.Length, path.Length - prefix.Length).Append(',');
        }
        return sb.ToString();
    }

    static string Prefix(string shortPath)
    {
        var slash = shortPath.LastIndexOf('/');
        return slash < 0 ? "" : shortPath[..(slash + 1)];
    }

    static string Stem(string relativePath)
    {
        var ext = Path.GetExtension(relativePath);
        return relativePath[..^ext.Length];
    }
}
