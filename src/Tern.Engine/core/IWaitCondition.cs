namespace Tern.Engine;

/// <summary>
/// Anything a routine can wait on: the routine resumes on the first frame where <c>keepWaiting</c> is false.
/// Checked once per frame on the main thread, after the update calls.
/// </summary>
public interface IWaitCondition
{
    // Lower-case on purpose: the scripts and the client's jobs use this exact name.
    bool keepWaiting { get; }
}
