// Resource: base of every record the resource manager drives (bundles, dependency sets, assets): a load
// state, progress, failure text and a reference count. Records being loaded sit in the manager's
// Loading list and are stepped each frame; records nobody holds sit in its Unused list until unloaded.
using Tern.Client.Logging;

namespace Tern.Client.Resources;

public abstract class Resource
{
    public LoadState state = LoadState.Wait;
    /// <summary>The record's key: a bundle's local file path, else the asset path.</summary>
    public string assetPath = "";
    public string? error;
    public float progress;
    public int reference;
    public bool IsBundle;
    /// <summary>Whether each Load adds a reference (bundles and dependency sets; not assets).</summary>
    public bool isLoadIncreaseRefer = true;
    public bool IsUnloadable = true;

    public virtual bool unused => reference <= 0;

    public bool isDone => state is LoadState.Success or LoadState.Failure or LoadState.Unloaded;

    /// <summary>Record kind named in failure lines.</summary>
    protected virtual string KindName => GetType().Name;

    public virtual void Finish(string? error)
    {
        this.error = error;
        state = string.IsNullOrEmpty(error) ? LoadState.Success : LoadState.Failure;
        progress = 1f;
    }

    public abstract void OnUnload();

    public virtual void OnStartLoad() { }

    public virtual void OnComplete() { }

    public virtual void OnUnused() { }

    public abstract void LoadImmediate();

    public virtual void Release()
    {
        if (reference <= 0)
            return;
        reference--;
        if (reference == 0)
        {
            ResourceManager.Unused.Add(this);
            OnUnused();
        }
    }

    public virtual void Update() { }

    /// <summary>Requests the record: back from the unused list, into the loading list, and started if new.</summary>
    public void Load()
    {
        if (state != LoadState.Wait && reference <= 0)
            ResourceManager.Unused.Remove(this);
        ResourceManager.Loading.Add(this);
        if (isLoadIncreaseRefer)
            reference++;
        if (state == LoadState.Wait)
        {
            progress = 0f;
            state = LoadState.Loading;
            OnStartLoad();
        }
    }

    /// <summary>Unloads once; false when already unloaded.</summary>
    public bool Unload()
    {
        if (state == LoadState.Unloaded)
            return false;
        OnUnload();
        state = LoadState.Unloaded;
        return true;
    }

    /// <summary>Called by the manager when the record left the loading list done: logs and releases a failure, then completes.</summary>
    public void Complete()
    {
        if (state == LoadState.Failure)
        {
            Logger.Error("[{0}]:: Load asset failure {1} with error: {2}", KindName, assetPath, error);
            Release();
        }
        OnComplete();
    }
}
