// Graphic: base of everything a canvas draws (image, raw image, text). It has a colour, an optional
// material, and whether pointers hit it. Controls tint it through TintColor without touching Color.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Animation;

namespace Tern.Engine.UI;

public abstract class Graphic : Component, IPropertyTarget
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
        }
    }

    /// <summary>Alpha of <see cref="Color"/>, for scripts and animations.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Multiplies <see cref="Color"/> when drawn; set by selectable transitions.</summary>
    public Color TintColor { get; set; } = Color.White;

    public Material? Material { get; set; }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    // Every draw reads the rectangle: kept rather than looked up among the components each time.
    private UIRect? _rect;

    public UIRect RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = UIRect.Ensure(SceneObject);

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Whether a point in the rectangle's local space counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => UIRect.Contains(RectTransform.Rect, local);

    /// <summary>Sizes the rectangle to the content's own size (sprite pixels, texture size); nothing by default.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Sets <see cref="TintColor"/> at once (transitions here are instant).</summary>
    public void CrossFadeColor(Color target) => TintColor = target;

    /// <summary>The colour drawn: colour × tint, alpha × the canvas groups' alpha.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = _color * TintColor;
        c.A *= groupAlpha;
        return c;
    }

    internal void Draw(UIDrawer drawer, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (c.A <= 0f && Material is null) return;
        int first = FirstMeshModifier();
        if (first < 0)
        {
            OnPopulate(drawer, c);
            return;
        }
        // Quads go into the graphic's mesh, the modifiers rewrite it, then it is drawn as one mesh.
        var mesh = _mesh ??= new UIMesh();
        mesh.Clear();
        drawer.BeginCapture(mesh);
        try { OnPopulate(drawer, c); }
        finally { drawer.EndCapture(); }
        var list = SceneObject.Components;
        for (int i = first; i < list.Count; i++)
            if (list[i] is IMeshModifier m && list[i].IsActiveAndEnabled) m.ModifyMesh(mesh);
        drawer.AddMesh(Node, mesh);
    }

    private UIMesh? _mesh;

    /// <summary>The mesh built at the last draw with modifiers; null when the graphic never had any.</summary>
    public UIMesh? LastMesh => _mesh;

    // The index of the first enabled modifier on the object, -1 when none.
    private int FirstMeshModifier()
    {
        // By index: the list's interface enumerator would allocate every frame.
        var list = SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IMeshModifier && list[i].IsActiveAndEnabled) return i;
        return -1;
    }


    /// <summary>Records this graphic's draws in the colour given.</summary>
    protected abstract void OnPopulate(UIDrawer drawer, Color color);

    /// <summary>Asks the layout system to measure this graphic again (its preferred size changed).</summary>
    protected void SetLayoutDirty()
    {
        if (IsDestroyed) return;
        if (UILookUps.RectOf(SceneObject) is { } r) LayoutQueue.MarkDirty(r);
    }

    protected override void Wake() => UIRect.Ensure(SceneObject);

    void IPropertyTarget.SetAnimated(AnimatedProperty property, float[] values)
    {
        if (property == AnimatedProperty.Color) UIAnimationTargets.SetColor(this, values);
    }
}
