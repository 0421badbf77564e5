namespace Tern.Engine.Serialization;

/// <summary>A scene or template file is malformed; the message starts with the file's name.</summary>
public sealed class SceneFormatException : SceneLoadException
{
    public SceneFormatException(string message) : base(message) { }
    public SceneFormatException(string message, Exception inner) : base(message, inner) { }
}
