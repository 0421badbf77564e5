namespace Tern.Engine;

/// <summary>Resumes on the first frame where the predicate is true.</summary>
public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public bool keepWaiting => !_predicate();
}
