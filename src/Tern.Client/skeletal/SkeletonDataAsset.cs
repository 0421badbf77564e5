// SkeletonDataAsset: a skeleton file and its atlas texture, loaded through the resource manager. In a
// bundle the file is the binary form; in the source folder it is JSON, read against the atlas's sprites.
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Skeleton;

namespace Tern.Client.Skeletal;

public sealed class SkeletonDataAsset
{
    public SkeletonDataAsset(SkeletonData data, Texture? atlas)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Atlas = atlas;
    }

    public SkeletonData Data { get; }
    public Texture? Atlas { get; }

    /// <summary>The skeleton at <paramref name="path"/> (e.g. "Assets/…/role.skel") with its atlas; none (and one error line) when either is missing or bad.</summary>
    public static SkeletonDataAsset? Load(string path)
    {
        var fileRecord = ResourceManager.InternalLoadAsset(path, typeof(DataAsset), EUnloadWay.Temp20, null, false);
        fileRecord?.LoadImmediate();
        if (fileRecord?.asset is not DataAsset file)
        {
            EngineLog.LogError($"SkeletonDataAsset: no skeleton file '{path}'");
            return null;
        }
        var dir = path.Replace('\\', '/');
        dir = dir.Contains('/') ? dir[..dir.LastIndexOf('/')] : "";
        Texture? atlas = null;
        EngineObject[] sprites = [];
        string AtlasPath(string name) => dir.Length == 0 ? name : dir + "/" + name;
        try
        {
            SkeletonData data;
            if (SkeletonBinary.IsBinary(file.Bytes))
            {
                data = SkeletonBinary.Read(file.Bytes);
                atlas = LoadAtlas(AtlasPath(data.Atlas), out _);
            }
            else
                data = SkeletonLoader.Load(file.Bytes, name =>
                {
                    atlas = LoadAtlas(AtlasPath(name), out sprites);
                    return atlas is null ? null : SkeletonLoader.PageOf(atlas, sprites.OfType<Sprite>());
                });
            if (atlas is null) EngineLog.LogError($"SkeletonDataAsset: '{path}' has no atlas '{AtlasPath(data.Atlas)}'");
            return new SkeletonDataAsset(data, atlas);
        }
        catch (FormatException e)
        {
            EngineLog.LogError($"SkeletonDataAsset: '{path}': {e.Message}");
            return null;
        }
    }

    static Texture? LoadAtlas(string path, out EngineObject[] sprites)
    {
        sprites = [];
        // All the image's objects: asked for textures only, a source folder's record would keep no sprites.
        var record = ResourceManager.InternalLoadAsset(path, typeof(EngineObject), EUnloadWay.Temp20, null, true);
        if (record is null) return null;
        record.LoadImmediate();
        // The skeleton draws from it for as long as it lives.
        record.Retain();
        sprites = record.subAssets ?? [];
        return record.asset as Texture ?? sprites.OfType<Texture>().FirstOrDefault();
    }

    /// <summary>Shows this skeleton on a world renderer (a new skeleton and animation state).</summary>
    public void ApplyTo(SkeletonRenderer renderer)
    {
        renderer.Data = Data;
        renderer.Atlas = Atlas;
    }

    public void ApplyTo(SkeletonGraphic graphic)
    {
        graphic.Data = Data;
        graphic.Atlas = Atlas;
    }
}
