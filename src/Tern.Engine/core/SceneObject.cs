// SceneObject: a named object in a scene with a node (position in the hierarchy), a layer, a tag
// and components. Switching an object on or off cascades enable/disable calls through its
// children; destroying it destroys its children.

namespace Tern.Engine;

public class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    // The frame's own passes ask every UI node for the same few components; the answers are kept until
    // the list changes. A slot per kind asked (numbered by the folder that asks), a bit per slot looked up.
    internal const int LookupSlots = 8;
    private Component?[]? _lookups;
    private int _lookedUp;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";
    internal Scene? scene;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, SceneManager.ActiveSceneForNewObjects()) { }

    public SceneObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal SceneObject(string name, Scene target)
    {
        EngineState.AssertMainThread();
        Name = name;
        Node = new SceneNode(this);
        scene = target;
        target.roots.Add(this);
    }

    public SceneNode Node { get; }

    /// <summary>The scene this object's root lives in.</summary>
    public Scene Scene => scene ?? throw new InvalidOperationException("object has no scene");

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and its scene not still being built.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (!n.SceneObject._activeSelf) return false;
                if (n.Parent is null) return n.SceneObject.scene is not { IsHeld: true };
            }
            return true;
        }
    }

    /// <summary>Index 0..31; see <see cref="ObjectLayers"/> for the named ones.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActivation(now);
    }

    /// <summary>Runs wake/enable (or disable) through this subtree after its active-in-hierarchy state changed.</summary>
    internal void PropagateActivation(bool nowActive)
    {
        if (nowActive)
        {
            // Children first are not yet reachable by Find during their parent's wake in a classic engine;
            // parent first keeps references set in Wake usable by children.
            foreach (var c in components.ToArray())
            {
                if (IsDestroyed || !ActiveInHierarchy) return;
                c.OnHierarchyActivated();
            }
        }
        else
        {
            foreach (var c in components.ToArray()) c.OnHierarchyDeactivated();
        }
        foreach (var child in Node.ChildrenSnapshot())
        {
            if (child.SceneObject._activeSelf && !child.SceneObject.IsDestroyed)
                child.SceneObject.PropagateActivation(nowActive);
        }
    }

    /// <summary>
    /// A copy of <paramref name="original"/> and everything below it, placed under <paramref name="parent"/>
    /// (or at the root of the active scene). References into the copied hierarchy point at the copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneNode? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete Component type", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.FullName}"));
        return AddComponentInstance(c);
    }

    private Component AddComponentInstance(Component c)
    {
        EngineState.AssertMainThread();
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        components.Add(c);
        ForgetLookUps();
        SceneNode.placementVersion++;
        EngineState.RegisterComponent(c);
        if (ActiveInHierarchy) c.OnHierarchyActivated();
        return c;
    }

    /// <summary>
    /// <see cref="GetComponent{T}"/> remembered in <paramref name="slot"/> until a component is added or
    /// removed (or the one found is destroyed). A slot always asks for the same type.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T? LookUp<T>(int slot) where T : Component
    {
        if ((_lookedUp & (1 << slot)) != 0 && _lookups![slot] is var c && (c is null || !c.IsDestroyed)) return (T?)c;
        return LookUpAgain<T>(slot);
    }

    private T? LookUpAgain<T>(int slot) where T : Component
    {
        var found = GetComponent<T>();
        (_lookups ??= new Component?[LookupSlots])[slot] = found;
        _lookedUp |= 1 << slot;
        return found;
    }

    /// <summary>The component list changed: every remembered look-up is asked again.</summary>
    internal void ForgetLookUps() => _lookedUp = 0;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First match on this object or its descendants (depth first, in sibling order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches on this object and its descendants; inactive objects only when asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Node.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// First active object named <paramref name="name"/> in the loaded scenes; a name with '/' is a path
    /// from a root ("Managers/UIManager").
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        bool rooted = name.StartsWith('/');
        foreach (var s in SceneManager.SearchableScenes())
        {
            foreach (var root in s.roots.ToArray())
            {
                var found = path.Length > 1 || rooted ? FindPath(root, path) : FindByName(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o._activeSelf) return null;
        if (o.Name == name && o.ActiveInHierarchy) return o;
        foreach (var child in o.Node.Children)
        {
            var f = FindByName(child.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindPath(SceneObject root, string[] path)
    {
        if (root.Name != path[0]) return null;
        var node = root.Node;
        for (int i = 1; i < path.Length && node is not null; i++) node = node.FindChild(path[i]);
        return node is not null && node.SceneObject.ActiveInHierarchy ? node.SceneObject : null;
    }

    /// <summary>All active objects with the tag, across loaded scenes.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in SceneManager.SearchableScenes())
            foreach (var root in s.roots.ToArray())
                CollectTagged(root, tag, list);
        return list.ToArray();
    }

    public static SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> list)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        if (o._tag == tag) list.Add(o);
        foreach (var child in o.Node.Children) CollectTagged(child.SceneObject, tag, list);
    }

    /// <summary>
    /// Moves the object's root (with everything under it) to the scene that survives scene changes.
    /// NOTE: applies to the whole root; a child cannot outlive a parent that a scene change destroys.
    /// </summary>
    public static void SurviveSceneChanges(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        var root = o.Node.Root.SceneObject;
        SceneManager.MoveRootToScene(root, SceneManager.PersistentScene);
    }

    /// <summary>Every object of the loaded scenes (including the persistent one), active or not.</summary>
    public static IEnumerable<SceneObject> EnumerateAll()
    {
        foreach (var s in SceneManager.SearchableScenes())
            foreach (var root in s.roots.ToArray())
                foreach (var o in root.Node.EnumerateSubtree())
                    yield return o.SceneObject;
    }

    internal override void OnDestroyScheduled()
    {
        foreach (var n in Node.EnumerateSubtree()) n.SceneObject.IsDestroyPending = true;
    }

    internal override void DestroyNow()
    {
        var subtree = Node.EnumerateSubtree().Select(n => n.SceneObject).ToList();
        foreach (var o in subtree) o.IsDestroyPending = true;
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
                c.OnHierarchyDeactivated();
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
                c.CallDestroyHandlers();
        Node.DetachForDestroy();
        foreach (var o in subtree)
        {
            foreach (var c in o.components.ToArray()) c.FinishDestroy();
            o.components.Clear();
            o.ForgetLookUps();
            SceneNode.placementVersion++;
            o.MarkDestroyed();
        }
    }
}
