namespace Tern.Engine.Assets;

/// <summary>Base of every object loaded out of a content bundle.</summary>
public abstract class AssetObject : EngineObject
{
    /// <summary>The full asset path of the bundle entry it came from; empty for assets made at run time.</summary>
    public string AssetPath { get; internal set; } = "";
}
