// LayoutQueue: lazy layout. Changes mark the topmost layout group of their chain dirty; dirty
// roots are rebuilt once, before the next raycast or draw (Canvas.ForceUpdateCanvases), in four passes:
// horizontal inputs (children first), horizontal sizes (parents first), then the same vertically, so
// heights may depend on widths (wrapped text). Nothing is rebuilt while nothing changed.
namespace Tern.Engine.UI;

public static class LayoutQueue
{
    private static readonly HashSet<UIRect> s_dirty = new();
    private static readonly List<UIRect> s_batch = new();
    private static bool s_rebuilding;

    /// <summary>How many roots have been rebuilt since start; lets checks see that nothing was redone.</summary>
    public static long RebuildCount { get; private set; }

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to for rebuilding.</summary>
    public static void MarkDirty(UIRect? rect)
    {
        if (s_rebuilding || rect is null || rect.IsDestroyed) return;
        var root = rect;
        while (root.Node.Parent?.SceneObject is { } p && HasGroup(p) && UILookUps.RectOf(p) is { } pr) root = pr;
        if (root == rect && !HasController(rect.SceneObject)) return;
        s_dirty.Add(root);
    }

    /// <summary>A child came or went: the parent's layout changes.</summary>
    public static void MarkParentDirty(UIRect rect)
    {
        if (rect.IsDestroyed || rect.Node.Parent is not { } p) return;
        if (UILookUps.RectOf(p.SceneObject) is { } pr && HasController(p.SceneObject)) MarkDirty(pr);
    }

    public static bool IsDirty(UIRect rect) => s_dirty.Contains(rect);

    /// <summary>Rebuilds every dirty layout now.</summary>
    public static void RebuildDirty()
    {
        LayoutGroup.CheckAllSignatures();
        if (s_dirty.Count == 0) return;
        s_batch.Clear();
        s_batch.AddRange(s_dirty);
        s_dirty.Clear();
        foreach (var root in s_batch)
        {
            if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy) continue;
            // A root inside another dirty root is rebuilt with it.
            bool inner = false;
            for (var n = root.Node.Parent; n is not null && !inner; n = n.Parent)
                if (UILookUps.RectOf(n.SceneObject) is { } up && s_batch.Contains(up) && !up.IsDestroyed) inner = true;
            if (!inner) ForceRebuildLayoutImmediate(root);
        }
        s_batch.Clear();
    }

    /// <summary>Rebuilds the layout of <paramref name="root"/> and everything it controls at once.</summary>
    public static void ForceRebuildLayoutImmediate(UIRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        bool outer = !s_rebuilding;
        s_rebuilding = true;
        try
        {
            RebuildCount++;
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally
        {
            if (outer) s_rebuilding = false;
        }
        s_dirty.Remove(root);
    }

    private static void Calculate(UIRect rect, bool horizontal)
    {
        var o = rect.SceneObject;
        if (!o.ActiveInHierarchy) return;
        bool any = HasGroup(o);
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is ILayoutElement && cs[i].IsActiveAndEnabled) any = true;
        if (!any) return;
        var children = rect.Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (UILookUps.RectOf(children[i].SceneObject) is { } cr) Calculate(cr, horizontal);
        var comps = CopyComponents(o);
        try
        {
            foreach (var c in comps)
            {
                if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
        }
        finally { ReleaseCopy(comps); }
    }

    private static void Control(UIRect rect, bool horizontal)
    {
        var o = rect.SceneObject;
        if (!o.ActiveInHierarchy || !HasController(o)) return;
        var comps = CopyComponents(o);
        try
        {
            foreach (var c in comps)
                if (c is ISelfSizer s && c.IsActiveAndEnabled) Run(s, horizontal);
            foreach (var c in comps)
                if (c is ILayoutDriver l and not ISelfSizer && c.IsActiveAndEnabled) Run(l, horizontal);
        }
        finally { ReleaseCopy(comps); }
        var children = rect.Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (UILookUps.RectOf(children[i].SceneObject) is { } cr) Control(cr, horizontal);
    }

    // A pass walks a copy of an object's components, since a layout callback may add or remove some; the
    // copies are reused lists, one per nesting level (a callback may rebuild another layout at once).
    private static readonly List<List<Component>> s_copies = new();
    private static int s_copyDepth;

    private static List<Component> CopyComponents(SceneObject o)
    {
        if (s_copyDepth == s_copies.Count) s_copies.Add(new List<Component>());
        var copy = s_copies[s_copyDepth++];
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) copy.Add(cs[i]);
        return copy;
    }

    private static void ReleaseCopy(List<Component> copy)
    {
        copy.Clear();
        s_copyDepth--;
    }

    private static void Run(ILayoutDriver c, bool horizontal)
    {
        try
        {
            if (horizontal) c.SetLayoutHorizontal();
            else c.SetLayoutVertical();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    // Indexed, not foreach (here and over children above): the lists are seen through an interface, whose
    // enumerator would be made per call.
    private static bool HasGroup(SceneObject o)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is IChildLayout && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static bool HasController(SceneObject o)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is ILayoutDriver && cs[i].IsActiveAndEnabled) return true;
        return false;
    }
}
