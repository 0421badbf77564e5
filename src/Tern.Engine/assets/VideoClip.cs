namespace Tern.Engine.Assets;

/// <summary>
/// A movie shipped as a raw bundle: the local file is the movie itself and is played from disk,
/// never opened as a content bundle.
/// </summary>
public sealed class VideoClip : AssetObject
{
    public VideoClip(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        Name = Path.GetFileName(filePath);
    }

    public string FilePath { get; }

    /// <summary>Whether a raw bundle file is present and not a content bundle by mistake.</summary>
    public static bool IsRawFile(string path)
    {
        if (!File.Exists(path))
            return false;
        Span<byte> head = stackalloc byte[8];
        using var f = File.OpenRead(path);
        var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return n < head.Length || !head.SequenceEqual(ContentBundleFormat.Magic);
    }
}
