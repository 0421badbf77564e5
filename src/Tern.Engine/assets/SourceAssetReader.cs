// SourceAssetReader: reads an asset straight from its source file, the way the content builder packs it,
// so that development mode (no bundles) and built bundles give the same objects: the same extension
// table, the same sprite-sheet sidecar ("<name>.png.sheet.json") and the same decoder.
namespace Tern.Engine.Assets;

public static class SourceAssetReader
{
    /// <summary>Suffix of a PNG's sprite-sheet sidecar file.</summary>
    public const string SheetSuffix = ".sheet.json";

    static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal)
    {
        [".prefab"] = AssetKind.Template,
        [".png"] = AssetKind.Texture,
        [".ogg"] = AssetKind.Audio,
        [".wav"] = AssetKind.Audio,
        [".bytes"] = AssetKind.Text,
        [".txt"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".shader"] = AssetKind.Shader,
        [".mat"] = AssetKind.Material,
        [".anim"] = AssetKind.Data,
        [".asset"] = AssetKind.Data,
        // A skeleton: JSON in the source folder, its binary form in bundles (both read by the skeleton runtime).
        [".skel"] = AssetKind.Data,
    };

    /// <summary>Extensions the builder packs as bundle assets (".lua" is a chunk source, not a bundle asset).</summary>
    public static IEnumerable<string> BundleExtensions => Kinds.Keys.Where(k => k != ".lua");

    /// <summary>The kind an extension (with its dot, case-sensitive) is packed as; false when unknown.</summary>
    public static bool TryGetKind(string extension, out AssetKind kind) => Kinds.TryGetValue(extension ?? "", out kind);

    /// <summary>
    /// Reads and decodes one source file. <paramref name="assetPath"/> names the objects (their
    /// <see cref="Asset.AssetPath"/>); a PNG takes its sprites from the sidecar beside it when there is one.
    /// Throws <see cref="IOException"/> naming the file when it is missing, of an unknown type or malformed.
    /// </summary>
    public static AssetObject[] Read(string file, string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var ext = Path.GetExtension(file);
        if (!Kinds.TryGetValue(ext, out var kind))
            throw Fail(file, $"unknown asset type '{ext}'", null);
        byte[] bytes;
        var meta = "";
        try
        {
            bytes = File.ReadAllBytes(file);
            if (kind == AssetKind.Texture && File.Exists(file + SheetSuffix))
            {
                var (w, h) = PngInfo.ReadSize(bytes);
                meta = SpriteSheet.Parse(TextFile.DecodeUtf8(File.ReadAllBytes(file + SheetSuffix)), w, h).ToJson();
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fail(file, "file not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            throw Fail(file, e.Message, e);
        }
        var entry = new ContentBundleEntry(assetPath, kind, BundleCompression.Raw, 0, bytes.Length, bytes.Length, [], meta);
        try
        {
            return AssetDecoder.Decode(entry, bytes);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidDataException)
        {
            throw Fail(file, $"cannot be decoded: {e.Message}", e);
        }
    }

    static IOException Fail(string file, string reason, Exception? inner) => new($"Source asset '{file}': {reason}", inner);
}
