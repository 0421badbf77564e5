namespace Tern.Engine.Assets;

/// <summary>
/// A polled piece of content work: the read happens on a worker, the main thread polls <see cref="IsDone"/>
/// and <see cref="Progress"/>. The result is settled on the thread that first sees the work finished.
/// </summary>
public abstract class ContentRequest : IWaitCondition
{
    Task work = Task.CompletedTask;
    volatile float progress;
    bool settled;

    private protected ContentRequest() { }

    // For requests that are already finished when made (a missing name, a closed bundle).
    private protected ContentRequest(string error)
    {
        Error = error;
    }

    // Called last by a derived constructor, so the worker never sees a half-built request.
    private protected void Begin(Action read) => work = Task.Run(read);

    /// <summary>True once the result (or <see cref="Error"/>) is available.</summary>
    public bool IsDone
    {
        get
        {
            if (settled)
                return true;
            if (!work.IsCompleted)
                return false;
            Settle();
            return true;
        }
    }

    bool IWaitCondition.keepWaiting => !IsDone;

    /// <summary>0 to 1; 1 exactly when done.</summary>
    public float Progress => IsDone ? 1f : progress;

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Blocks until the work has finished and settles the result on the calling thread.</summary>
    public void Complete()
    {
        if (settled)
            return;
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
            // Settle reads the fault below.
        }
        Settle();
    }

    private protected void ReportProgress(float value) => progress = Math.Clamp(value, 0f, 0.99f);

    void Settle()
    {
        settled = true;
        if (work.IsFaulted)
        {
            var e = work.Exception!.GetBaseException();
            Error ??= e.Message;
            OnFailed(e);
            return;
        }
        if (Error is not null)
        {
            OnFailed(null);
            return;
        }
        try
        {
            OnSettle();
        }
        catch (ContentBundleException e)
        {
            Error = e.Message;
            OnFailed(e);
        }
    }

    /// <summary>Runs on the polling thread once the worker finished without error.</summary>
    private protected abstract void OnSettle();

    private protected virtual void OnFailed(Exception? error) { }
}
