namespace Tern.ContentBuilder;

public sealed class UpdateBuildOptions
{
    /// <summary>The built content folder of the new version.</summary>
    public required string NewFolder { get; init; }

    /// <summary>The versions clients have: built content folders or manifest files.</summary>
    public required IReadOnlyList<string> Bases { get; init; }

    /// <summary>The folder the update server serves.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Compress the packs as LZMA containers (kind 2) instead of plain file packs (kind 1).</summary>
    public bool Lzma { get; init; }
}
