namespace Tern.Engine.Assets;

/// <summary>A scene-object template (".prefab") as stored: its JSON text. Instantiating it belongs to the scene format.</summary>
public sealed class TemplateAsset : AssetObject
{
    public TemplateAsset(string json)
    {
        Json = json ?? throw new ArgumentNullException(nameof(json));
    }

    public string Json { get; }
}
