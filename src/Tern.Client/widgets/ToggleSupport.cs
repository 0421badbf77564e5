// ToggleSupport: how a toggle shows its state: the pictures under its check mark fade in and out (or the
// check mark and the target picture swap at once), and a label may change colour.
using Tern.Engine;
using Tern.Engine.Tween;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

/// <summary>
/// Wake finds the toggle, gathers the graphics below its check mark and starts listening; from then
/// on a change of value goes through OnChanged to Show and ApplyTextColor. Show either swaps two
/// objects or drives the graphics' alpha to 1 or 0. OnEnable runs both without a fade, so a widget
/// that was disabled catches up with the toggle's current value.
/// </summary>
public sealed class ToggleSupport : Component
{
    const float FadeSeconds = 0.1f;

    public Toggle? m_Toggle;
    public List<Graphic> m_Graphics = [];
    public bool DirectDisable;
    public SceneObject? markObject;
    public SceneObject? targetObject;
    public bool ChangeTextColor;
    public Text? text;
    public Color FocusColor = Color.White;
    public Color LostFocusColor = Color.White;

    Action<bool>? listener;

    protected override void Wake()
    {
        m_Toggle ??= SceneObject.GetComponent<Toggle>();
        if (m_Toggle is null) return;
        // When the toggle has a mark, the list is rebuilt from the graphics below it, inactive
        // ones included, replacing entries set beforehand. The mark itself is left out, so the
        // fade does not touch its own alpha.
        if (m_Toggle.Graphic is { } mark)
        {
            m_Graphics.Clear();
            foreach (var g in mark.GetComponentsInChildren<Graphic>(includeInactive: true))
                if (!ReferenceEquals(g, mark)) m_Graphics.Add(g);
            markObject = mark.SceneObject;
        }
        targetObject = m_Toggle.TargetGraphic?.SceneObject;
        listener = OnChanged;
        m_Toggle.OnValueChanged.AddListener(listener);
    }

    protected override void Start() => Show(instant: true);

    protected override void OnEnable()
    {
        if (m_Toggle is null || listener is null) return;
        // Removed and added again so the listener is never attached twice.
        m_Toggle.OnValueChanged.RemoveListener(listener);
        m_Toggle.OnValueChanged.AddListener(listener);
        Show(instant: true);
        ApplyTextColor();
    }

    void OnChanged(bool _)
    {
        Show(instant: m_Toggle?.Transition == ControlFeedback.None);
        ApplyTextColor();
    }

    void Show(bool instant)
    {
        if (m_Toggle is null) return;
        bool on = m_Toggle.IsOn;
        if (DirectDisable)
        {
            if (markObject is { IsDestroyed: false } m) m.SetActive(on);
            if (targetObject is { IsDestroyed: false } t) t.SetActive(!on);
            return;
        }
        float alpha = on ? 1f : 0f;
        foreach (var g in m_Graphics)
        {
            if (g is null || g.IsDestroyed) continue;
            // A toggle flipped again within the 0.1 s fade would otherwise have two tweens writing
            // opposite alphas to one graphic. The new fade starts from the alpha reached so far.
            Tweens.KillTarget(g);
            if (instant) g.Alpha = alpha;
            else Tweens.Float(() => g.Alpha, v => g.Alpha = v, alpha, FadeSeconds).WithTarget(g).WithRealTime();
        }
    }

    void ApplyTextColor()
    {
        if (ChangeTextColor && text is { IsDestroyed: false } t && m_Toggle is not null)
            t.Color = m_Toggle.IsOn ? FocusColor : LostFocusColor;
    }

    protected override void OnDestroy()
    {
        m_Toggle?.OnValueChanged.RemoveAllListeners();
        m_Toggle = null;
        text = null;
        markObject = targetObject = null;
        m_Graphics.Clear();
    }
}
