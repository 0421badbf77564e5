/*
 * Supplies the component, asset, resolver and scene folder that the serialization tests build on.
 * Everything offers fields for a scene file to set and records in Wake what was already in place,
 * while FakeResolver answers asset references and keeps the paths it was asked for. SceneFolder
 * holds its files in a temporary directory until Dispose.
 */
using System.Numerics;
using Tern.Engine.Serialization;

namespace Tern.Engine.Tests.Serialization;

public enum Mood { Calm, Angry }

public sealed class Settings
{
    public int Count;
    public string Label { get; set; } = "";
}

/// <summary>A component with one field of each kind a scene file can set.</summary>
public sealed class Everything : Component
{
    public int Number;
    public float Speed;
    public bool Flag;
    public string? Text;
    public Mood Mood;
    public Vector2 Size;
    public Vector3 Offset;
    public Color Tint;
    public Rect Area;
    public int[]? Numbers;
    public List<string>? Names;
    public Settings? Settings;
    public SceneObject? Other;
    public SceneNode? OtherNode;
    public Everything? Peer;
    public FakeAsset? Icon;
#pragma warning disable CS0649 // set by the scene reader
    /// <summary>
    /// The attribute opens this private field to scene files; Hidden has no setter, and a file that
    /// names it is refused.
    /// </summary>
    [SceneField] private int _hidden;
#pragma warning restore CS0649
    public int Hidden => _hidden;
    /// <summary>
    /// -1 tells a Wake that never ran from one that ran while Number was still 0.
    /// </summary>
    public int WakeNumber = -1;
    public bool PeerSetAtWake;

    protected override void Wake()
    {
        WakeNumber = Number;
        PeerSetAtWake = Peer is not null;
    }
}

public sealed class FakeAsset : EngineObject
{
    public FakeAsset(string path) => Name = path;
}

/// <summary>Knows a fixed set of asset paths.</summary>
public sealed class FakeResolver : IAssetResolver
{
    public readonly List<string> Asked = new();

    public EngineObject? Resolve(string path, Type type)
    {
        Asked.Add(path);
        return path.StartsWith("missing", StringComparison.Ordinal) ? null : new FakeAsset(path);
    }
}

/// <summary>A throwaway folder of "Name.scene.json" files.</summary>
public sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        // The GUID keeps tests running side by side out of each other's folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tern-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public SceneFolder With(string name, string json)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, name + FolderSceneSource.Extension), json);
        return this;
    }

    /// <summary>A scene with root objects of the given names, each carrying a Probe.</summary>
    public SceneFolder WithObjects(string name, params string[] objects) =>
        With(name, "{\"objects\": [" + string.Join(",", objects.Select(o =>
            $"{{\"name\": \"{o}\", \"components\": [{{\"type\": \"{typeof(Probe).FullName}\"}}]}}")) + "]}");

    public void Dispose()
    {
        try
        {
            // An IOException, such as a file still in use, leaves the folder behind instead of
            // failing the test; other exceptions get through.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
