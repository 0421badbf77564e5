// ComponentSingleton: base of the client's component services (hub, cameras, UI). Instance finds a
// live T in the loaded scenes or makes one on a new object named after T under "Managers", the
// container that survives scene changes; destroying "Managers" takes every such service with it.
using Tern.Engine;

namespace Tern.Client;

public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>, new()
{
    public const string MANAGERS_OBJECT_NAME = "Managers";

    protected static T? mInstance;

    public bool isInitilized;

    /// <summary>The live instance, made on first use. A destroy-pending instance counts as gone.</summary>
    public static T Instance
    {
        get
        {
            if (IsUsable(mInstance)) return mInstance!;
            mInstance = null;
            foreach (var o in SceneObject.EnumerateAll())
            {
                var found = o.GetComponent<T>();
                if (IsUsable(found)) return mInstance = found!;
            }
            var obj = new SceneObject(typeof(T).Name);
            var managers = FindManagers();
            obj.Node.SetParent(managers.Node, worldPositionStays: false);
            var made = obj.AddComponent<T>();
            mInstance ??= made;
            return made;
        }
    }

    /// <summary>Whether an instance is live, without making one.</summary>
    public static bool HasInstance => IsUsable(mInstance);

    static bool IsUsable(T? c) => c is not null && !c.IsDestroyed && !c.IsDestroyPending;

    static SceneObject FindManagers()
    {
        foreach (var o in SceneObject.EnumerateAll())
            if (o.Name == MANAGERS_OBJECT_NAME && o.Node.Parent is null && !o.IsDestroyPending) return o;
        var managers = new SceneObject(MANAGERS_OBJECT_NAME);
        SceneObject.SurviveSceneChanges(managers);
        return managers;
    }

    protected override void Wake()
    {
        if (!IsUsable(mInstance)) mInstance = (T)this;
    }

    public virtual void Init() => isInitilized = true;

    /// <summary>Destroys this service's object at the end of the frame.</summary>
    public virtual void Dispose() => EngineObject.Destroy(SceneObject);

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    internal static void ForgetInstanceForTests() => mInstance = null;
}
