namespace Tern.Engine;

/// <summary>
/// Turns a scene file into objects for <see cref="SceneManager"/>: the scene format of serialization/
/// answers it (the frame loop sets it), so that core/ does not name the folder above it.
/// </summary>
public interface ISceneReader
{
    /// <summary>Parses and checks a file; runs on a worker thread for polled loads. Throws SceneLoadException.</summary>
    object Parse(string text, string fileName);

    /// <summary>Builds the parsed file's objects into <paramref name="scene"/> on the main thread.</summary>
    void Build(object parsed, Scene scene, IAssetResolver? resolver);
}
