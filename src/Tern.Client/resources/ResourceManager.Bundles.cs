using Tern.Client.Storage;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Opens a bundle of the manifest by name; one more reference each call.</summary>
    /// <exception cref="NullReferenceException">An empty name: a programming error.</exception>
    public static GameBundle InternalLoadBundle(string name, Action<ContentBundle?>? callback)
    {
        if (string.IsNullOrEmpty(name))
            throw new NullReferenceException("InternalLoadBundle: the bundle name is empty");
        if (!VersionControl.ContainsBundle(name))
        {
            // Not a bundle of the content: a failed record (logged once it completes), never a file path.
            var missing = GameBundle.Create(name, name, null);
            missing.reference = 1;
            missing.Finish("bundle \"" + name + "\" is not in the manifest");
            Loading.Add(missing);
            callback?.Invoke(null);
            return missing;
        }
        var path = VersionControl.GetBundlePath(name);
        if (!ResourceCache.TryGetValue(path, out var res) || res is not GameBundle bundle)
        {
            if (AssetBundles.Remove(name, out var leftOpen))
                leftOpen.Close(false);
            bundle = GameBundle.Create(path, name, callback);
            ResourceCache[path] = bundle;
        }
        else if (callback is not null)
        {
            // A later caller hears about the same open, once it is done.
            if (bundle.isDone)
                callback(bundle.assetBundle);
            else
                bundle.onLoadComplete += callback;
        }
        bundle.Load();
        return bundle;
    }

    public static GameBundle LoadBundleAsync(string name, Action<ContentBundle?>? callback) => InternalLoadBundle(name, callback);

    public static ContentBundle? LoadBundle(string name)
    {
        var bundle = InternalLoadBundle(name, null);
        bundle.LoadImmediate();
        return bundle.assetBundle;
    }
}
