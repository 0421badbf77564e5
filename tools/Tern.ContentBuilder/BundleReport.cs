namespace Tern.ContentBuilder;

/// <summary>What the build did with one bundle.</summary>
/// <param name="Written">False when an identical file was already in the output folder.</param>
public sealed record BundleReport(string Name, string FileName, string Hash, long Size, int AssetCount, bool IsRaw, bool Written);
