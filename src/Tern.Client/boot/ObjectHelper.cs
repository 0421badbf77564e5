// ObjectHelper: tells a script once when a scene object goes (destroyed, or torn down through Destroy).
using Tern.Engine;

namespace Tern.Client.Boot;

public sealed class ObjectHelper : Component, IDestroy
{
    public Action<SceneObject>? callbacks;
    public bool bDisposed;

    /// <summary>The object's helper, added when missing; null for no object.</summary>
    public static ObjectHelper? Get(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return null;
        return obj!.GetComponent<ObjectHelper>() ?? obj.AddComponent<ObjectHelper>();
    }

    public void RegisterCallback(Action<SceneObject>? cb) => callbacks = cb;

    public void ClearCallback() => callbacks = null;

    /// <summary>Runs the destroy handling now, then destroys this helper (onlySelf) or its whole object.</summary>
    public void Destroy(bool onlySelf = true)
    {
        HandleDestroy();
        if (onlySelf) EngineObject.Destroy(this);
        else EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => HandleDestroy();

    void HandleDestroy()
    {
        if (bDisposed) return;
        bDisposed = true;
        var cb = callbacks;
        callbacks = null;
        if (cb is null) return;
        try
        {
            cb(SceneObject);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
