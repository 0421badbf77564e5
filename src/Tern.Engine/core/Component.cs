// Component: behaviour attached to a scene object.
// Call order: Wake when it first finds its object active in hierarchy (at once when added to an active
// object); OnEnable whenever it becomes enabled and active; Start once, before its first Update, at the
// start phase of the next frame; Update / LateUpdate each frame while active and enabled; OnDisable when
// it or its object stops being active; OnDestroy at the end of the frame it was destroyed in (only if
// it was awake). Errors thrown by any of these are logged per call and never stop the frame.
using System.Collections;

namespace Tern.Engine;

public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool woken;
    internal bool enableCalled;
    internal bool started;
    internal bool startQueued;
    internal bool unregistered;
    internal List<Routine>? routines;

    // Whether the type has an Update / LateUpdate of its own: the frame passes skip the others (most UI
    // components have neither, and an empty call each frame for each of thousands adds up).
    internal readonly bool hasUpdate, hasLateUpdate;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> s_hooks = new();

    protected Component()
    {
        (hasUpdate, hasLateUpdate) = s_hooks.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
    }

    private static bool Overrides(Type type, string name)
    {
        try
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                Type.EmptyTypes);
            return m is null || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
    }

    public SceneObject SceneObject =>
        _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public SceneNode Node => SceneObject.Node;

    /// <summary>The object's name; components share it.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _owner is null) return;
            if (value)
            {
                if (woken && _owner.ActiveInHierarchy) CallEnable();
            }
            else if (enableCalled)
            {
                enableCalled = false;
                Invoke(OnDisable, "OnDisable");
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && enableCalled && !IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected virtual void Wake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Starts a stepwise routine on this component. The first step runs inside this call. The routine
    /// stops when this component is destroyed or its object is deactivated (not when only the component is
    /// disabled).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (IsDestroyed || IsDestroyPending || _owner is null || !_owner.ActiveInHierarchy)
        {
            EngineLog.LogError($"Routine couldn't be started because '{Name}' is inactive or destroyed");
            r.Finish();
            return r;
        }
        (routines ??= new()).Add(r);
        EngineState.Routines.Add(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Host != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Finish();
        routines.Clear();
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void OnHierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!woken)
        {
            woken = true;
            Invoke(Wake, "Wake");
            if (IsDestroyed || _owner is null || !_owner.ActiveInHierarchy) return;
        }
        if (_enabled && !enableCalled) CallEnable();
    }

    private void CallEnable()
    {
        enableCalled = true;
        Invoke(OnEnable, "OnEnable");
        if (!started && !startQueued && !IsDestroyed)
        {
            startQueued = true;
            EngineState.PendingStarts.Add(this);
        }
    }

    internal void OnHierarchyDeactivated()
    {
        if (enableCalled)
        {
            enableCalled = false;
            Invoke(OnDisable, "OnDisable");
        }
        StopAllRoutines();
    }

    internal void RunStart()
    {
        started = true;
        Invoke(Start, "Start");
    }

    // The per-frame calls stay delegate-free: a method group would allocate on every call.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineLog.LogException(e, this, "Update"); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineLog.LogException(e, this, "LateUpdate"); }
    }

    internal void CallDestroyHandlers()
    {
        if (!woken) return;
        woken = false;
        Invoke(OnDestroy, "OnDestroy");
    }

    internal void FinishDestroy()
    {
        StopAllRoutines();
        EngineState.UnregisterComponent(this);
        MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        OnHierarchyDeactivated();
        CallDestroyHandlers();
        if (_owner is { } owner && owner.components.Remove(this))
        {
            owner.ForgetLookUps();
            SceneNode.placementVersion++;
        }
        FinishDestroy();
    }

    private void Invoke(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this, what);
        }
    }
}
