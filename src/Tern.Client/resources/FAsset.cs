using Tern.Engine;

namespace Tern.Client.Resources;

/// <summary>One entry of the asset cache.</summary>
public sealed class FAsset
{
    public string assetPath = "";
    public EngineObject? res;
    // Set when the cache lets the entry go, so a holder of the entry itself knows it is stale.
    internal bool gone;
}
