using Tern.Engine;

namespace Tern.Client.Resources;

/// <summary>One entry of the asset cache.</summary>
public sealed class FAsset
{
    public string assetPath = "";
    public EngineObject? res;
}
