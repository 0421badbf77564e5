namespace Tern.ContentBuilder;

public sealed class ContentBuildOptions
{
    /// <summary>The source content folder (holds "Assets/_Game/...").</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The built-in content folder to write (bundles, manifest, version file).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Compile Lua chunks to Lua 5.4 bytecode instead of shipping their source.</summary>
    public bool Compile { get; init; }

    /// <summary>Called after each bundle is settled: the report, its 1-based position and the bundle count.</summary>
    public Action<BundleReport, int, int>? Progress { get; init; }
}
