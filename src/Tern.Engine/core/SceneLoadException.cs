namespace Tern.Engine;

/// <summary>A scene could not be found, read or built; the message names the scene file.</summary>
public class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
    public SceneLoadException(string message, Exception inner) : base(message, inner) { }
}
