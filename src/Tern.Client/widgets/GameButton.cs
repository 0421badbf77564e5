// GameButton: tells a tap from a long press on top of the object's pointer-event hub. A hold reports
// onClick(true) after LongPressTime and then every LongPressInternal seconds of game time; the release
// that ends a long press or a drag is not a tap.
using System.Collections;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class GameButton : Component
{
    public float LongPressTime;
    public float LongPressInternal = 0.5f;
    public bool IsPressing;
    public bool IsDrag;
    public float elapsed;
    public float presstime;
    public Action<bool>? onClick;
    public GameEventTrigger? _trigger;

    Routine? longPress;
    Action<PointerInfo>? clickHandler, downHandler, upHandler, dragBeginHandler, dragEndHandler;

    /// <summary>The component's own enabled state; setting it also enables or disables the hub.</summary>
    public bool enabled
    {
        get => Enabled;
        set
        {
            Enabled = value;
            if (trigger is { IsDestroyed: false } t) t.Enabled = value;
        }
    }

    /// <summary>The hub that feeds this button, looked up on first use.</summary>
    public GameEventTrigger? trigger
    {
        get
        {
            if (_trigger is null && !IsDestroyed) _trigger = SceneObject.GetComponent<GameEventTrigger>();
            return _trigger;
        }
    }

    protected override void Wake()
    {
        LongPressTime = MathF.Abs(LongPressTime);
        LongPressInternal = MathF.Abs(LongPressInternal);
        Connect();
    }

    void Connect()
    {
        var hub = trigger;
        if (hub is null || hub.IsDestroyed)
        {
            // A button that hears nothing would silently never fire; refuse it where the template is wrong.
            Enabled = false;
            throw new InvalidOperationException(
                $"GameButton on '{SceneObject.Name}' needs a GameEventTrigger on the same object; the button is disabled");
        }
        clickHandler ??= _ => OnClicked();
        downHandler ??= _ => OnPressed();
        upHandler ??= _ => OnReleased();
        dragBeginHandler ??= _ => OnDragBegin();
        dragEndHandler ??= _ => { };
        hub.PointerClick.AddListener(clickHandler);
        hub.PointerDown.AddListener(downHandler);
        hub.PointerUp.AddListener(upHandler);
        hub.BeginDrag.AddListener(dragBeginHandler);
        hub.EndDrag.AddListener(dragEndHandler);
        hub.Enabled = Enabled;
        hub.ignoreDrag = false;
    }

    /// <summary>Stores both times as given (negative values are not made positive here).</summary>
    public void SetLongPress(float pTime, float pInternal)
    {
        LongPressTime = pTime;
        LongPressInternal = pInternal;
    }

    public void Stop()
    {
        StopLongPress();
        elapsed = presstime = 0f;
    }

    public void SetActive(bool bActive)
    {
        if (!IsDestroyed) SceneObject.SetActive(bActive);
    }

    void OnPressed()
    {
        IsPressing = false;
        IsDrag = false;
        presstime = GameTime.Time;
        elapsed = 0f;
        StopLongPress();
        if (SceneObject.ActiveInHierarchy) longPress = StartRoutine(LongPressRoutine());
    }

    IEnumerator LongPressRoutine()
    {
        if (LongPressTime <= 0f) yield break;
        yield return new GameTimeWait(LongPressTime);
        IsPressing = true;
        while (true)
        {
            if (IsDrag) yield break;
            onClick?.Invoke(true);
            if (LongPressInternal <= 0f) yield break;
            yield return new GameTimeWait(LongPressInternal);
        }
    }

    void OnReleased()
    {
        StopLongPress();
        elapsed = presstime = 0f;
    }

    void OnDragBegin()
    {
        IsDrag = true;
        StopLongPress();
        elapsed = presstime = 0f;
    }

    void OnClicked()
    {
        if (IsPressing || IsDrag)
        {
            IsPressing = false;
            IsDrag = false;
            return;
        }
        onClick?.Invoke(false);
    }

    void StopLongPress()
    {
        if (longPress is not null) StopRoutine(longPress);
        longPress = null;
    }

    protected override void OnDestroy()
    {
        onClick = null;
        if (_trigger is { IsDestroyed: false } hub)
        {
            if (clickHandler is not null) hub.PointerClick.RemoveListener(clickHandler);
            if (downHandler is not null) hub.PointerDown.RemoveListener(downHandler);
            if (upHandler is not null) hub.PointerUp.RemoveListener(upHandler);
            if (dragBeginHandler is not null) hub.BeginDrag.RemoveListener(dragBeginHandler);
            if (dragEndHandler is not null) hub.EndDrag.RemoveListener(dragEndHandler);
        }
    }
}
