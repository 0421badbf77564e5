namespace Tern.Engine;

/// <summary>Resumes after the given seconds of scaled game time (never while the time scale is 0).</summary>
public sealed class GameTimeWait
{
    public GameTimeWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
