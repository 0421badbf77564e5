namespace Tern.Client.Tests;

/// <summary>Tests that touch process-wide client or engine state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStatics
{
    public const string Name = "client statics";
}
