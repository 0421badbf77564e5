namespace Tern.ContentBuilder;

/// <summary>One pack of an update: what changed between <paramref name="From"/> and the new version.</summary>
/// <param name="Compress">The client's pack kind: 1 plain file pack, 2 LZMA container.</param>
/// <param name="UnpackedSize">Bytes of the files it holds, once unpacked.</param>
public sealed record UpdatePack(int From, string FileName, long Size, string Hash, int Compress, IReadOnlyList<string> Files, long UnpackedSize);

public sealed record UpdateBuildResult(
    int Version,
    string Folder,
    string ManifestFile,
    IReadOnlyList<string> Bundles,
    IReadOnlyList<UpdatePack> Packs,
    string IndexFile,
    IReadOnlyList<string> RemovedFiles);
