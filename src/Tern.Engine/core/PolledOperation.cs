// PolledOperation: a polled engine operation (scene load, asset release). Poll IsDone / Progress, listen
// to Completed, or yield it from a routine.
namespace Tern.Engine;

public class PolledOperation : IWaitCondition
{
    private Action<PolledOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; reaches 1 only when done without error.</summary>
    public float Progress { get; private set; }

    /// <summary>Set when the operation failed; it is then done with the progress where it stopped.</summary>
    public string? Error { get; private set; }

    /// <summary>Higher runs first among operations waiting at the same time (kept for callers; loads run in order).</summary>
    public int Priority { get; set; }

    bool IWaitCondition.keepWaiting => !IsDone;

    /// <summary>Raised on the main thread when done; a handler added after completion runs at once.</summary>
    public event Action<PolledOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void ReportProgress(float p)
    {
        if (IsDone) return;
        if (p > Progress) Progress = MathF.Min(p, 1f);
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        RaiseCompleted();
    }

    protected internal void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        RaiseCompleted();
    }

    private void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<PolledOperation> h in handlers.GetInvocationList())
        {
            try
            {
                h(this);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
