// AnimationNotify: hands the start and end events that animation clips fire on to script callbacks.
// The clips name NotifyAnimationStart and NotifyAnimationEnd in their events.
using Tern.Engine;
using Tern.Client.Scripting;
using Tern.Engine.Animation;

namespace Tern.Client.Tween;

public sealed class AnimationNotify : Component, IAnimationEventHandler
{
    public Host2LuaDelegate? onStart;
    public Host2LuaDelegate? onFinish;

    public void NotifyAnimationStart(string clipname) => onStart?.Invoke(clipname);

    public void NotifyAnimationEnd(string clipname) => onFinish?.Invoke(clipname);

    public void ClearCallbacks()
    {
        onStart = null;
        onFinish = null;
    }

    void IAnimationEventHandler.OnAnimationEvent(AnimationEvent e)
    {
        string clip = string.IsNullOrEmpty(e.StringParameter) ? e.ClipName : e.StringParameter;
        if (e.FunctionName == nameof(NotifyAnimationStart)) NotifyAnimationStart(clip);
        else if (e.FunctionName == nameof(NotifyAnimationEnd)) NotifyAnimationEnd(clip);
    }

    protected override void OnDestroy() => ClearCallbacks();
}
