using System.Text.Json;

namespace Tern.Engine.Serialization;

/// <summary>A parsed, checked scene or template file, ready to be built (any number of times).</summary>
public sealed class SceneDocument
{
    internal SceneDocument(string sourceName, List<ObjectDef> roots)
    {
        SourceName = sourceName;
        Roots = roots;
    }

    /// <summary>The file's name, used in every error message.</summary>
    public string SourceName { get; }

    public int RootCount => Roots.Count;

    internal List<ObjectDef> Roots { get; }

    internal sealed class ObjectDef
    {
        public int? Id;
        public string Name = "New Object";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public JsonElement? Position;
        public JsonElement? Rotation;
        public JsonElement? Scale;
        public readonly List<ComponentDef> Components = new();
        public readonly List<ObjectDef> Children = new();
        public string Path = "";
    }

    internal sealed class ComponentDef
    {
        public int? Id;
        public Type Type = typeof(Component);
        public bool Enabled = true;
        public readonly List<KeyValuePair<string, JsonElement>> Fields = new();
    }
}
