// Asset: one object loaded out of the content, with a release delay: when nobody holds it any more it
// stays loaded for its unload way's delay before it goes to the manager's unused list, so that objects
// used again soon are not reloaded. Its reference count moves only through Retain, Release and the
// manager's object references, never through load requests.
// NOTE: the engine's own asset base is Tern.Engine.Assets.AssetObject; this is the client's record of one.
using Tern.Engine;
using Tern.Engine.Assets;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Resources;

public abstract class Asset : Resource, IWaitCondition
{
    public readonly List<Action<Asset>> completed = [];
    public EngineObject? asset;
    public EngineObject[]? subAssets;
    public Type type = typeof(EngineObject);
    public bool isSubAssets;
    public uint timer;
    public float delay = 5f;

    readonly Action releaseTimerFired;

    protected Asset()
    {
        isLoadIncreaseRefer = false;
        releaseTimerFired = OnReleaseTimer;
    }

    bool IWaitCondition.keepWaiting => !isDone;

    public T? Get<T>() where T : class => asset as T;

    /// <summary>Seconds an unreferenced asset of this unload way stays loaded; −1 = until the timer's next pass.</summary>
    public static float GetUnloadDelay(EUnloadWay unloadWay) => unloadWay switch
    {
        EUnloadWay.Temp0 => 1f,
        EUnloadWay.Temp5 => 5f,
        EUnloadWay.Temp10 => 10f,
        EUnloadWay.Temp20 => 15f,
        _ => -1f,
    };

    public void UpdateUnloadDelay(EUnloadWay unloadWay) => delay = GetUnloadDelay(unloadWay);

    public virtual void OnLoaded(EngineObject? target)
    {
        asset = target;
        Finish(target is null ? "not exist" : null);
    }

    public override void OnStartLoad() => IsUnloadable = GetAssetUnloadable();

    /// <summary>Templates are never unloaded object by object; they go when their bundle closes.</summary>
    public virtual bool GetAssetUnloadable() => type != typeof(TemplateAsset);

    public override void OnComplete()
    {
        if (reference == 0 && timer == 0)
            StartReleaseTimer();
        if (completed.Count == 0)
            return;
        var called = completed.ToArray();
        foreach (var cb in called)
        {
            try
            {
                cb(this);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        foreach (var cb in called)
            completed.Remove(cb);
    }

    public override void Release()
    {
        if (reference > 0)
        {
            reference--;
            if (reference > 0)
                return;
        }
        if (timer == 0)
            StartReleaseTimer();
    }

    void StartReleaseTimer() => timer = Timer.Add(delay, releaseTimerFired);

    // The timer service recycles a fired timer's id at once: forget it rather than delete it.
    void OnReleaseTimer()
    {
        timer = 0;
        OnRealReleaseAsset();
    }

    public void OnRealReleaseAsset()
    {
        KillTimer();
        reference = 0;
        if (!ResourceManager.Unused.Contains(this))
            ResourceManager.Unused.Add(this);
        OnUnused();
    }

    public override void OnUnused() => completed.Clear();

    public override void OnUnload()
    {
        subAssets = null;
        asset = null;
    }

    public void Retain()
    {
        KillTimer();
        reference++;
    }

    public void KillTimer()
    {
        if (timer == 0)
            return;
        Timer.Delete(timer);
        timer = 0;
    }
}
