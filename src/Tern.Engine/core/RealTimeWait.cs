namespace Tern.Engine;

/// <summary>Resumes after the given seconds of unscaled time (ignores the time scale).</summary>
public sealed class RealTimeWait
{
    public RealTimeWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
