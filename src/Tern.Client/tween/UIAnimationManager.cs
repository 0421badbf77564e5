// UIAnimationManager: plays the manual entries of many elements at once and calls back when the
// longest of them has had time to finish (so a script can close a window after its closing animation).
using Tern.Engine;

namespace Tern.Client.Tween;

public sealed class UIAnimationManager : Component
{
    public ETriggerType TriggerType = ETriggerType.Manual;
    public List<UIAnimation?> Animations = [];
    public float duration;

    protected override void OnEnable()
    {
        if (TriggerType == ETriggerType.Enable) PlayAnimation(null);
    }

    public void OnManual(Action? callback)
    {
        if (TriggerType == ETriggerType.Manual) PlayAnimation(callback);
    }

    public void PlayAnimation(Action? callback)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            callback?.Invoke();
            EngineLog.LogError(SceneObject.Name + " is inactive!");
            return;
        }
        duration = 0f;
        foreach (var a in Animations)
            if (a is { IsDestroyed: false }) duration = MathF.Max(duration, a.OnManual(null));
        StopAllRoutines();
        StartRoutine(UIAnimation.CallAfter(duration, callback));
    }
}
