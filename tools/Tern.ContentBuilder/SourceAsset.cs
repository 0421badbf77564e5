using Tern.Engine.Assets;

namespace Tern.ContentBuilder;

// One asset found in the source folder, ready to be placed in a bundle.
internal sealed class SourceAsset
{
    public required string FullPath { get; init; }     // "Assets/_Game/AssetBundle/UI/icon.png"
    public required string RelativePath { get; init; } // "UI/icon.png" (Lua: "Framework/Launch.bytes")
    public required string SourceFile { get; init; }   // file on disk, for messages
    public required AssetKind Kind { get; init; }
    public required byte[] Bytes { get; set; }
    public string Meta { get; init; } = "";
    public bool IsRaw { get; init; }
    public bool IsLua { get; init; }
    public string Bundle { get; set; } = "";
    public SortedSet<string> References { get; } = new(StringComparer.Ordinal);
}
