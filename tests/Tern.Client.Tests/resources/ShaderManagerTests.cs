/*
 * Covers how ShaderManager hands out materials by shader name, takes them back into a capped pool
 * per shader, and looks shaders up by name. Tests that need a shader register it through
 * EffectsFixture first, then read ShaderManager's static pool and registry directly. Because that
 * state is static, every test runs inside its own fixture, disposed at the end of the method.
 */
using Tern.Client.Resources;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Tests.Resources;

[Collection(ClientStatics.Name)]
public sealed class ShaderManagerTests
{
    [Fact]
    public void Six_returned_materials_pool_five_and_destroy_the_sixth_then_six_gets_give_five_back_and_one_new()
    {
        using var fx = new EffectsFixture();
        EffectsFixture.RegisterShader("Custom/UIDark");
        var made = Enumerable.Range(0, 6).Select(_ => ShaderManager.newMat("Custom/UIDark")!).ToList();
        // The pool holds five per shader name: made[0] to made[4] fill it, so made[5] finds it
        // full and is destroyed instead of kept.
        foreach (var m in made) ShaderManager.DisposeMaterial(m);
        Assert.Equal(5, ShaderManager.cacheMaterials["Custom/UIDark"].Count);
        Assert.True(made[5].IsDestroyed);
        var got = Enumerable.Range(0, 6).Select(_ => ShaderManager.GetMaterial("Custom/UIDark")!).ToList();
        // The pooled five come back in the order they were returned, first in, first out. The
        // sixth request finds the pool empty and gets a new material.
        Assert.Equal(made.Take(5), got.Take(5));
        Assert.DoesNotContain(got[5], made);
        Assert.False(got[5].IsDestroyed);
    }

    [Fact]
    public void A_copy_request_takes_a_spare_of_the_same_shader_else_copies()
    {
        using var fx = new EffectsFixture();
        var shader = EffectsFixture.RegisterShader("Custom/UIBlur");
        var original = new Material(shader);
        original.SetFloat("_Size", 7f);
        // Nothing is pooled yet, so this request has to copy, which is why _Size arrives as 7.
        var copy = ShaderManager.GetMaterial(original)!;
        Assert.NotSame(original, copy);
        Assert.Equal(7f, copy.GetFloat("_Size"));
        ShaderManager.DisposeMaterial(copy);
        // The returned copy now waits in the pool under the same shader, so the same instance is
        // handed out again rather than a second copy.
        Assert.Same(copy, ShaderManager.GetMaterial(original));
    }

    [Fact]
    public void Dispose_destroys_pooled_materials_and_forgets_the_registry()
    {
        using var fx = new EffectsFixture();
        EffectsFixture.RegisterShader("Custom/UIBlur");
        // Set by hand so that the false checked after Dispose is a visible change.
        ShaderManager.isInitialized = true;
        var m = ShaderManager.newMat("Custom/UIBlur")!;
        ShaderManager.DisposeMaterial(m);
        ShaderManager.Dispose();
        Assert.True(m.IsDestroyed);
        Assert.Empty(ShaderManager.cacheMaterials);
        Assert.Empty(ShaderManager.shaders);
        Assert.False(ShaderManager.isInitialized);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_name_gives_no_shader_and_no_material(string? name)
    {
        using var fx = new EffectsFixture();
        Assert.Null(ShaderManager.GetShader(name));
        Assert.Null(ShaderManager.GetMaterial(name));
        ShaderManager.DisposeMaterial(null);
    }

    [Fact]
    public void Replacing_shaders_finds_a_materials_shader_by_name_when_it_was_read_without_one()
    {
        using var fx = new EffectsFixture();
        var registered = EffectsFixture.RegisterShader("UI/LineTint");
        var obj = new SceneObject("line");
        var named = new Material("UI/LineTint"); // as a ".mat" asset reads: the shader's name only
        obj.AddComponent<Tern.Engine.Rendering.LineRenderer>().Material = named;
        var unknown = new Material("UI/Nowhere");
        var other = new SceneObject("other");
        // The second renderer hangs below obj, within the hierarchy passed to ReplaceShader. Its
        // shader name is not registered, so the material must keep both its null shader and its
        // name.
        other.Node.SetParent(obj.Node, false);
        other.AddComponent<Tern.Engine.Rendering.LineRenderer>().Material = unknown;
        ShaderManager.ReplaceShader(obj);
        Assert.Same(registered, named.Shader);
        Assert.Null(unknown.Shader);
        Assert.Equal("UI/Nowhere", unknown.ShaderName);
    }
}
