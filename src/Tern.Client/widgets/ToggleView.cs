// ToggleView: shows one object while its toggle is on and another while it is off.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

/// <summary>
/// Keeps two objects in step with a toggle: the listener added in Wake runs Show on a change, and
/// OnEnable runs it with the current value to catch up.
/// </summary>
public sealed class ToggleView : Component
{
    public Toggle? m_Toggle;
    public SceneObject? m_on_obj;
    public SceneObject? m_off_obj;

    Action<bool>? listener;

    protected override void Wake()
    {
        m_Toggle ??= SceneObject.GetComponent<Toggle>();
        listener = Show;
        m_Toggle?.OnValueChanged.AddListener(listener);
    }

    protected override void OnEnable()
    {
        if (m_Toggle is { IsDestroyed: false } t) Show(t.IsOn);
    }

    void Show(bool on)
    {
        // SetActive is called only on a real change: with on true, an already active m_on_obj is
        // left alone.
        if (m_on_obj is { IsDestroyed: false } a && a.ActiveSelf != on) a.SetActive(on);
        if (m_off_obj is { IsDestroyed: false } b && b.ActiveSelf == on) b.SetActive(!on);
    }

    protected override void OnDestroy()
    {
        if (listener is not null && m_Toggle is { IsDestroyed: false } t) t.OnValueChanged.RemoveListener(listener);
    }
}
