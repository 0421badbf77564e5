/*
 * Damages one piece of a small content set at a time and checks what the client still does and
 * what it logs. Write builds the set in the fixture's streaming folder, the test breaks a file or
 * passes broken text, and fx.Start or Init runs the start. Bundles are damaged after the start, so
 * the failure shows up at load time; manifests, version records and id tables are damaged before
 * it. Only the version record stops the start, while the other faults are logged and leave the
 * client running.
 */
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Tests.Resources;

/// <summary>Broken bundles, manifests, version files, id tables and templates each fail cleanly and say why.</summary>
[Collection(ClientStatics.Name)]
public sealed class CorruptContentTests : IDisposable
{
    const string Icon = ContentSet.Prefix + "UI/Common/icon.png";
    const string Tip = ContentSet.Prefix + "UI/Prefabs/Tip.prefab";

    readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Writes an intact set unless a caller passes its own template or id table. The default table
    /// has one prefix, "UI/", and gives id 1 to UI/Common/icon, published because of the plus.
    /// </summary>
    ContentSet Write(string tipJson = """{ "objects": [ { "name": "Tip" } ] }""", string ids = "1,UI/,+0*Common/icon,") => new ContentSet()
        .Sprite("ui_common.u", Icon)
        .Template("ui_prefabs.u", Tip, tipJson)
        .Lua("Framework.Launch", "return 1")
        .Text("lua.u", ContentSet.LuaPrefix + "Config/Asset2ID.txt", ids)
        .WriteTo(fx.Streaming);

    bool Logged(string part) => fx.Errors().Any(e => e.Contains(part, StringComparison.Ordinal));

    public static TheoryData<string> BundleDamage => new() { "garbage", "truncated", "empty" };

    [Theory]
    [MemberData(nameof(BundleDamage))]
    public void A_damaged_bundle_fails_its_loads_and_says_why(string damage)
    {
        var content = Write();
        fx.Start();
        var file = Path.Combine(fx.Streaming, content.FileNames["ui_common.u"]);
        var bytes = File.ReadAllBytes(file);
        // Start has already read the manifest, so the icon is still known and the load gets as far
        // as opening the damaged file.
        File.WriteAllBytes(file, damage switch
        {
            "garbage" => [.. "not a bundle at all, just some text"u8],
            "truncated" => bytes[..(bytes.Length / 2)],
            _ => [],
        });

        Assert.Null(ResourceManager.LoadAsset<Sprite>("UI/Common/icon"));
        fx.Frame();
        Assert.True(Logged("[GameBundle]:: Load asset failure"), string.Join("\n", fx.Errors()));
        Assert.True(Logged("assetBundle == null: Content bundle"));
        Assert.True(Logged("[BundleAsset]:: Load asset failure " + Icon));
        // The bundle must not count as open after the failed attempt.
        Assert.False(ResourceFixture.IsOpen("ui_common.u"));

        // The failed records go after their delay; nothing stays half-open.
        fx.Advance(6);
        Assert.False(ResourceManager.ResourceCache.ContainsKey(Icon));
    }

    [Fact]
    public void A_damaged_bundle_fails_async_loads_with_nothing()
    {
        var content = Write();
        fx.Start();
        File.WriteAllBytes(Path.Combine(fx.Streaming, content.FileNames["ui_common.u"]), [1, 2, 3]);
        var called = false;
        // A null sprite alone would also be seen if the callback had not run, so the called flag
        // tells the two cases apart.
        Sprite? got = null;
        ResourceManager.LoadAssetAsync<Sprite>("UI/Common/icon", s => { called = true; got = s; });
        fx.FramesUntil(() => called);
        Assert.Null(got);
        Assert.True(Logged("[Dependencies]:: Load asset failure " + Icon));
    }

    /// <summary>
    /// The second row points at bundle 3 while the bundle list is empty. The third has a hash that
    /// contains a path, which must be refused as part of a file name.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "load manifest exception")]
    [InlineData("""{"dirs":["Assets"],"assets":[{"id":0,"dir":0,"name":"a.png","bundle":3}],"bundles":[]}""", "assets[0] \"a.png\": bundle 3 is out of range")]
    [InlineData("""{"dirs":[],"assets":[],"bundles":[{"name":"x.u","hash":"../../evil"}]}""", "unusable hash")]
    public void A_broken_manifest_leaves_no_content_known_but_the_start_goes_on(string manifest, string expected)
    {
        Write();
        var manifestName = new ContentSet().ManifestName;
        // Replaces the manifest that Write has just produced, so this has to come after Write and
        // before Start.
        File.WriteAllText(Path.Combine(fx.Streaming, manifestName), manifest);
        fx.Start();
        Assert.True(Logged(expected), string.Join("\n", fx.Errors()));
        // Single also demands that the fault is logged once and not repeated.
        Assert.Single(fx.Errors(), e => e.Contains(expected, StringComparison.Ordinal));
        Assert.False(VersionControl.Contains(Icon));
        Assert.Null(ResourceManager.LoadAsset<Sprite>("UI/Common/icon"));
    }

    /// <summary>
    /// The null row deletes the file. "[1, 2]" is valid JSON but not an object, and the last row is
    /// an object whose version is not a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ broken")]
    [InlineData("[1, 2]")]
    [InlineData("""{"asset_version":"high","manifest":"m.json"}""")]
    public void No_readable_version_record_stops_the_start_with_a_clear_error(string? version)
    {
        Write();
        var file = Path.Combine(fx.Streaming, ClientBuild.VERSION_FILE);
        if (version is null)
            File.Delete(file);
        else
            File.WriteAllText(file, version);
        string? reported = null;
        // Subscribed before Init so that the report cannot be missed.
        ResourceManager.OnInitFailed += why => reported = why;
        var started = false;
        ResourceManager.Instance.Init(() => started = true);
        // Gives a late callback time to arrive before the test concludes that the start did not
        // happen.
        fx.Advance(1);
        Assert.False(started);
        Assert.NotNull(reported);
        Assert.Contains(ClientBuild.VERSION_FILE, ResourceManager.initError);
        Assert.Equal(ResourceManager.initError, reported);
        Assert.True(Logged("Find version file failure => "));
        Assert.True(Logged("Load version.json failure"));
        Assert.NotEqual("", VersionControl.error);
        // With no record read, the version falls back to the one built into the client.
        Assert.Equal(ClientBuild.AssetVersion, VersionControl.GetAssetVersion());

        // Nothing pretends to have started: once the file is back, a new Init starts for real.
        Write();
        ResourceManager.Instance.Init(() => started = true);
        // No frame is advanced after this Init, so it has to call back before it returns.
        Assert.True(started);
        Assert.Equal("", ResourceManager.initError);
    }

    [Theory]
    [InlineData("x,", "is corrupt")]
    [InlineData("1,UI/,7*icon,", "is corrupt")]
    public void A_corrupt_id_table_is_reported_and_the_start_goes_on(string ids, string expected)
    {
        Write(ids: ids);
        fx.Start();
        Assert.True(Logged(expected));
        // Id 1 got no path from the corrupt table, so its own number comes back as text. In the
        // second row the entry names prefix 7 though there is just one.
        Assert.Equal("1", ResourceManager.GetShortPath(1));
    }

    [Fact]
    public void A_missing_id_table_is_reported_and_the_start_goes_on()
    {
        // Leaves out the Text call that Write makes, so the start finds content but no table.
        new ContentSet().Lua("Framework.Launch", "return 1").WriteTo(fx.Streaming);
        fx.Start();
        Assert.True(Logged("asset-id table Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt is missing"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "objects": [ { "name": "Tip", "components": [ { "type": "NoSuchComponent" } ] } ] }""")]
    public void A_broken_template_loads_but_does_not_clone(string json)
    {
        Write(tipJson: json);
        fx.Start();
        // The load succeeds even for text that is not JSON; the fault comes to light when the
        // template is cloned.
        var tpl = ResourceManager.LoadAsset<TemplateAsset>("UI/Prefabs/Tip");
        Assert.NotNull(tpl);
        Assert.Null(ResourceManager.Instantiate(tpl));
        Assert.True(Logged("Instantiate " + Tip + " failure"));
        // The second row names its object before the unknown component, so this also shows that no
        // half-built "Tip" stays in the scene.
        Assert.DoesNotContain(SceneObject.EnumerateAll(), o => o.Name == "Tip");
    }
}
