// SkeletonBuild: a source skeleton (JSON) checked against its atlas and turned into the binary form the
// bundles carry. Faults are build errors naming the file and the element.
using Tern.Engine.Assets;
using Tern.Engine.Skeleton;

namespace Tern.ContentBuilder;

static class SkeletonBuild
{
    /// <summary>The binary bytes and the atlas's path relative to the asset root.</summary>
    public static (byte[] Bytes, string AtlasRel) Pack(string file, string rel, string root)
    {
        string json;
        try
        {
            json = new System.Text.UTF8Encoding(false, true).GetString(File.ReadAllBytes(file)).TrimStart('\uFEFF');
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"{file}: not UTF-8 text", e);
        }
        var atlas = SkeletonJson.AtlasOf(json);
        if (atlas.Length == 0)
            throw new ContentBuildException($"{file}: names no \"atlas\" (the PNG beside it that holds the parts)");
        var dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
        var atlasRel = Normalise(dir.Length == 0 ? atlas : dir + "/" + atlas);
        if (atlasRel is null || !atlasRel.EndsWith(".png", StringComparison.Ordinal))
            throw new ContentBuildException($"{file}: atlas '{atlas}' is not a PNG inside the asset folder");
        var png = Path.Combine(root, atlasRel);
        var sheet = png + SourceAssetReader.SheetSuffix;
        if (!File.Exists(png))
            throw new ContentBuildException($"{file}: atlas '{atlas}' does not exist ({png})");
        if (!File.Exists(sheet))
            throw new ContentBuildException($"{file}: atlas '{atlas}' has no sprite sheet ({sheet}) naming its regions");
        try
        {
            var page = Page(File.ReadAllBytes(png), File.ReadAllText(sheet));
            var data = SkeletonJson.Read(json, page);
            var bytes = SkeletonBinary.Write(data);
            SkeletonBinary.Read(bytes); // the form the client reads must read back
            return (bytes, atlasRel);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException($"{file}: {e.Message}", e);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentBuildException($"{file}: atlas sheet {sheet}: {e.Message}", e);
        }
    }

    /// <summary>An atlas page from a PNG and its sprite sheet: sprite rects become regions.</summary>
    public static AtlasPage Page(byte[] png, string sheetJson)
    {
        var (w, h) = PngInfo.ReadSize(png);
        var sheet = SpriteSheet.Parse(sheetJson, w, h);
        return new AtlasPage(w, h, sheet.Sprites.Select(s => new AtlasRegion(s.Name, (int)s.Rect.X, (int)s.Rect.Y, (int)s.Rect.Width, (int)s.Rect.Height)).ToList());
    }

    static string? Normalise(string path)
    {
        var parts = new List<string>();
        foreach (var p in path.Split('/'))
        {
            if (p is "" or ".") continue;
            if (p == "..")
            {
                if (parts.Count == 0) return null;
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(p);
        }
        return string.Join('/', parts);
    }
}
