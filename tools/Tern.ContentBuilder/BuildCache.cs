using System.Text.Json;

namespace Tern.ContentBuilder;

// The incremental-build record kept in the output folder: per bundle the fingerprint of its inputs and
// the file it produced, plus every file the last build wrote (so stale ones can go).
internal sealed class BuildCache
{
    public sealed record Entry(string Fingerprint, string FileName, string Hash, long Size);

    public SortedDictionary<string, Entry> Bundles { get; set; } = new(StringComparer.Ordinal);
    public SortedSet<string> Files { get; set; } = new(StringComparer.Ordinal);

    public static BuildCache Load(string path)
    {
        if (!File.Exists(path))
            return new BuildCache();
        try
        {
            return JsonSerializer.Deserialize<BuildCache>(File.ReadAllText(path)) ?? new BuildCache();
        }
        catch (JsonException)
        {
            // A damaged cache only costs a full rebuild.
            return new BuildCache();
        }
    }

    public void Save(string path)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }
}
