/*
 * Checks how component names in scene files resolve once the client's types are registered. Valid
 * JSON is parsed, instantiated and stepped one frame before its fields and side effects are read;
 * bad names must already fail in parsing. A last test walks the engine assembly to show that
 * client registration leaves its short names unambiguous.
 */
using Tern.Client.UI;
using Tern.Client.Widgets;
using Tern.Client.World;
using Tern.Engine;
using Tern.Engine.Physics2D;
using Tern.Engine.Serialization;

namespace Tern.Client.Tests.World;

/// <summary>Scene files can name the world map's and the widgets' components.</summary>
public sealed class WorldSceneFileTests : WorldTest
{
    /// <summary>
    /// Runs after the base constructor has booted the engine and before any test body, because
    /// Parse already rejects type names it can't resolve.
    /// </summary>
    public WorldSceneFileTests() => UIManager.RegisterComponentTypes();

    [Fact]
    public void A_scene_file_builds_the_world_components_with_their_fields()
    {
        var doc = SceneFormat.Parse("""
            { "objects": [
              { "name": "Map", "components": [ { "type": "PathMesh", "fields": { "meshSize": 1, "meshHarfSize": 0.5 } } ] },
              { "name": "Role", "components": [ { "type": "BoxShape" }, { "type": "PathAgent", "fields": { "Speed": 3 } },
                                                { "type": "MainPlayerControll" } ] },
              { "name": "Cart", "components": [ { "type": "BoxShape" }, { "type": "DynamicBlock" } ] },
              { "name": "Gate", "components": [ { "type": "BoxShape" }, { "type": "Tern.Client.World.ColliderControll" } ] },
              { "name": "Carousel", "components": [ { "type": "RoundSelectorListEx", "fields": { "showCardCount": 5, "InfinateMode": true } } ] }
            ] }
            """, "test.scene.json");
        // Roots come back in the order of the file's objects, and the indexes below rely on it: 0
        // Map, 1 Role, 2 Cart, 3 Gate, 4 Carousel.
        var roots = SceneFormat.Instantiate(doc);
        Frames(1);

        var mesh = roots[0].GetComponent<PathMesh>()!;
        Assert.Equal((1f, 0.5f), (mesh.meshSize, mesh.meshHarfSize));
        Assert.Same(mesh, PathMesh.GetInstance());
        Assert.Equal(3f, roots[1].GetComponent<PathAgent>()!.Speed);
        // The file sets no trigger flag and lists no MovingBody on Role, so this and the next
        // check cover what its components set up themselves.
        Assert.True(roots[1].GetComponent<BoxShape>()!.IsTrigger);
        Assert.NotNull(roots[1].GetComponent<MovingBody>());
        // DynamicBlock must have picked up the BoxShape on its own object, not made another.
        Assert.Same(roots[2].GetComponent<BoxShape>(), roots[2].GetComponent<DynamicBlock>()!.box);
        // Gate names its component with the full namespace, so this also covers lookup by
        // qualified name.
        Assert.NotEqual(0, roots[3].GetComponent<ColliderControll>()!.GetColliderInstanceID());
        var carousel = roots[4].GetComponent<RoundSelectorListEx>()!;
        Assert.Equal((5, true), (carousel.showCardCount, carousel.InfinateMode));
    }

    /// <summary>
    /// One misspelt short name and two qualified names that must be refused: a namespace prefix
    /// alone doesn't make a name a component.
    /// </summary>
    [Theory]
    [InlineData("PathMeshh", "unknown component type 'PathMeshh'")]
    [InlineData("Tern.Client.World.PathAI", "unknown component type 'Tern.Client.World.PathAI'")]
    [InlineData("Tern.Client.World.MapManager", "unknown component type 'Tern.Client.World.MapManager'")]
    public void A_name_that_is_no_registered_component_fails_clearly(string type, string error)
    {
        // With two dollar signs only double braces interpolate, so the single JSON braces stay
        // literal.
        var e = Assert.Throws<SceneFormatException>(() => SceneFormat.Parse(
            $$"""{ "objects": [ { "name": "Map", "components": [ { "type": "{{type}}" } ] } ] }""", "bad.scene.json"));
        // The message has to carry both the file name and the offending type, so that an author
        // can find the entry.
        Assert.Contains("bad.scene.json", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void Every_engine_component_keeps_its_short_name()
    {
        // A client type named like an engine one would make every scene file naming the engine one ambiguous.
        foreach (var t in typeof(Component).Assembly.GetExportedTypes())
        {
            // Leaves only types a scene file could create by name: concrete, closed components
            // with a public parameterless constructor.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition || t.GetConstructor(Type.EmptyTypes) is null) continue;
            // The resolver's own reason becomes the failure message, which shows the clash
            // directly.
            Assert.True(ComponentTypes.TryResolve(t.Name, out var resolved, out var why), why);
            // Resolving isn't enough: the short name must lead to the engine's type and not to
            // another of the same name.
            Assert.Same(t, resolved);
        }
    }
}
