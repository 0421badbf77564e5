// TimerHost: the component on the "NativeTimer" object that runs the timer pass once per frame.
using Tern.Engine;

namespace Tern.Client.Scheduling;

public sealed class TimerHost : Component
{
    internal static TimerHost? Current { get; private set; }

    protected override void Wake()
    {
        Current ??= this;
        Timer.OnHostCreated();
    }

    protected override void Update()
    {
        if (Current == this) Timer.Pass();
    }

    protected override void OnDestroy()
    {
        if (Current != this) return;
        Current = null;
        Timer.OnHostDestroyed();
    }
}
