// SliderLayer: parallax for a sliding page. Each layer moves by its power times the page's own local x
// from where it started; the fade layer fades out as the page slides 360 units either way.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class SliderLayerData
{
    public UIRect? rect;
    public float power = 1f;
    public Vector2 startPosition;
}

public sealed class SliderLayer : Component
{
    public const float FADE_DISTANCE = 360f;

    public List<SliderLayerData> layerDatas = new();
    public CanvasGroup? fadeLayer;

    protected override void Wake() => RecordStarts();

    /// <summary>Takes each layer's current anchored position as its start (layers added after creation call this).</summary>
    public void RecordStarts()
    {
        foreach (var d in layerDatas)
            if (d?.rect is { IsDestroyed: false } r) d.startPosition = r.AnchoredPosition;
    }

    protected override void LateUpdate()
    {
        float x = Node.LocalPosition.X;
        foreach (var d in layerDatas)
            if (d?.rect is { IsDestroyed: false } r)
                r.AnchoredPosition = new Vector2(d.startPosition.X + d.power * x, d.startPosition.Y);
        if (fadeLayer is { IsDestroyed: false } f) f.Alpha = 1f - MathF.Abs(x) / FADE_DISTANCE;
    }
}
