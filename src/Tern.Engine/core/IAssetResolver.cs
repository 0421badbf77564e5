namespace Tern.Engine;

/// <summary>Turns an asset path written in a scene or template into a loaded asset of the field's type.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when there is none of that type at that path.</summary>
    EngineObject? Resolve(string path, Type type);
}
