namespace Tern.Engine.Assets;

/// <summary>One index record of a content bundle: where a named asset's payload lies and how to check it.</summary>
/// <param name="Name">Full asset path, e.g. "Assets/_Game/AssetBundle/UI/icon.png".</param>
/// <param name="Offset">Absolute file offset of the stored payload.</param>
/// <param name="StoredLength">Bytes on disk (after compression).</param>
/// <param name="Length">Bytes after decompression.</param>
/// <param name="Hash">SHA-256 of the stored bytes.</param>
/// <param name="Meta">Small JSON text describing sub-assets (a texture's sprites); empty when none.</param>
public sealed record ContentBundleEntry(
    string Name,
    AssetKind Kind,
    BundleCompression Compression,
    long Offset,
    long StoredLength,
    long Length,
    byte[] Hash,
    string Meta);
