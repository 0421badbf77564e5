/*
 * Follows loads through the started resource manager with built bundles, from the request to the
 * moment the bundle closes. Tests write the standard content or an extended copy, start the
 * manager, load by short path, full path or id, and then move the fixture's clock past the release
 * delays. What they observe are the open bundles, the record caches, the reference counts and the
 * log. A load, a live clone and a dependent record can each keep a bundle open, and most tests
 * remove one of these holders and check what is left. Further tests cover failed requests, Lua
 * chunks, repeated start and shutdown, and the frame budget.
 */
using System.Text;
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Serialization;

namespace Tern.Client.Tests.Resources;

/// <summary>A component of the test templates that refers to a sprite.</summary>
public sealed class SpriteHolder : Component
{
    /// <summary>
    /// Filled from the template's sprite field, so a test can tell that the reference was resolved
    /// from the other bundle.
    /// </summary>
    public Sprite? sprite;
}

/// <summary>A loader-like component that records whether it was torn down before its clone let go of the template.</summary>
public sealed class LoaderProbe : Component, IDestroy
{
    /// <summary>
    /// Static because the engine creates the component while cloning and the test has no instance
    /// to ask; the test class clears it before each test.
    /// </summary>
    public static readonly List<string> Calls = [];

    /// <summary>
    /// The reference table is keyed by the root of the clone while this component sits on a child,
    /// hence the climb to the root. The suffix appears only if the clone still holds its template
    /// at that moment.
    /// </summary>
    public void Destroy(bool onlySelf = true) =>
        Calls.Add("destroy " + onlySelf + (ResourceManager.Obj2Ref.ContainsKey(SceneObject.Node.Root.SceneObject.InstanceId) ? " (still referenced)" : ""));
}

[Collection(ClientStatics.Name)]
public sealed class ResourceFlowTests : IDisposable
{
    const string Icon = ContentSet.Prefix + "UI/Common/icon.png";
    const string Panel = ContentSet.Prefix + "UI/Common/panel.png";
    const string Tip = ContentSet.Prefix + "UI/Prefabs/Tip.prefab";
    /// <summary>
    /// The asset path in the text must equal Icon, which Standard also lists as the template's
    /// dependency.
    /// </summary>
    const string TipJson = """
        { "objects": [ { "name": "Tip", "components": [ { "type": "SpriteHolder", "fields": { "sprite": { "asset": "Assets/_Game/AssetBundle/UI/Common/icon.png" } } } ] } ] }
        """;

    readonly ResourceFixture fx = new();

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so registration and clearing
    /// happen every time.
    /// </summary>
    public ResourceFlowTests()
    {
        ComponentTypes.Register<SpriteHolder>();
        ComponentTypes.Register<LoaderProbe>();
        LoaderProbe.Calls.Clear();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each call returns a new set, so a test can add to it without affecting others. The template
    /// depends on the icon at asset level and its bundle on ui_common.u at bundle level, and both
    /// have to be declared.
    /// </summary>
    ContentSet Standard() => new ContentSet()
        .Sprite("ui_common.u", Icon)
        .Sprite("ui_common.u", Panel)
        .Template("ui_prefabs.u", Tip, TipJson, Icon)
        .Depends("ui_prefabs.u", "ui_common.u")
        .Lua("Framework.Launch", "return 1")
        .Text("lua.u", ContentSet.LuaPrefix + "Config/Asset2ID.txt", "1,UI/,+0*Common/icon,0*Prefabs/Tip,")
        .Text("shader.u", ContentSet.Prefix + "Shaders/a.txt", "shader")
        .Text("misc.u", ContentSet.Prefix + "Config/notice.txt", "hello");

    /// <summary>
    /// The files must exist before Start, and assets added to the set afterwards are not in the
    /// written manifest.
    /// </summary>
    void StartWith(ContentSet content)
    {
        content.WriteTo(fx.Streaming);
        fx.Start();
    }

    [Fact]
    public void Cloning_a_template_opens_its_bundle_and_its_dependency_and_closes_both_after_the_delay()
    {
        StartWith(Standard());
        // The short path has no extension; the requested type decides which file is meant.
        var tpl = ResourceManager.LoadAsset(typeof(TemplateAsset), "UI/Prefabs/Tip") as TemplateAsset;
        Assert.NotNull(tpl);
        Assert.True(ResourceFixture.IsOpen("ui_prefabs.u"));
        Assert.True(ResourceFixture.IsOpen("ui_common.u"));

        var clone = ResourceManager.Instantiate(tpl);
        Assert.NotNull(clone);
        var holder = clone!.GetComponent<SpriteHolder>();
        Assert.Equal("icon", holder!.sprite!.Name);

        // Longer than the default delay, which the checks below place between 4 and 6 seconds, so
        // only the living clone can be holding the bundles.
        fx.Advance(8);
        Assert.True(ResourceFixture.IsOpen("ui_prefabs.u"), "the clone still uses its template");
        Assert.True(ResourceFixture.IsOpen("ui_common.u"));

        // From here nothing uses the template, and its delay starts.
        EngineObject.DestroyImmediate(clone);
        fx.Advance(4);
        Assert.True(ResourceFixture.IsOpen("ui_prefabs.u"), "released, but within the unload delay");
        fx.Advance(2);
        Assert.False(ResourceFixture.IsOpen("ui_prefabs.u"));
        // The dependency closes with the bundle that needed it; no separate release is made for
        // the icon.
        Assert.False(ResourceFixture.IsOpen("ui_common.u"));
        Assert.False(ResourceManager.ResourceCache.ContainsKey(Tip));
        Assert.False(Dependencies.Cache.ContainsKey(Tip));
        Assert.Empty(fx.Errors());
    }

    /// <summary>
    /// The same clone is destroyed with the switch on and off; only with it on may the probe be
    /// called.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_manual_clean_up_the_loaders_below_a_clone_go_first(bool manual)
    {
        // The probe sits on an inactive child, so the clean-up has to search below the root and
        // include inactive objects.
        const string json = """{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "active": false, "components": [ { "type": "LoaderProbe" } ] } ] } ] }""";
        StartWith(Standard().Template("ui_prefabs.u", ContentSet.Prefix + "UI/Prefabs/Loaders.prefab", json));
        AssetReference.SetManualDestroyLoaders(manual);
        var clone = ResourceManager.Instantiate(ResourceManager.LoadAsset<TemplateAsset>("UI/Prefabs/Loaders"));
        EngineObject.DestroyImmediate(clone);
        // Exactly one call is expected, made while the clone is still in the reference table. In
        // the other order the suffix would be missing.
        Assert.Equal(manual ? ["destroy True (still referenced)"] : [], LoaderProbe.Calls);
        Assert.False(ResourceManager.Obj2Ref.ContainsKey(clone!.InstanceId));
    }

    [Fact]
    public void Object_references_need_an_instance_and_a_known_asset()
    {
        // This object did not come from a load, so adding or removing a reference must leave the
        // table empty and must not throw.
        var stray = new TextFile("x");
        ResourceManager.AddObjectRef(stray, stray);
        ResourceManager.DecObjectRef(stray);
        Assert.Empty(ResourceManager.Obj2Ref);
        // Before the start there is no manifest to look in, so the answer is an empty string, the
        // same as for an unknown path later on.
        Assert.Equal("", ResourceManager.GetVideoLocalShortPath(Icon));
        StartWith(Standard());
        Assert.Equal(VersionControl.GetBundleLocalName("ui_common.u"), ResourceManager.GetVideoLocalShortPath(Icon));
        Assert.Equal("", ResourceManager.GetVideoLocalShortPath(ContentSet.Prefix + "none.usm"));
    }

    [Fact]
    public void Another_clone_keeps_the_template_alive()
    {
        StartWith(Standard());
        // One load serves both clones; each clone then holds the template by itself.
        var tpl = ResourceManager.LoadAsset<TemplateAsset>("UI/Prefabs/Tip");
        var a = ResourceManager.Instantiate(tpl);
        var b = ResourceManager.Instantiate(tpl);
        EngineObject.DestroyImmediate(a);
        // Well past the delay, so the bundle would be closed if destroying one clone released the
        // template for both.
        fx.Advance(10);
        Assert.True(ResourceFixture.IsOpen("ui_prefabs.u"));
        EngineObject.DestroyImmediate(b);
        fx.Advance(6);
        Assert.False(ResourceFixture.IsOpen("ui_prefabs.u"));
    }

    [Fact]
    public void A_clone_made_as_an_asset_user_holds_the_template_until_it_goes()
    {
        StartWith(Standard());
        var a = ResourceManager.Instantiate(ResourceManager.LoadAsset<TemplateAsset>("UI/Prefabs/Tip"))!;
        var holder = new SceneObject("holder");
        // Copies an existing clone rather than the template. Without bAsset the copy is not
        // entered in the reference table and keeps nothing alive.
        var plain = Util.Clone(a)!;
        var user = Util.Clone(a, bAsset: true, parent: holder)!;
        Assert.Same(holder.Node, user.Node.Parent);
        Assert.NotNull(user.GetComponent<AssetReference>());
        Assert.True(ResourceManager.Obj2Ref.ContainsKey(user.InstanceId));
        Assert.False(ResourceManager.Obj2Ref.ContainsKey(plain.InstanceId));
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(plain);
        // The first clone and the plain copy are gone, so only the copy made as an asset user can
        // keep the bundle open this long.
        fx.Advance(10);
        Assert.True(ResourceFixture.IsOpen("ui_prefabs.u"));
        EngineObject.DestroyImmediate(user);
        fx.Advance(6);
        Assert.False(ResourceFixture.IsOpen("ui_prefabs.u"));
        Assert.Null(Util.Clone(null, bAsset: true));
    }

    [Fact]
    public void Two_assets_of_one_bundle_share_it_and_it_closes_after_both()
    {
        StartWith(Standard());
        Assert.NotNull(ResourceManager.LoadAsset<Sprite>("UI/Common/icon", EUnloadWay.Temp0));
        // Bundle records share the cache with asset records and are found by their bundle path,
        // not by their name.
        var bundle = (GameBundle)ResourceManager.ResourceCache[VersionControl.GetBundlePath("ui_common.u")];
        Assert.NotNull(ResourceManager.LoadAsset<Sprite>("UI/Common/panel", EUnloadWay.Temp10));
        // One reference for each loaded asset, not for each request to the bundle.
        Assert.Equal(2, bundle.reference);
        // Temp0 keeps the icon for 1 second and Temp10 the panel for 10. After 3 seconds one
        // reference is left, and after 12 none.
        fx.Advance(3);
        Assert.Equal(1, bundle.reference);
        Assert.True(ResourceFixture.IsOpen("ui_common.u"));
        fx.Advance(9);
        Assert.False(ResourceFixture.IsOpen("ui_common.u"));
        Assert.Equal(LoadState.Unloaded, bundle.state);
    }

    /// <summary>
    /// The names are no guide to the seconds: Temp20 waits 15, and WithScene and Never give an
    /// unreferenced asset no delay at all.
    /// </summary>
    [Theory]
    [InlineData(EUnloadWay.Temp0, 1f)]
    [InlineData(EUnloadWay.Temp5, 5f)]
    [InlineData(EUnloadWay.Temp10, 10f)]
    [InlineData(EUnloadWay.Temp20, 15f)]
    [InlineData(EUnloadWay.WithScene, 0f)]
    [InlineData(EUnloadWay.Never, 0f)]
    public void An_unreferenced_asset_stays_for_its_unload_delay(EUnloadWay way, float delay)
    {
        StartWith(Standard());
        var sprite = ResourceManager.LoadAsset<Sprite>("UI/Common/icon", way);
        Assert.NotNull(sprite);
        if (delay > 0)
        {
            fx.Advance(delay - 0.5f);
            Assert.True(ResourceManager.ResourceCache.ContainsKey(Icon));
            // Loading again returns the same object and does not begin the delay anew: with Temp5
            // this load comes at 4.5 seconds, and the record is expected to be gone at 5.5.
            Assert.Same(sprite, ResourceManager.LoadAsset<Sprite>("UI/Common/icon", way));
        }
        fx.Advance(1f);
        Assert.False(ResourceManager.ResourceCache.ContainsKey(Icon));
        Assert.True(sprite!.IsDestroyed, "a sprite is unloaded with its record");
    }

    [Fact]
    public void A_template_is_not_unloaded_object_by_object_but_goes_with_its_bundle()
    {
        StartWith(Standard());
        var tpl = ResourceManager.LoadAsset<TemplateAsset>("UI/Prefabs/Tip", EUnloadWay.Temp0);
        // Taken now, because the record leaves the cache when it is unloaded and its final state
        // could not be read from there.
        var record = (Asset)ResourceManager.ResourceCache[Tip];
        // A template is not destroyed on its own as a sprite is; it lives until the bundle that
        // contains it closes.
        Assert.False(record.IsUnloadable);
        fx.Advance(2);
        Assert.Equal(LoadState.Unloaded, record.state);
        Assert.False(ResourceFixture.IsOpen("ui_prefabs.u"));
        Assert.True(tpl!.IsDestroyed, "closing the bundle takes its objects");
    }

    /// <summary>
    /// In each row the asset record goes; the last value says whether its bundle stays open without
    /// references.
    /// </summary>
    [Theory]
    [InlineData("lua.u", ContentSet.LuaPrefix + "Framework/Launch.bytes", true)]
    [InlineData("shader.u", ContentSet.Prefix + "Shaders/a.txt", true)]
    [InlineData("misc.u", ContentSet.Prefix + "Config/notice.txt", false)]
    public void Only_the_permanent_bundles_stay_open_at_zero_references(string bundle, string path, bool stays)
    {
        StartWith(Standard());
        Assert.NotNull(ResourceManager.LoadAsset<TextFile>(path, EUnloadWay.Temp0));
        fx.Advance(3);
        Assert.False(ResourceManager.ResourceCache.ContainsKey(path));
        Assert.Equal(stays, ResourceFixture.IsOpen(bundle));
    }

    [Fact]
    public void A_bundle_requested_again_before_it_is_unloaded_stays_open()
    {
        StartWith(Standard());
        var first = ResourceManager.LoadBundleAsync("misc.u", null);
        fx.FramesUntil(() => first.isDone);
        // A bundle has no delay of its own here: releasing it queues it at once, and the next pass
        // would close it.
        first.Release();
        Assert.Contains(first, ResourceManager.Unused);
        // No frame runs in between, so the queued record is taken back with one reference instead
        // of being opened a second time.
        var again = ResourceManager.LoadBundleAsync("misc.u", null);
        Assert.Same(first, again);
        Assert.DoesNotContain(first, ResourceManager.Unused);
        fx.Advance(1);
        Assert.True(ResourceFixture.IsOpen("misc.u"));
        Assert.Equal(1, again.reference);
    }

    [Fact]
    public void An_unknown_bundle_name_fails_cleanly_and_an_empty_one_is_a_programming_error()
    {
        StartWith(Standard());
        // An unknown name gives null and a logged error, while an empty name throws. The last load
        // shows that neither leaves the manager unusable.
        Assert.Null(ResourceManager.LoadBundle("none.u"));
        fx.Frame();
        Assert.Contains(fx.Errors(), e => e.Contains("bundle \"none.u\" is not in the manifest", StringComparison.Ordinal));
        Assert.Throws<NullReferenceException>(() => ResourceManager.LoadBundle(""));
        Assert.NotNull(ResourceManager.LoadBundle("misc.u"));
    }

    [Fact]
    public void A_dependency_record_brought_back_counts_its_assets_again()
    {
        StartWith(Standard());
        var d = Dependencies.Load(Tip);
        fx.FramesUntil(() => d.isDone);
        // The template's record counts its icon once in the shared table of referred assets.
        Assert.Equal(1, Dependencies.allRefers[Icon]);
        d.Release();
        Assert.True(d.unused);
        // Brought back before any pass has removed it, the same record must count the icon again.
        // The total is 1; a forgotten count would leave less and a double one would give 2.
        Assert.Same(d, Dependencies.Load(Tip));
        Assert.False(d.unused);
        Assert.Equal(1, Dependencies.allRefers[Icon]);
    }

    [Fact]
    public void Two_async_loads_in_one_frame_share_one_record_and_object()
    {
        StartWith(Standard());
        Sprite? a = null, b = null;
        ResourceManager.LoadAssetAsync<Sprite>("UI/Common/icon", s => a = s);
        // The record exists as soon as the request is made, so the second request joins it
        // although nothing has been read yet.
        var record = ResourceManager.ResourceCache[Icon];
        ResourceManager.LoadAssetAsync<Sprite>("UI/Common/icon", s => b = s);
        Assert.Same(record, ResourceManager.ResourceCache[Icon]);
        fx.FramesUntil(() => a is not null && b is not null);
        Assert.Same(a, b);
        Sprite? c = null;
        // The asset is already loaded, so the callback runs inside the call and no frame is
        // needed.
        ResourceManager.LoadAssetAsync<Sprite>("UI/Common/icon", s => c = s);
        Assert.Same(a, c);
    }

    [Fact]
    public void Id_forms_and_untyped_forms_resolve_through_the_id_table()
    {
        StartWith(Standard());
        // Ids 1 and 2 come from the Asset2ID.txt entry of the standard content. Loading by id
        // first turns the number into the short path and then follows the usual way.
        Assert.Equal("UI/Common/icon", ResourceManager.GetShortPath(1));
        Assert.Equal("UI/Prefabs/Tip", ResourceManager.GetShortPath(2));
        Assert.IsType<Sprite>(ResourceManager.LoadAsset(typeof(Sprite), 1));
        EngineObject? got = null;
        ResourceManager.LoadAssetAsync(typeof(TemplateAsset), 2, o => got = o);
        fx.FramesUntil(() => got is not null);
        Assert.IsType<TemplateAsset>(got);
    }

    [Fact]
    public void Unsupported_untyped_loads_answer_nothing()
    {
        StartWith(Standard());
        Assert.Null(ResourceManager.LoadAsset(typeof(TextFile), "Config/notice.txt"));
        Assert.Contains("Not supported TextFile", fx.Errors());
        var called = false;
        // Starts as a real object, so finding null afterwards proves that the callback was handed
        // null.
        EngineObject? got = new TextFile("x");
        ResourceManager.LoadAssetAsync(typeof(TextFile), "Config/notice.txt", o => { called = true; got = o; });
        Assert.True(called);
        Assert.Null(got);
    }

    [Fact]
    public void Unknown_paths_fail_at_once_with_their_full_path()
    {
        StartWith(Standard());
        Assert.Null(ResourceManager.LoadAsset<Sprite>("UI/none"));
        var called = false;
        // The flag becomes true only if the callback runs with null, and it is checked without a
        // frame in between: an unknown path fails inside the call.
        ResourceManager.LoadAssetAsync<Sprite>("UI/none", s => called = s is null);
        Assert.True(called);
        // The short path is completed with the asset prefix and, for a sprite, the .png extension
        // before it is reported.
        Assert.Contains("File not find " + ContentSet.Prefix + "UI/none.png", fx.Errors());
        // An id missing from the table comes back as its own digits, not as null or an empty
        // string.
        Assert.Equal("7", ResourceManager.GetShortPath(7));
    }

    [Fact]
    public void Sub_asset_loads_pick_the_sprite_named_like_the_file()
    {
        const string sheet = """{"pixelsPerUnit":100,"sprites":[{"name":"gold","rect":[0,0,4,4]},{"name":"gem","rect":[4,4,4,4]}]}""";
        StartWith(Standard().Sprite("ui_common.u", ContentSet.Prefix + "UI/Common/icons.png", sheet));
        // The return value is the sprite named like the file. There is none, yet the sheet's
        // sprites are still put in the cache under their own names.
        var gold = ResourceManager.LoadSubAssets<Sprite>(ContentSet.Prefix + "UI/Common/icons.png");
        Assert.Null(gold); // no sprite is named "icons"
        Assert.Equal("gem", ResourceManager.Cache.Get<Sprite>(ContentSet.Prefix + "UI/Common/gem")!.Name);
    }

    [Fact]
    public void RequireLua_reads_chunks_and_answers_missing_ones_with_false()
    {
        StartWith(Standard());
        var name = "Framework.Launch";
        Assert.Equal("return 1", Encoding.UTF8.GetString(ResourceManager.RequireLua(ref name)!));
        Assert.Equal("Framework.Launch", name);
        var missing = "Framework.None";
        // A missing module is answered with a small chunk that prints the path and returns false,
        // so the Lua side gets a value rather than an error. LoadProtocol has no such substitute
        // and returns null.
        Assert.Equal("print(\"<color=#FF0000>Can't require the file:Assets/_Game/Scripts/LuaGen/Framework/None.bytes</color>\")\nreturn false",
            Encoding.UTF8.GetString(ResourceManager.RequireLua(ref missing)!));
        Assert.Equal(Encoding.UTF8.GetBytes("return 1"), ResourceManager.LoadProtocol("Framework.Launch"));
        Assert.Null(ResourceManager.LoadProtocol("Framework.None"));
    }

    [Fact]
    public void Init_twice_calls_the_second_callback_at_once()
    {
        StartWith(Standard());
        var called = false;
        // The manager is already started, so the callback runs within Init and no frame is needed.
        ResourceManager.Instance.Init(() => called = true);
        Assert.True(called);
    }

    [Fact]
    public void Destroy_closes_everything_and_a_fresh_init_works_again()
    {
        StartWith(Standard());
        ResourceManager.LoadAsset<Sprite>("UI/Common/icon");
        // The sprite is still within its release delay, so this shows that Destroy does not wait
        // for delays.
        ResourceManager.Destroy();
        Assert.Empty(ContentBundle.GetOpenBundles());
        Assert.Empty(ResourceManager.ResourceCache);
        // After Destroy the manager counts as not started, so this goes through a full start
        // instead of the immediate callback of a second Init.
        fx.Start();
        Assert.NotNull(ResourceManager.LoadAsset<Sprite>("UI/Common/icon"));
    }

    [Fact]
    public void The_frame_budget_stops_the_pass_and_the_next_frame_continues()
    {
        StartWith(Standard());
        Sprite? got = null;
        ResourceManager.LoadAssetAsync<Sprite>("UI/Common/icon", s => got = s);
        MainThread.RealClock = () => 1f; // the budget is spent before the pass starts
        // Every read done: from here only the budget holds the load back.
        foreach (var bundle in ResourceManager.Loading.OfType<GameBundle>()) bundle.request?.Complete();
        Assert.NotEmpty(ResourceManager.Loading);
        // Twenty passes without budget must not deliver the sprite.
        for (var i = 0; i < 20; i++) fx.Frame();
        Assert.Null(got);
        // With the clock back at zero there is budget again, and the same request completes
        // without being repeated.
        MainThread.RealClock = () => 0f;
        fx.FramesUntil(() => got is not null);
    }
}
