namespace Tern.Client.Scheduling;

/// <summary>One action queued for the main thread, with a signal set once it has run (failed or not).</summary>
public sealed class ActionRunner
{
    readonly Action? _act;
    readonly ManualResetEventSlim _manualResetEventSlim = new(false);

    public ActionRunner(Action? act) => _act = act;

    public bool IsCompleted => _manualResetEventSlim.IsSet;

    /// <summary>Runs the action; its exception propagates, but the signal is set first.</summary>
    public void Run()
    {
        try
        {
            _act?.Invoke();
        }
        finally
        {
            _manualResetEventSlim.Set();
        }
    }

    /// <summary>Blocks until the action has run. WARNING: never call it on the main thread; that thread runs the queue.</summary>
    public void Wait() => _manualResetEventSlim.Wait();

    public bool Wait(TimeSpan timeout) => _manualResetEventSlim.Wait(timeout);
}
