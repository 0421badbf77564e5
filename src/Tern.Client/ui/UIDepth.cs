// UIDepth: keeps a nested canvas and the effect renderers under it drawing at an order relative to the
// window above it (inherit: window order + increase) or at a fixed order. Re-applied whenever the window
// gets a new order. It registers with the window when enabled, or when the window is added later (a
// template made without one gets its window afterwards).
using Tern.Engine;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class UIDepth : Component
{
    public int _order;
    public int _increase;
    public bool inherit;
    public bool attachRaycaster;
    public UIWindow? _mycanvas;
    public bool bRegister;
    public bool isUI = true;
    Action? registered;

    public int order
    {
        get => _order;
        set
        {
            if (value < 0 || value == _order) return;
            _order = value;
            Fresh();
        }
    }

    public int increase
    {
        get => _increase;
        set
        {
            value = Math.Max(0, value);
            if (value == _increase) return;
            _increase = value;
            Fresh();
        }
    }

    public void Fresh()
    {
        if (IsDestroyed) return;
        if (isUI)
        {
            var window = _mycanvas ??= FindWindow();
            if (window is null) return;
            var c = GetComponent<Canvas>() ?? AddComponent<Canvas>();
            c.OverrideSorting = true;
            if (inherit)
            {
                int o = _increase + window.sortingOrder;
                if (o == _order)
                {
                    c.SortingOrder = o;
                    return;
                }
                _order = o;
            }
            c.SortingOrder = _order;
        }
        // Canvases keep their own orders; only the effect renderers (sprites, particles, lines) follow.
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true))
            if (r is not Canvas) r.SortingOrder = _order;
    }

    UIWindow? FindWindow()
    {
        for (var n = Node; n is not null; n = n.Parent)
            if (n.SceneObject.GetComponent<UIWindow>() is { IsDestroyed: false } w) return w;
        return null;
    }

    protected override void Start()
    {
        if (attachRaycaster && GetComponent<CanvasHitTester>() is null) AddComponent<CanvasHitTester>();
        if (isUI && Layers.UI >= 0)
            foreach (var n in Node.EnumerateSubtree()) n.SceneObject.Layer = Layers.UI;
    }

    protected override void OnEnable()
    {
        Register();
        Fresh();
    }

    /// <summary>Registers once with the window above; also called by a window added after this was enabled.</summary>
    internal bool Register()
    {
        if (bRegister) return false;
        _mycanvas ??= FindWindow();
        if (_mycanvas is null) return false;
        registered = Fresh;
        _mycanvas.AddDelegate(registered);
        bRegister = true;
        return true;
    }

    protected override void OnDestroy()
    {
        if (_mycanvas is { IsDestroyed: false } w && registered is not null) w.RemoveDelegate(registered);
        registered = null;
        bRegister = false;
    }
}
