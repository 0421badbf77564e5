namespace Tern.Engine.Assets;

/// <summary>Any other data asset (".anim", ".asset"): kept as its bytes for the subsystem that reads it.</summary>
public sealed class DataAsset : AssetObject
{
    string? text;

    public DataAsset(byte[] bytes)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }

    /// <summary>The file extension it was built from, e.g. ".anim".</summary>
    public string Extension => Path.GetExtension(AssetPath);

    public string Text => text ??= TextFile.DecodeUtf8(Bytes);
}
