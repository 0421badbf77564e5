/*
 * Checks that a PropertyBlock overrides material values for one renderer without changing the
 * material it shares. Tinted sets up a white shared material and a red block; the tests then run a
 * frame and look at the renderer's PrivateMaterial.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class PropertyBlockTests : EngineTest
{
    static (SpriteRenderer renderer, Material shared) Tinted()
    {
        RenderFixture.OrthoCamera();
        var r = RenderFixture.SpriteAt("s", Vector3.Zero);
        var shared = new Material(new Shader("Test/Tint", "", "void main() {}"));
        shared.SetColor("_TintColor", Color.White);
        r.Material = shared;
        var block = new PropertyBlock();
        block.SetColor("_TintColor", Color.Red);
        r.SetPropertyBlock(block);
        return (r, shared);
    }

    [Fact]
    public void A_block_draws_through_a_private_copy_and_leaves_the_shared_material_alone()
    {
        var (r, shared) = Tinted();
        Frames(1);
        var copy = r.PrivateMaterial;
        Assert.NotNull(copy);
        Assert.NotSame(shared, copy);
        Assert.Equal(Color.Red, copy!.GetColor("_TintColor"));
        Assert.Equal(Color.White, shared.GetColor("_TintColor"));
    }

    [Theory]
    [InlineData("renderer")]
    [InlineData("object")]
    public void The_private_copy_is_destroyed_with_its_renderer(string what)
    {
        var (r, shared) = Tinted();
        Frames(1);
        // Fetched before the destruction, since the renderer that holds it is about to go.
        var copy = r.PrivateMaterial!;
        if (what == "renderer") EngineObject.Destroy(r);
        else EngineObject.Destroy(r.SceneObject);
        // The copy is checked after one more frame has run. The shared material must survive, as
        // it does not belong to the renderer.
        Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }
}
