// Routine: a stepwise routine (a C# iterator) hosted by a component. What it yields decides when it
// resumes: null = next frame; EndOfFrameWait = after late update; GameTimeWait = scaled game time;
// RealTimeWait = unscaled time; IWaitCondition (and PolledOperation) = when keepWaiting turns
// false; a Routine or IEnumerator = when that routine ends. Anything else counts as null.
// An exception inside a step is logged with its stack trace and ends the routine.
using System.Collections;

namespace Tern.Engine;

public sealed class Routine : IWaitCondition
{
    private enum WaitKind { NextFrame, EndOfFrame, GameTime, UnscaledTime, Condition, Routine }

    private readonly IEnumerator _body;
    private WaitKind _kind;
    private double _until;
    private IWaitCondition? _condition;
    private Routine? _inner;
    private long _yieldFrame;

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        _body = body;
    }

    public Component Host { get; }

    public bool IsDone { get; private set; }

    bool IWaitCondition.keepWaiting => !IsDone;

    internal bool WaitsForEndOfFrame => !IsDone && _kind == WaitKind.EndOfFrame;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Host.routines?.Remove(this);
    }

    /// <summary>Whether the wait is over for the regular pass after update.</summary>
    internal bool IsReady()
    {
        if (IsDone || _kind == WaitKind.EndOfFrame) return false;
        // Nothing but end-of-frame resumes in the frame it was yielded in.
        if (_yieldFrame >= GameTime.FrameCount) return false;
        switch (_kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return GameTime.HasReached(GameTime.TimeAsDouble, _until);
            case WaitKind.UnscaledTime: return GameTime.HasReached(GameTime.UnscaledTimeAsDouble, _until);
            case WaitKind.Routine: return _inner!.IsDone;
            case WaitKind.Condition:
                try
                {
                    return !_condition!.keepWaiting;
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, Host, "routine wait");
                    Finish();
                    return false;
                }
            default: return false;
        }
    }

    internal void Step()
    {
        if (IsDone) return;
        object? yielded;
        try
        {
            if (!_body.MoveNext())
            {
                Finish();
                return;
            }
            yielded = _body.Current;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, Host, "routine");
            Finish();
            return;
        }
        if (IsDone) return; // stopped from inside its own step
        _yieldFrame = GameTime.FrameCount;
        _condition = null;
        _inner = null;
        switch (yielded)
        {
            case null:
                _kind = WaitKind.NextFrame;
                break;
            case EndOfFrameWait:
                _kind = WaitKind.EndOfFrame;
                break;
            case GameTimeWait s:
                _kind = WaitKind.GameTime;
                _until = GameTime.TimeAsDouble + s.Seconds;
                break;
            case RealTimeWait r:
                _kind = WaitKind.UnscaledTime;
                _until = GameTime.UnscaledTimeAsDouble + r.Seconds;
                break;
            case Routine other:
                _kind = WaitKind.Routine;
                _inner = other;
                break;
            case IEnumerator nested:
                _kind = WaitKind.Routine;
                _inner = Host.StartRoutine(nested);
                break;
            case IWaitCondition c:
                _kind = WaitKind.Condition;
                _condition = c;
                break;
            default:
                _kind = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>Called by the end-of-frame pass.</summary>
    internal void ResumeAtEndOfFrame()
    {
        if (WaitsForEndOfFrame) Step();
    }
}
