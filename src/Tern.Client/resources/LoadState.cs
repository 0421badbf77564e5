namespace Tern.Client.Resources;

/// <summary>Where a resource record is in its life.</summary>
public enum LoadState
{
    Wait = 0,
    Loading = 1,
    DependentLoading = 2,
    Success = 3,
    Failure = 4,
    Unloaded = 5,
}
