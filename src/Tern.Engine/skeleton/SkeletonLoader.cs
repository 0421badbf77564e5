// SkeletonLoader: skeleton data from a file's bytes, whichever form they are in: the binary form of the
// bundles, or the JSON source form (development mode), which needs its atlas's regions.
using Tern.Engine.Assets;

namespace Tern.Engine.Skeleton;

public static class SkeletonLoader
{
    /// <summary>Reads either form; throws <see cref="FormatException"/> for bad data.</summary>
    public static SkeletonData Load(byte[] bytes, Func<string, AtlasPage?> atlasForSource)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (SkeletonBinary.IsBinary(bytes)) return SkeletonBinary.Read(bytes);
        string json;
        try
        {
            json = new System.Text.UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (ArgumentException e)
        {
            throw new FormatException("a skeleton is neither binary nor UTF-8 JSON", e);
        }
        var path = SkeletonJson.AtlasOf(json);
        var page = atlasForSource(path) ?? throw new FormatException($"the atlas '{path}' is not loaded");
        return SkeletonJson.Read(json, page);
    }

    /// <summary>The atlas page of a texture and its sprites.</summary>
    public static AtlasPage PageOf(Texture texture, IEnumerable<Sprite> sprites) =>
        new(texture.Width, texture.Height, sprites.Where(s => ReferenceEquals(s.Texture, texture))
            .Select(s => new AtlasRegion(s.Name, (int)s.Rect.X, (int)s.Rect.Y, (int)s.Rect.Width, (int)s.Rect.Height)).ToList());
}
