namespace Tern.Engine.Assets;

/// <summary>A content bundle file that cannot be used: missing, truncated, garbled, foreign or of another format version.</summary>
public sealed class ContentBundleException : IOException
{
    public ContentBundleException(string filePath, string reason, Exception? inner = null)
        : base($"Content bundle '{filePath}': {reason}", inner)
    {
        FilePath = filePath;
        Reason = reason;
    }

    /// <summary>The file that failed.</summary>
    public string FilePath { get; }

    /// <summary>Why it failed, without the file name.</summary>
    public string Reason { get; }
}
