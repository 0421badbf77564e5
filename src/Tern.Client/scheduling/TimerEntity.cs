namespace Tern.Client.Scheduling;

/// <summary>One timer record; pooled by <see cref="Timer"/> and reused with its id.</summary>
public sealed class TimerEntity
{
    internal TimerEntity(uint id) => this.id = id;

    public readonly uint id;
    /// <summary>Repeat interval in seconds; 0 = one-shot.</summary>
    public float loop;
    /// <summary>Clock value (game or real time) at which the timer is next due.</summary>
    public float next;
    public Action? callback;
    public bool bUseRealTime;
    public bool bDisposed;
    public bool bDontClearOnLoad;

    internal void Reset()
    {
        callback = null;
        bUseRealTime = false;
        bDisposed = false;
        loop = 0f;
        next = 0f;
    }
}
