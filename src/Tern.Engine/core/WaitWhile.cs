namespace Tern.Engine;

/// <summary>Resumes on the first frame where the predicate is false.</summary>
public sealed class WaitWhile : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public bool keepWaiting => _predicate();
}
