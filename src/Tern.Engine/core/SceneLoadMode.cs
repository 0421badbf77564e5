namespace Tern.Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces every open scene (objects marked to survive scene changes stay).</summary>
    Single = 0,
    /// <summary>Adds the scene next to the open ones; the active scene does not change.</summary>
    Additive = 1,
}
