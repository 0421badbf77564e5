// Renderer: base of everything a camera pass draws. Each frame the engine collects the enabled
// renderers, keeps those on the camera's culling mask whose bounds meet its view, sorts them and asks
// each to record its draws into the pass's list. Screen-overlay renderers (IsScreenOverlay) draw in
// the overlay pass after every camera, in screen pixels.
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public abstract class Renderer : Component
{
    static Renderer() => EngineState.RegisterReset(ResetRenderers);

    private static readonly List<Renderer> s_enabled = new();
    private static long s_nextSequence;

    internal long sequence;

    /// <summary>Sorting layer value: higher layers draw over lower ones.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Order within the sorting layer: higher draws later (in front).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material draws use; null means the default sprite shader.</summary>
    public Material? Material { get; set; }

    private PropertyBlock? _block;
    private Material? _drawMaterial;

    /// <summary>Gives this renderer its own values over <see cref="Material"/> (copied; null or empty removes them).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        block.CopyTo(_block ??= new PropertyBlock());
    }

    /// <summary>Copies this renderer's own values into <paramref name="into"/> (emptied when it has none).</summary>
    public void GetPropertyBlock(PropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null) into.Clear();
        else _block.CopyTo(into);
    }

    public bool HasPropertyBlock => _block is not null;

    /// <summary>
    /// The material to draw with: <see cref="Material"/> itself, or with a property block a copy of it
    /// private to this renderer carrying the block's values (refreshed at each call).
    /// </summary>
    public Material? DrawMaterial
    {
        get
        {
            var shared = Material;
            if (_block is null || shared is null || shared.IsDestroyed) return shared;
            if (_drawMaterial is null || _drawMaterial.IsDestroyed) _drawMaterial = new Material(shared);
            else
            {
                if (!ReferenceEquals(_drawMaterial.Shader, shared.Shader)) _drawMaterial.Shader = shared.Shader;
                _drawMaterial.CopyPropertiesFrom(shared);
            }
            _block.ApplyTo(_drawMaterial);
            return _drawMaterial;
        }
    }

    /// <summary>True to draw in the screen overlay pass instead of camera passes.</summary>
    public virtual bool IsScreenOverlay => false;

    /// <summary>The one camera that draws this renderer (a camera canvas's own); null when any camera that sees its layer may.</summary>
    public virtual Camera? OwnCamera => null;

    /// <summary>Where the renderer counts as standing for transparency sorting.</summary>
    public virtual Vector3 SortPosition => Node.Position;

    /// <summary>All enabled renderers in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllRenderers => s_enabled;

    /// <summary>
    /// World-space bounds in the XY plane and their depth for culling; false when the renderer has nothing
    /// to draw. Renderers that cannot tell return <paramref name="bounds"/> = null to skip bounds culling.
    /// </summary>
    public abstract bool TryGetBounds(out Rect? bounds);

    /// <summary>Records this renderer's draws; corners go through <see cref="RenderContext.ToList"/>.</summary>
    public abstract void Render(RenderContext context);

    protected override void OnEnable()
    {
        sequence = ++s_nextSequence;
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    // The private copy belongs to this renderer alone: it goes with it, awake or not (the backend frees
    // what it uploaded for a destroyed material at the next frame).
    protected override void OnDestroyed()
    {
        if (_drawMaterial is { IsDestroyed: false } m) DestroyImmediate(m);
        _drawMaterial = null;
        base.OnDestroyed();
    }

    /// <summary>The copy made for the property block; null until one was drawn.</summary>
    internal Material? PrivateMaterial => _drawMaterial;

    internal static void ResetRenderers()
    {
        s_enabled.Clear();
        s_nextSequence = 0;
    }
}
