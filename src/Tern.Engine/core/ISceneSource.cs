namespace Tern.Engine;

/// <summary>Where scene files come from (a folder now; content bundles later). Read may run on a worker thread.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>The scene's JSON text. Throws SceneLoadException when there is no such scene.</summary>
    string Read(string sceneName);

    /// <summary>What to call the scene's file in messages (e.g. "Main.scene.json").</summary>
    string Describe(string sceneName);
}
