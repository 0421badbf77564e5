// ScreenFade: a black overlay over everything on screen for transitions. FadeOut goes from clear to
// black, FadeIn from black to clear; each takes `duration` seconds of game time along an ease-in-out
// curve and then calls its callback once. A fade asked for while another runs is ignored.
// NOTE: the duration argument of FadeIn/FadeOut is not used; scripts set `duration` instead.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.UI;

public sealed class ScreenFade : ComponentSingleton<ScreenFade>
{
    public const int SORTING_ORDER = 1000;
    public static readonly Vector2 REFERENCE_RESOLUTION = new(720f, 1600f);

    public RawImage? img;
    public bool isFading;
    public float elpasedTime;
    public EaseCurve? curve;
    public Action? _callback;
    public bool isFadeIn;
    public float duration = 1f;

    /// <summary>A two-key curve with flat tangents: Hermite ease-in-out between (0, 0) and (1, 1).</summary>
    public sealed class EaseCurve(float startTime, float startValue, float endTime, float endValue)
    {
        public float Evaluate(float t)
        {
            if (endTime <= startTime) return t < endTime ? startValue : endValue;
            var u = Math.Clamp((t - startTime) / (endTime - startTime), 0f, 1f);
            return startValue + (endValue - startValue) * u * u * (3f - 2f * u);
        }
    }

    public override void Init()
    {
        if (isInitilized) return;
        base.Init();
        var canvas = SceneObject.GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SORTING_ORDER;
        var scaler = SceneObject.GetComponent<CanvasScale>() ?? AddComponent<CanvasScale>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = CanvasMatchMode.MatchWidthOrHeight;
        scaler.ReferenceResolution = REFERENCE_RESOLUTION;

        var child = new SceneObject("RawImage");
        child.Node.SetParent(Node, worldPositionStays: false);
        img = child.AddComponent<RawImage>();
        var rect = img.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = REFERENCE_RESOLUTION;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        img.Color = Color.Black;
        curve = new EaseCurve(0f, 0f, 1f, 1f);
        SceneObject.SetActive(false);
    }

    /// <summary>From black to clear over <see cref="duration"/> seconds; <paramref name="callback"/> runs once at the end.</summary>
    public void FadeIn(float duration, Action? callback) => Begin(fadeIn: true, callback);

    /// <summary>From clear to black over <see cref="duration"/> seconds; the overlay then stays black.</summary>
    public void FadeOut(float duration, Action? callback) => Begin(fadeIn: false, callback);

    void Begin(bool fadeIn, Action? callback)
    {
        if (isFading) return;
        if (!isInitilized || img is null || img.IsDestroyed) { isInitilized = false; Init(); }
        SceneObject.SetActive(true);
        img!.Color = new Color(0f, 0f, 0f, fadeIn ? 1f : 0f);
        _callback = callback;
        isFadeIn = fadeIn;
        elpasedTime = 0f;
        isFading = true;
    }

    protected override void Update()
    {
        if (!isFading || img is null) return;
        elpasedTime += GameTime.DeltaTime;
        float t = duration <= 0f ? (isFadeIn ? 0f : 1f)
            : isFadeIn ? (duration - elpasedTime) / duration : elpasedTime / duration;
        t = Math.Clamp(t, 0f, 1f);
        float a = curve?.Evaluate(t) ?? t;
        img.Color = new Color(0f, 0f, 0f, Math.Clamp(a, 0f, 1f));
        if (isFadeIn ? a <= 0f : a >= 1f) Finish();
    }

    void Finish()
    {
        if (isFadeIn) SceneObject.SetActive(false);
        isFading = false;
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    public override void Dispose()
    {
        Forget();
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        Forget();
        base.OnDestroy();
    }

    void Forget()
    {
        isFading = false;
        _callback = null;
        img = null;
        curve = null;
    }
}
