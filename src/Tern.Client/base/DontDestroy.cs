using Tern.Engine;

namespace Tern.Client;

/// <summary>Keeps its object (its whole root) alive across scene changes.</summary>
public sealed class DontDestroy : Component
{
    protected override void Wake() => SceneObject.SurviveSceneChanges(SceneObject);
}
