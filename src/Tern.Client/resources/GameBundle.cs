// GameBundle: one open content bundle file, shared by every dependency set that needs it.
// "lua.u" and "shader.u" are never unloaded while the client runs.
using Tern.Client.Storage;
using Tern.Engine.Assets;

namespace Tern.Client.Resources;

/// <summary>
/// Load starts the open through OnStartLoad; Update then polls the request on each step, or
/// LoadImmediate completes it at once. Both ways meet in OnLoaded, which settles the state, lists
/// an opened bundle in ResourceManager.AssetBundles and tells the waiting callers. OnUnload closes
/// the bundle and takes it off that list again.
/// </summary>
public sealed class GameBundle : Resource
{
    public static readonly List<string> PermanetBundles = ["lua.u", "shader.u"];

    public string name = "";
    public ContentBundle? assetBundle;
    public long size;
    public ContentBundleRequest? request;
    public Action<ContentBundle?>? onLoadComplete;

    public static GameBundle Create(string assetPath, string name, Action<ContentBundle?>? callback) => new()
    {
        assetPath = assetPath,
        name = name,
        IsBundle = true,
        onLoadComplete = callback,
        IsUnloadable = !PermanetBundles.Contains(name),
    };

    public override void OnStartLoad()
    {
        size = VersionControl.GetBundleSize(name);
        request = ContentBundle.OpenAsync(assetPath);
    }

    public override void Update()
    {
        if (state != LoadState.Loading || request is null)
            return;
        progress = request.Progress;
        if (request.IsDone)
            OnLoaded(request.Bundle);
    }

    /// <summary>
    /// Finish runs before the callbacks, so one that asks for this bundle again finds it done and
    /// is answered directly. The delegate is cleared before it is invoked, so no caller hears
    /// twice.
    /// </summary>
    void OnLoaded(ContentBundle? bundle)
    {
        assetBundle = bundle;
        // The engine's reason (missing, truncated, garbled) is kept beside the fixed text.
        var reason = request?.Error;
        Finish(bundle is null ? (string.IsNullOrEmpty(reason) ? "assetBundle == null" : "assetBundle == null: " + reason) : null);
        if (bundle is not null)
            ResourceManager.AssetBundles[name] = bundle;
        request = null;
        var cb = onLoadComplete;
        onLoadComplete = null;
        cb?.Invoke(bundle);
    }

    public override void LoadImmediate()
    {
        if (isDone)
            return;
        // Still in Wait, so no open was ever started: the record fails instead of waiting.
        if (request is null)
        {
            Finish("request == null");
            return;
        }
        request.Complete();
        OnLoaded(request.Bundle);
        request = null;
    }

    public override void Release()
    {
        if (reference <= 0)
            return;
        reference--;
        // Unlike the base method, a permanent bundle may reach zero references here without
        // entering the Unused list.
        if (reference == 0 && IsUnloadable)
        {
            ResourceManager.Unused.Add(this);
            OnUnused();
        }
    }

    public override void OnUnload()
    {
        // A failed open left no bundle, so there is nothing to close or to take off the list.
        if (assetBundle is null)
            return;
        assetBundle.Close(true);
        assetBundle = null;
        ResourceManager.AssetBundles.Remove(name);
    }
}
