// GameVideoIntializer: the movie decoder's one-time set-up for the process, asked by the scripts at
// start: an inactive-then-active object "GameVideoInitializer" that survives scene loads and holds the
// numbers of decoders, file binders, loaders and voices. Without the decoder libraries it says once
// what to install; the game goes on and movies report the same error when played.
using Tern.Engine;
using Tern.Engine.Video;

namespace Tern.Client.Video;

public static class GameVideoIntializer
{
    public const string OBJECT_NAME = "GameVideoInitializer";

    static SceneObject? s_object;

    internal static void ResetForTests() => s_object = null;

    /// <summary>The set-up object, while it exists.</summary>
    public static SceneObject? Instance => s_object is { IsDestroyed: false } o ? o : null;

    public static void Init(int decoders, int binders, int voices)
    {
        if (Instance is not null) return;
        var obj = new SceneObject(OBJECT_NAME);
        obj.SetActive(false);
        var setup = obj.AddComponent<MovieSetup>();
        setup.numberOfDecoders = decoders;
        setup.numberOfBinders = binders;
        setup.numberOfLoaders = 2 * binders;
        setup.numberOfMemoryVoices = voices;
        setup.vp9 = true;
        obj.SetActive(true);
        SceneObject.SurviveSceneChanges(obj);
        s_object = obj;
    }

    public static void Destroy()
    {
        if (s_object is { IsDestroyed: false } o) EngineObject.Destroy(o);
        s_object = null;
    }

    internal static void Forget(SceneObject o)
    {
        if (ReferenceEquals(s_object, o)) s_object = null;
    }
}

/// <summary>The movie decoder's settings for the process (see GameVideoIntializer).</summary>
public sealed class MovieSetup : Component
{
    public int numberOfDecoders;
    public int numberOfBinders;
    public int numberOfLoaders;
    public int numberOfMemoryVoices;
    public bool vp9;

    /// <summary>Null when movies can be decoded; otherwise what to install.</summary>
    public static string? Problem => MovieDecoder.Unavailable;

    protected override void Wake()
    {
        if (MovieDecoder.Unavailable is { } p) EngineLog.LogWarning("movies will not play: " + p);
    }

    protected override void OnDestroy() => GameVideoIntializer.Forget(SceneObject);
}
