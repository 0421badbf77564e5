namespace Tern.Client.Storage;

/// <summary>What one download fetches: url, target file, expected size (0 = unknown) and MD5 (empty = no check).</summary>
public sealed class DownloadInfo
{
    /// <summary>Suffix of the file a transfer writes into; it replaces savePath only once verified.</summary>
    public const string PARTIAL_SUFFIX = ".part";

    long mSize;

    public string url = "";
    public string savePath = "";
    public string hash = "";

    public long size
    {
        get => Interlocked.Read(ref mSize);
        set => Interlocked.Exchange(ref mSize, value);
    }

    public string partialPath => savePath + PARTIAL_SUFFIX;

    /// <summary>Bytes already present: the partial file while one exists, else the target file.</summary>
    public long downloadedSize
    {
        get
        {
            var part = new FileInfo(partialPath);
            if (part.Exists) return part.Length;
            var target = new FileInfo(savePath);
            return target.Exists ? target.Length : 0;
        }
    }

    public long downloadSize => size - downloadedSize;
}
