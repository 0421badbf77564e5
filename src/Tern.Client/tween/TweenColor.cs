// TweenColor: the colour of the object's UI graphic. With richText the colour lives on the material the
// graphic draws with: that material is the graphic's own private copy, made once, never the shared one
// (writing the shared material would recolour every element that uses it).
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Tween;

public sealed class TweenColor : TweenBase
{
    public const string COLOR_PROPERTY = "_Color";

    public Color from = new(1f, 1f, 1f, 0f);
    public Color to = new(1f, 1f, 1f, 1f);
    public bool richText;
    Material? privateMaterial;
    Graphic? graphic;
    Action<Color>? setGraphic, setMaterial;
    Func<Color>? getGraphic, getMaterial;

    public override TweenHandle OnTween()
    {
        graphic = GetComponent<Graphic>();
        if (graphic is null) return TweenHandle.None;
        if (!currentAsFrom) graphic.Color = from;
        if (richText)
        {
            if (privateMaterial is null)
            {
                privateMaterial = graphic.Material is { } shared ? new Material(shared) : new Material("UI/Default");
                privateMaterial.Name = (graphic.Material?.Name ?? "UI") + " (tween copy)";
                graphic.Material = privateMaterial;
            }
            if (!currentAsFrom) privateMaterial.SetColor(COLOR_PROPERTY, from);
            setMaterial ??= c => privateMaterial?.SetColor(COLOR_PROPERTY, c);
            getMaterial ??= () => privateMaterial?.GetColor(COLOR_PROPERTY) ?? Color.White;
            return Tweens.Color(getMaterial, setMaterial, to, TweenDuration).WithTarget(this);
        }
        setGraphic ??= c => { if (graphic is { IsDestroyed: false } g) g.Color = c; };
        getGraphic ??= () => graphic?.Color ?? Color.White;
        return Tweens.Color(getGraphic, setGraphic, to, TweenDuration).WithTarget(this);
    }
}
