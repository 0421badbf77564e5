namespace Tern.Engine.Assets;

/// <summary>How one payload of a content bundle is stored.</summary>
public enum BundleCompression : byte
{
    Raw = 0,
    Deflate = 1,
}
