/*
 * Checks resource loading when the content source is a plain folder instead of built bundles. The
 * constructor writes a small content tree under the fixture's temp directory, points the client at
 * it and starts the resource manager, so each test begins with a started manager and its own
 * files. The tests then load through ResourceManager and look at its caches. They cover Lua
 * chunks, the id table, sprites with and without a sheet sidecar, template lifetime, and the
 * refusal of paths and module names that could leave the folder.
 */
using System.Text;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Serialization;

namespace Tern.Client.Tests.Resources;

/// <summary>Development mode: scripts, the id table and assets straight from a source content folder.</summary>
[Collection(ClientStatics.Name)]
public sealed class FolderContentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the statics are already reset when
    /// the content folder is chosen; the other order would lose that choice.
    /// </summary>
    readonly ResourceFixture fx = new();
    readonly string content;

    public FolderContentTests()
    {
        // Tip.prefab names its component by the text SpriteHolder, so the type has to be known
        // before the template is built.
        ComponentTypes.Register<SpriteHolder>();
        content = fx.Root + "/content";
        Put("Assets/_Game/Scripts/LuaGen/Framework/Launch.lua", "return 'lua'");
        Put("Assets/_Game/Scripts/LuaGen/Proto/Login.bytes", "proto");
        Put("Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt", "1,UI/,+0*icons,0*Tip,");
        // The order of the sprites matters: loading the sheet as one sprite is expected to give
        // the first, gold.
        Put("Assets/_Game/AssetBundle/UI/icons.png.sheet.json", """{"sprites":[{"name":"gold","rect":[0,0,4,4]},{"name":"gem","rect":[4,4,4,4]}]}""");
        // WriteAllBytes creates no directories; this relies on the Put above having made the UI
        // folder.
        File.WriteAllBytes(content + "/Assets/_Game/AssetBundle/UI/icons.png", ResourceFixture.Png(8, 8));
        File.WriteAllBytes(content + "/Assets/_Game/AssetBundle/UI/plain.png", ResourceFixture.Png(4, 2));
        File.WriteAllBytes(content + "/Assets/_Game/AssetBundle/UI/tex.png", ResourceFixture.Png(6, 2));
        // The part after # picks one sprite of the sheet, here gem, which is not the one a plain
        // load of the file returns.
        Put("Assets/_Game/AssetBundle/UI/Tip.prefab",
            """{ "objects": [ { "name": "Tip", "components": [ { "type": "SpriteHolder", "fields": { "sprite": { "asset": "Assets/_Game/AssetBundle/UI/icons.png#gem" } } } ] } ] }""");
        // Has to come before Start, which initializes the manager with the chosen source.
        ClientBuild.UseContentFolder(content);
        fx.Start();
    }

    void Put(string rel, string text)
    {
        var path = content + "/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Chunks_come_from_lua_or_bytes_files()
    {
        Assert.IsType<FolderContentSource>(ResourceManager.ContentSource);
        // RequireLua takes the name by reference, so it needs a variable. The dots become folders:
        // Framework.Launch is found as Framework/Launch.lua, Proto.Login as Proto/Login.bytes.
        var name = "Framework.Launch";
        Assert.Equal("return 'lua'", Encoding.UTF8.GetString(ResourceManager.RequireLua(ref name)!));
        Assert.Equal("proto"u8.ToArray(), ResourceManager.LoadProtocol("Proto.Login"));
    }

    [Fact]
    public void The_id_table_is_read_from_the_folder()
    {
        Assert.Equal("UI/icons", ResourceManager.GetShortPath(1));
        Assert.Equal("UI/Tip", ResourceManager.GetShortPath(2));
    }

    [Fact]
    public void Pngs_follow_the_sidecar_rules_of_the_builder()
    {
        // With a sidecar the first listed sprite is returned. Without one, the whole image becomes
        // a single sprite named after the file, so the 4 by 2 plain.png gives the rect 0, 0, 4, 2.
        var first = ResourceManager.LoadAsset<Sprite>("UI/icons");
        Assert.Equal("gold", first!.Name);
        var plain = ResourceManager.LoadAsset<Sprite>("UI/plain");
        Assert.Equal("plain", plain!.Name);
        Assert.Equal(new Rect(0, 0, 4, 2), plain.Rect);
        Assert.Equal(6, ResourceManager.LoadAsset<Texture>(ContentSet.Prefix + "UI/tex.png")!.Width);
        // A record keeps the type of the load that made it: the same file as a texture is not a sprite.
        Assert.Null(ResourceManager.LoadAsset<Texture>("UI/plain"));
    }

    [Fact]
    public void A_source_skeleton_finds_the_sprites_of_its_atlas()
    {
        // The sample role as the source folder holds it: JSON skeleton, atlas image and its sheet sidecar.
        var from = Path.Combine(RepoRoot.Content, "Assets", "_Game", "AssetBundle", "Role");
        var to = content + "/Assets/_Game/AssetBundle/Role";
        Directory.CreateDirectory(to);
        foreach (var f in new[] { "role.skel", "role.png", "role.png.sheet.json" })
            File.Copy(Path.Combine(from, f), Path.Combine(to, f));
        var asset = Tern.Client.Skeletal.SkeletonDataAsset.Load("Assets/_Game/AssetBundle/Role/role.skel");
        Assert.True(asset is not null, string.Join("\n", fx.Log.Select(l => l.Text)));
        Assert.NotNull(asset.Atlas);
        Assert.Equal(["idle", "run", "atk1"], asset.Data.Animations.Select(a => a.Name));
    }

    [Fact]
    public void A_sheet_loaded_with_sub_assets_caches_every_sprite()
    {
        Assert.Null(ResourceManager.LoadSubAssets<Sprite>(ContentSet.Prefix + "UI/icons.png")); // none is named "icons"
        // The cache key is the sheet's folder plus the sprite's own name, without the sheet's file
        // name or an extension.
        Assert.Equal("gem", ResourceManager.Cache.Get<Sprite>(ContentSet.Prefix + "UI/gem")!.Name);
        Assert.Equal("gold", ResourceManager.Cache.Get<Sprite>(ContentSet.Prefix + "UI/gold")!.Name);
    }

    [Fact]
    public void Templates_clone_with_their_references_and_the_release_delay_applies()
    {
        TemplateAsset? tpl = null;
        ResourceManager.LoadAssetAsync<TemplateAsset>("UI/Tip", t => tpl = t);
        fx.FramesUntil(() => tpl is not null);
        var clone = ResourceManager.Instantiate(tpl);
        Assert.Equal("gem", clone!.GetComponent<SpriteHolder>()!.sprite!.Name);
        // Destroying the clone drops the last use of the template and starts its delay. The record
        // is still cached after 4 seconds and gone after 6, which brackets the default delay.
        EngineObject.DestroyImmediate(clone);
        fx.Advance(4);
        Assert.True(ResourceManager.ResourceCache.ContainsKey(ContentSet.Prefix + "UI/Tip.prefab"));
        fx.Advance(2);
        Assert.False(ResourceManager.ResourceCache.ContainsKey(ContentSet.Prefix + "UI/Tip.prefab"));
    }

    /// <summary>
    /// The rows cover parent segments, a rooted path, a drive letter, backslashes, an empty segment
    /// and a path outside Assets/_Game.
    /// </summary>
    [Theory]
    [InlineData("Assets/_Game/../../secret.txt")]
    [InlineData("Assets/_Game/AssetBundle/../../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Assets/_Game/AssetBundle\\..\\..\\secret.txt")]
    [InlineData("Assets/_Game//secret.txt")]
    [InlineData("secret.txt")]
    public void Paths_that_leave_the_content_folder_never_reach_the_disk(string path)
    {
        File.WriteAllText(fx.Root + "/secret.txt", "secret");
        // The path check, the source's lookup and the manager's load are asserted separately, so a
        // refusal missing in one of them is noticed.
        Assert.False(FolderContentSource.IsSafeAssetPath(path));
        Assert.False(ResourceManager.ContentSource.Contains(path));
        Assert.Null(ResourceManager.LoadAsset<TextFile>(path));
    }

    [Theory]
    [InlineData("..secret")]
    [InlineData("Framework..Launch")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    public void Module_names_that_could_leave_the_lua_folder_are_refused(string module)
    {
        // A copy goes in by reference, so the original module name is still there for ModulePath.
        // The refusal is a chunk ending in return false, not a null result.
        var name = module;
        var chunk = Encoding.UTF8.GetString(ResourceManager.RequireLua(ref name)!);
        Assert.EndsWith("return false", chunk);
        Assert.Null(ResourceManager.ModulePath(module));
    }
}
