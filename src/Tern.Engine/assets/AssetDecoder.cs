/*
 * Builds asset objects from payload bytes according to the entry's kind, for ContentBundle.Store,
 * which caches the array. Decode then gives each object the entry's path and names the unnamed
 * ones. A texture also yields its sprites, while a material looks up its textures in the open
 * bundles, which may decode further entries on the way.
 */
using System.Text;

namespace Tern.Engine.Assets;

// Turns a checked payload into its objects: the main asset first, then its sub-assets.
internal static class AssetDecoder
{
    public static AssetObject[] Decode(ContentBundleEntry entry, byte[] bytes)
    {
        // Store wraps a FormatException from here, such as the one for an unknown kind, in a
        // ContentBundleException and caches nothing.
        var objects = entry.Kind switch
        {
            AssetKind.Text => [new TextFile(bytes)],
            AssetKind.Texture => DecodeTexture(entry, bytes),
            AssetKind.Audio => [new AudioClip(bytes)],
            AssetKind.Shader => [Shader.Parse(Utf8(bytes))],
            AssetKind.Material => [Material.Create(MaterialDefinition.Parse(Utf8(bytes)), ResolveTexture)],
            AssetKind.Template => [new TemplateAsset(Utf8(bytes))],
            AssetKind.Data => new AssetObject[] { new DataAsset(bytes) },
            _ => throw new FormatException($"unknown asset kind {entry.Kind}"),
        };
        // "UI/icon.png" gives "icon"; sprites that already have a name keep it.
        var stem = Path.GetFileNameWithoutExtension(entry.Name);
        foreach (var o in objects)
        {
            o.AssetPath = entry.Name;
            // A shader's name is its program name; everything else is named after its file.
            if (o is not Shader && o.Name.Length == 0)
                o.Name = stem;
        }
        return objects;
    }

    static AssetObject[] DecodeTexture(ContentBundleEntry entry, byte[] bytes)
    {
        var texture = new Texture(bytes);
        var sheet = entry.Meta.Length == 0
            ? SpriteSheet.Whole(Path.GetFileNameWithoutExtension(entry.Name), texture.Width, texture.Height)
            : SpriteSheet.Parse(entry.Meta, texture.Width, texture.Height);
        // LoadAsset returns the first object that fits the type, so the texture precedes its
        // sprites: three sprites make four objects, the texture at index 0.
        var result = new AssetObject[1 + sheet.Sprites.Count];
        result[0] = texture;
        for (var i = 0; i < sheet.Sprites.Count; i++)
        {
            var s = sheet.Sprites[i];
            result[i + 1] = new Sprite(texture, s.Rect, s.Pivot, sheet.PixelsPerUnit, s.Border) { Name = s.Name };
        }
        return result;
    }

    // Material textures usually live in dependency bundles, which the loader opened first.
    static Texture? ResolveTexture(string path) =>
        ContentBundle.LoadFromOpenBundles(path, typeof(Texture)) as Texture;

    static string Utf8(byte[] bytes) => TextFile.DecodeUtf8(bytes);
}
