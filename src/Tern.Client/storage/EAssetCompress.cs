namespace Tern.Client.Storage;

/// <summary>Pack kind: a plain file pack, or an LZMA container holding one. Anything but 2 reads as Binary.</summary>
public enum EAssetCompress
{
    Binary = 1,
    Lzma = 2,
}
