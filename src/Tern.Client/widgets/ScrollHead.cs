// ScrollHead: a strip of pictures that scrolls `circle` full turns with an ease-in-out cubic when shown,
// each picture wrapping round to the bottom as it leaves the top.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class ScrollHead : Component
{
    /// <summary>Fewer heads leave gaps in the wrapping strip.</summary>
    public const int MIN_HEADS = 4;

    public UIRect[] heads = [];
    public float height = 100f;
    public float duration = 1f;
    public int circle = 1;
    public bool startScroll;
    public float totalHeight, progress, scrollTime;
    public int headCount;

    protected override void OnEnable()
    {
        int n = heads?.Length ?? 0;
        if (n < MIN_HEADS)
        {
            startScroll = false;
            EngineLog.LogError($"ScrollHead '{SceneObject.Name}' needs at least {MIN_HEADS} heads, has {n}: not scrolling");
            return;
        }
        scrollTime = 0f;
        headCount = n;
        totalHeight = height * circle * headCount - height;
        progress = 0f;
        startScroll = true;
    }

    protected override void LateUpdate()
    {
        if (!startScroll) return;
        scrollTime += GameTime.DeltaTime;
        float t = duration > 0f ? 2f * scrollTime / duration : 2f;
        progress = t < 1f ? totalHeight / 2f * t * t * t
            : t < 2f ? totalHeight / 2f * (MathF.Pow(t - 2f, 3f) + 2f)
            : totalHeight;
        float lap = height * headCount;
        for (int i = 0; i < headCount && i < heads.Length; i++)
            if (heads[i] is { IsDestroyed: false } h)
                h.AnchoredPosition = new Vector2(0f, height - (lap > 0f ? (progress + height * i) % lap : 0f));
        if (progress >= totalHeight) startScroll = false;
    }
}
