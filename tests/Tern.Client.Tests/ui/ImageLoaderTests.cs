/*
 * Checks that the image loaders put the sprite for a numeric id on an image or sprite renderer,
 * call back, and keep the resource cache's reference counts balanced. The constructor writes real
 * bundles with two sprites and an id table, then starts the resource fixture. A test starts a
 * load, pumps frames through Settle where it has to wait, and then asserts. The loader registry
 * and the cache are static, so the class joins a shared collection, whose tests xUnit does not run
 * in parallel.
 */
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Scripting;
using Tern.Client.Tests.Resources;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.UI;

namespace Tern.Client.Tests.UI;

/// <summary>The image loaders over real bundles: what they show and the references they hold.</summary>
[Collection(ClientStatics.Name)]
public sealed class ImageLoaderTests : IDisposable
{
    const string Icon = ContentSet.Prefix + "UI/Common/icon.png";
    const string Panel = ContentSet.Prefix + "UI/Common/panel.png";
    readonly ResourceFixture fx = new();

    public ImageLoaderTests()
    {
        // The bundles must be on disk before Start. In the id table 1 leads to the icon and 2 to
        // the panel, which the tests below rely on.
        new ContentSet()
            .Sprite("ui_common.u", Icon)
            .Sprite("ui_common.u", Panel)
            .Lua("Framework.Launch", "return 1")
            .Text("lua.u", ContentSet.LuaPrefix + "Config/Asset2ID.txt", "1,UI/,+0*Common/icon,0*Common/panel,")
            .WriteTo(fx.Streaming);
        fx.Start();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A path missing from the cache counts as zero, so a dropped asset and one that was not loaded
    /// look the same here.
    /// </summary>
    static int References(string path) => ResourceManager.ResourceCache.TryGetValue(path, out var r) ? r.reference : 0;

    static Image NewImage()
    {
        var obj = new SceneObject("image");
        obj.AddComponent<UIRect>();
        return obj.AddComponent<Image>();
    }

    void Settle() => fx.FramesUntil(() => ResourceManager.Loading.Count == 0);

    [Fact]
    public void An_image_without_a_sprite_is_transparent_until_its_sprite_arrives()
    {
        var img = NewImage();
        var loader = SpriteLoader.Get(img.SceneObject)!;
        Assert.Equal(0f, loader.image!.Color.A);
        SpriteLoader.Load(img.SceneObject, 1);
        Settle();
        Assert.Equal("icon", img.Sprite?.Name);
        Assert.Equal(1f, img.Color.A);
    }

    [Fact]
    public void Loading_the_same_id_twice_only_calls_back_and_a_new_id_gives_the_old_reference_back_first()
    {
        var img = NewImage();
        int calls = 0;
        SpriteLoader.Load(img.SceneObject, 1, () => calls++);
        Settle();
        // Taken as a baseline instead of assuming a fixed count, so only the changes from here on
        // matter.
        int held = References(Icon);
        SpriteLoader.Load(img.SceneObject, 1, () => calls++);
        Settle();
        Assert.Equal(2, calls);
        Assert.Equal(held, References(Icon)); // no second reference for the same picture

        SpriteLoader.Load(img.SceneObject, 2, () => calls++);
        Settle();
        Assert.Equal("panel", img.Sprite?.Name);
        // Moving from id 1 to id 2 gives back one reference to the icon, hence one less than the
        // baseline.
        Assert.Equal(held - 1, References(Icon));
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Destroying_the_image_while_its_sprite_loads_shows_nothing_and_leaves_no_registry_entry()
    {
        var img = NewImage();
        var obj = img.SceneObject;
        // Read before the teardown, so that the later lookups need nothing from the object.
        int id = obj.InstanceId;
        SpriteLoader.Load(obj, 1);
        SpriteLoader.Get(obj)!.Destroy(onlySelf: false);
        Settle();
        fx.Frame();
        Assert.False(SpriteLoader.loaders.ContainsKey(id));
        Assert.DoesNotContain(ResourceManager.Obj2Ref.Keys, k => k == id);
        Assert.Null(img.Sprite);
    }

    [Fact]
    public void The_sprite_render_loader_loads_again_for_the_same_id()
    {
        var obj = new SceneObject("sprite");
        var renderer = obj.AddComponent<Tern.Engine.Rendering.SpriteRenderer>();
        int calls = 0;
        SpriteRenderLoader.Load(obj, 1, () => calls++);
        Settle();
        Assert.Equal("icon", renderer.Sprite?.Name);
        SpriteRenderLoader.Load(obj, 1, () => calls++);
        Settle();
        Assert.Equal(2, calls);
        Assert.Equal("icon", renderer.Sprite?.Name);
    }

    [Fact]
    public void Scripts_reach_the_shared_statics_through_each_loader_class()
    {
        ClientBindings.Register();
        using var env = new Tern.Lua.LuaEnv();
        var img = NewImage();
        env.SetGlobal("obj", img.SceneObject);
        // No frames are pumped after this chunk, so the icon must already be on the image when
        // DoString returns.
        env.DoString("""
            CS.SpriteLoader.Load(obj, 1, nil, true, false)
            ok = CS.SpriteLoader.Get(obj) ~= nil and CS.SpriteLoader.loaders ~= nil and CS.TextureLoader.Get(nil) == nil
            """);
        Assert.True(env.GetGlobal<bool>("ok"));
        Assert.Equal("icon", img.Sprite?.Name);
    }
}
