/*
 * Holds one build run's outcome, from which Program prints its summary.
 */
namespace Tern.ContentBuilder;

public sealed record ContentBuildResult(
    IReadOnlyList<BundleReport> Bundles,
    string ManifestFile,
    string VersionFile,
    string AssetIdTable,
    IReadOnlyList<string> DeletedFiles);
