/*
 * Checks that loading a scene whose components name bundle assets opens those bundles through
 * SceneManager.AssetResolver and fills in the sprite fields. The constructor writes the bundles,
 * starts the fixture, writes the Title scene, and then installs the scene source and the resolver.
 * Both tests first assert that their bundle is closed, so its being open afterwards can only come
 * from LoadScene.
 */
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Serialization;

namespace Tern.Client.Tests.Resources;

/// <summary>A scene file that refers to bundle assets: no dependency record opens them, the resolver does.</summary>
[Collection(ClientStatics.Name)]
public sealed class SceneReferenceTests : IDisposable
{
    const string Icon = ContentSet.Prefix + "UI/Common/icon.png";
    const string Tiles = ContentSet.Prefix + "World/tiles.png";
    readonly ResourceFixture fx = new();

    public SceneReferenceTests()
    {
        ComponentTypes.Register<SpriteHolder>();
        new ContentSet()
            .Sprite("ui_common.u", Icon)
            .Sprite("world.u", Tiles, """{"pixelsPerUnit":4,"sprites":[{"name":"grass","rect":[0,0,4,4]},{"name":"wall","rect":[4,4,4,4]}]}""")
            .Lua("Framework.Launch", "return 1")
            .Text("lua.u", ContentSet.LuaPrefix + "Config/Asset2ID.txt", "0,")
            .WriteTo(fx.Streaming);
        fx.Start();
        var scenes = Path.Combine(fx.Root, "scenes");
        Directory.CreateDirectory(scenes);
        // Art names a whole asset by its path, while Tile appends #wall to pick one sprite out of
        // the sheet.
        File.WriteAllText(Path.Combine(scenes, "Title.scene.json"), $$"""
            { "objects": [ { "name": "Art", "components": [ { "type": "SpriteHolder", "fields": { "sprite": { "asset": "{{Icon}}" } } } ] },
                           { "name": "Tile", "components": [ { "type": "SpriteHolder", "fields": { "sprite": { "asset": "{{Tiles}}#wall" } } } ] } ] }
            """);
        SceneManager.Source = new FolderSceneSource(scenes);
        SceneManager.AssetResolver = ResourceManager.AssetResolver;
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_scene_gets_the_bundle_assets_it_names_and_keeps_them_past_every_unload_delay()
    {
        Assert.False(ResourceFixture.IsOpen("ui_common.u"));
        SceneManager.LoadScene("Title");
        var holder = SceneObject.Find("Art")!.GetComponent<SpriteHolder>()!;
        Assert.Equal("icon", holder.sprite?.Name);
        // The scene object is the only holder of the sprite here, so its reference must keep the
        // bundle open for these 30 seconds.
        fx.Advance(30f);
        Assert.True(ResourceFixture.IsOpen("ui_common.u"));
        Assert.False(holder.sprite!.IsDestroyed);
        Assert.Empty(fx.Errors());
    }

    [Fact]
    public void A_sprite_of_a_sheet_in_a_bundle_not_yet_open_is_found_by_its_name()
    {
        Assert.False(ResourceFixture.IsOpen("world.u"));
        SceneManager.LoadScene("Title");
        var tile = SceneObject.Find("Tile")!.GetComponent<SpriteHolder>()!.sprite;
        Assert.Equal("wall", tile?.Name);
        // Width 4 is the third number of the rect in the sheet's JSON. The grass sprite is just as
        // wide, so only the name check above tells the two apart.
        Assert.Equal(4f, tile!.Rect.Width);
        Assert.True(ResourceFixture.IsOpen("world.u"));
        Assert.DoesNotContain(fx.Log, l => l.Text.Contains("not found"));
    }
}
