// Scene: a named set of root scene objects, loaded from a scene file or built by code.
namespace Tern.Engine;

public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Where the scene came from (file name in its source), or null for scenes built by code.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>While a scene is being built its objects count as inactive, so nothing wakes before it is complete.</summary>
    internal bool IsHeld { get; set; }

    public int RootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    public override string ToString() => $"Scene '{Name}'";
}
