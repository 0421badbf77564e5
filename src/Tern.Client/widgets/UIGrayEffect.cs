// UIGrayEffect: draws a UI sub-tree grey through one material of its own, remembering each graphic's
// material to give it back. Two faults of the pooled-material path are mended here: a pooled material
// may carry another effect's "_GrayFactor" (so the factor is always written once a material is taken,
// a factor of 0 included) and a pooled material lacks the template's own properties (they are copied in).
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class UIGrayEffect : Component, IGreyEffect
{
    public const string GRAY_SHADER = "Mossharbour/UiGrayEffect";
    public const string GRAY_FACTOR = "_GrayFactor";

    public Material? Mat;
    public float GreyFactor;

    float IGreyEffect.GreyFactor { get => GreyFactor; set => GreyFactor = value; }

    public float ShieldFactor;
    public bool IncludeChildren;
    public bool UpdateImmediately;
    public List<Graphic> graphics = [];
    public Dictionary<int, bool> raycastTargets = [];
    public List<SceneNode> Excepts = [];
    public float oldFactor;
    public float oldShieldFactor;
    public Material? material;
    public Dictionary<Graphic, Material?> oldMaterial = [];

    bool factorWritten;

    /// <summary>Stores the factor and applies it at once.</summary>
    public void SetGray(float v)
    {
        GreyFactor = v;
        Step();
    }

    protected override void Update() => Step();

    protected override void OnEnable()
    {
        UpdateImmediately = true;
        Step();
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy()
    {
        if (material is { IsDestroyed: false } m) DestroyImmediate(m);
        material = null;
        factorWritten = false;
        raycastTargets.Clear();
    }

    void Step()
    {
        if (IsDestroyed) return;
        if (material is null || material.IsDestroyed)
        {
            material = TakeMaterial();
            factorWritten = false;
        }
        if (material is not null && (!factorWritten || GreyFactor != oldFactor))
        {
            material.SetFloat(GRAY_FACTOR, GreyFactor);
            oldFactor = GreyFactor;
            factorWritten = true;
        }
        if (!UpdateImmediately) return;
        Restore();
        Collect();
        if (material is not null)
        {
            foreach (var g in graphics)
            {
                if (g is null || g.IsDestroyed || IsExcepted(g)) continue;
                oldMaterial[g] = g.Material;
                g.Material = material;
            }
        }
        UpdateImmediately = false;
    }

    Material? TakeMaterial()
    {
        if (Mat is { IsDestroyed: false } template)
        {
            var m = ShaderManager.GetMaterial(template);
            if (m is not null && !ReferenceEquals(m, template)) m.CopyPropertiesFrom(template);
            return m;
        }
        return ShaderManager.GetMaterial(GRAY_SHADER);
    }

    bool IsExcepted(Graphic g)
    {
        foreach (var n in Excepts)
            if (n is not null && ReferenceEquals(n, g.Node)) return true;
        return false;
    }

    void Collect()
    {
        graphics.Clear();
        if (IncludeChildren)
        {
            graphics.AddRange(GetComponentsInChildren<Image>(includeInactive: true));
            graphics.AddRange(GetComponentsInChildren<RawImage>(includeInactive: true));
            graphics.AddRange(GetComponentsInChildren<Text>(includeInactive: true));
            return;
        }
        if (SceneObject.GetComponent<Image>() is { } i) graphics.Add(i);
        if (SceneObject.GetComponent<RawImage>() is { } r) graphics.Add(r);
        if (SceneObject.GetComponent<Text>() is { } t) graphics.Add(t);
    }

    void Restore()
    {
        foreach (var (g, m) in oldMaterial)
            if (g is { IsDestroyed: false }) g.Material = m;
        oldMaterial.Clear();
    }
}
