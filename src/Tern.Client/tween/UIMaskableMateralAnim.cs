// UIMaskableMateralAnim: copies material values that an animation clip drives on a renderer (on the
// object or a parent) onto a UI graphic, so clip-driven material effects also work on UI elements.
// Mended: the values go to the graphic's own copy of its material, made once when it wakes; writing
// the shared material would change every UI element that uses it.
// The engine keeps animated material values on the renderer's material (there are no property blocks),
// so that is where they are read.
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class UIMaskableMateralAnim : Component
{
    public sealed class Entry
    {
        public string name = "";
        public string type = "";
        public bool enable = true;
    }

    public List<Entry> Property = [];
    public Graphic? graphic;
    public Material? material;
    public Renderer? meshRenderer;

    protected override void Wake()
    {
        meshRenderer = GetComponent<Renderer>() ?? GetComponentInParent<Renderer>();
        graphic = GetComponent<Graphic>();
        if (graphic is null) return;
        material = graphic.Material is { } shared ? new Material(shared) { Name = shared.Name + " (own copy)" } : new Material("UI/Default");
        graphic.Material = material;
    }

    protected override void LateUpdate()
    {
        if (meshRenderer is not { IsDestroyed: false } renderer || renderer.Material is not { } source || graphic is null || material is null) return;
        foreach (var p in Property)
        {
            if (!p.enable || string.IsNullOrEmpty(p.name)) continue;
            switch (p.type)
            {
                case "Color": graphic.Color = source.GetColor(p.name); break;
                case "Float":
                case "Range": material.SetFloat(p.name, source.GetFloat(p.name)); break;
                case "Vector": material.SetVector(p.name, source.GetVector(p.name)); break;
            }
        }
    }
}

/// <summary>A marker the templates put on objects whose material animation is handled; no behaviour.</summary>
public sealed class UIMaskableMateralAnimManager : Component;
