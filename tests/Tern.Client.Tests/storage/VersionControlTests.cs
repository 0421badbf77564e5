/*
 * Checks the tables VersionControl builds from a version file and manifest, the removal of expired
 * downloads, and how broken or missing records are reported. A test writes a ContentSet to the
 * streaming or downloaded folder, calls Init, and then queries the static tables or lists the
 * files left. Signatures are switched off in the constructor, so unsigned downloads are accepted.
 * The fixture holds the folders and the log for one test, and the shared collection keeps tests on
 * the same statics from overlapping.
 */
using Tern.Client.Boot;
using Tern.Client.Storage;
using Tern.Client.Tests.Resources;
using Tern.Engine;

namespace Tern.Client.Tests.Storage;

[Collection(ClientStatics.Name)]
public sealed class VersionControlTests : IDisposable
{
    const string Icon = ContentSet.Prefix + "UI/Common/icon.png";

    readonly ResourceFixture fx = new();

    // These cases are about the tables and the clean-up, with downloads taken as a development build does.
    public VersionControlTests() => VersionControl.RequireSignedDownloads = false;

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The prefab uses the icon, which lives in another bundle, so a dependency query on it has one
    /// asset and one bundle to return. The Lua bundle has no dependencies.
    /// </summary>
    ContentSet Content() => new ContentSet()
        .Sprite("ui_common.u", Icon)
        .Template("ui_prefabs.u", ContentSet.Prefix + "UI/Prefabs/Tip.prefab", """{"objects":[]}""", Icon)
        .Depends("ui_prefabs.u", "ui_common.u")
        .Lua("Framework.Launch", "return 1");

    static void Init()
    {
        // Init must call back exactly once before it returns, even in the cases below where no
        // usable manifest is found.
        var called = 0;
        VersionControl.Instance.Init(() => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Init_deletes_downloaded_files_the_manifest_no_longer_names()
    {
        var content = Content().WriteTo(fx.Downloaded);
        File.WriteAllText(fx.Downloaded + "0123456789abcdef.u", "old bundle");
        Directory.CreateDirectory(fx.Downloaded + "sub");
        // This file has a name the manifest lists, but in a subfolder; the expected listing has no
        // place for it.
        File.WriteAllText(fx.Downloaded + "sub/" + content.FileNames["lua.u"], "in a subfolder");
        Init();
        // What remains is the version file, the manifest and the bundles. Both sides are sorted
        // because listing order does not matter.
        Assert.Equal(
            new[] { ClientBuild.VERSION_FILE, content.ManifestName }.Concat(content.FileNames.Values).Order(),
            FileSystem.GetSubFiles(fx.Downloaded).Order());
    }

    [Fact]
    public void Tables_name_local_files_and_paths_prefer_the_downloaded_copy()
    {
        var content = Content().WriteTo(fx.Streaming);
        Init();
        var lua = content.FileNames["lua.u"];
        Assert.Equal(lua, VersionControl.GetBundleLocalName("lua.u"));
        Assert.Equal(Paths.streamingAssetPath + lua, VersionControl.GetBundlePath("lua.u"));
        Assert.Equal(["ui_common.u"], VersionControl.depends["ui_prefabs.u"]);
        Assert.Equal(new FileInfo(fx.Streaming + "/" + lua).Length, VersionControl.GetBundleSize("lua.u"));

        // The same bundle now exists in both folders. Its local name stays the same, but after
        // another Init its path moves from the streaming folder to the downloaded one.
        File.Copy(fx.Streaming + "/" + lua, fx.Downloaded + lua);
        Init();
        Assert.Equal(Paths.assetsPath + lua, VersionControl.GetBundlePath("lua.u"));
        Assert.Throws<KeyNotFoundException>(() => VersionControl.GetBundlePath("none.u"));
    }

    [Fact]
    public void Dependencies_of_an_asset_and_of_an_unknown_one()
    {
        Content().WriteTo(fx.Streaming);
        Init();
        Assert.Equal("ui_prefabs.u", VersionControl.GetDependencies(ContentSet.Prefix + "UI/Prefabs/Tip.prefab", out var assets, out var bundles));
        Assert.Equal([Icon], assets);
        Assert.Equal(["ui_common.u"], bundles);
        // The out variables still hold the earlier results, so this also shows that an unknown
        // asset overwrites them with empty lists. Unknown names give "" here, whereas
        // GetBundlePath throws for an unknown bundle.
        Assert.Equal("", VersionControl.GetDependencies("Assets/none.png", out assets, out bundles));
        Assert.Empty(assets);
        Assert.Empty(bundles);
        Assert.Equal("", VersionControl.GetBundleLocalName(""));
        Assert.Equal("", VersionControl.GetBundleLocalNameViaPath("Assets/none.png"));
    }

    [Fact]
    public void The_version_record_is_reported_and_reloaded()
    {
        // Nothing has been written yet: 130 and the application's own version are what is reported
        // without a version file.
        Assert.Equal(130, VersionControl.GetAssetVersion());
        Assert.Equal(Application.Version, VersionControl.GetDisplayVersion(false));
        var content = Content().WriteTo(fx.Streaming);
        Init();
        Assert.Equal(131, VersionControl.GetAssetVersion());
        Assert.Equal("1.0.131", VersionControl.GetDisplayVersion(true));
        File.WriteAllText(fx.Downloaded + ClientBuild.VERSION_FILE, """{"asset_version":140,"bundle_version":"1.0.140","extra":[1],"manifest":"m.json"}""");
        // Setting 0 drops the remembered version, so the next GetAssetVersion reads the file again
        // and finds 140 instead of 131. The unknown "extra" field does not disturb the reading.
        VersionControl.SetAssetVersion(0);
        Assert.Equal(140, VersionControl.GetAssetVersion());
        // A broken file later keeps the record read before.
        File.WriteAllText(fx.Downloaded + ClientBuild.VERSION_FILE, "{");
        VersionControl.ReloadVersionFile();
        Assert.Equal(140, VersionControl.GetAssetVersion());
        Assert.Contains(fx.Errors(), e => e.StartsWith("Find version file failure => ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_version_record_without_manifest_starts_with_no_content()
    {
        // The record is valid JSON but names no manifest, so Init logs the error and still
        // completes with empty tables.
        File.WriteAllText(fx.Streaming + "/" + ClientBuild.VERSION_FILE, """{"asset_version":5}""");
        Init();
        Assert.Contains("load manifest exception  name IsNullOrEmpty", fx.Errors());
        Assert.Empty(VersionControl.asset2Bundle);
    }

    // The version file is read before its signature check: whatever it holds must come out as a
    // reason, never as an exception past the commit's handlers.
    [Theory]
    [InlineData("""{"asset_version":5,"manifest":"m\ud800.json"}""", "manifest: not Unicode text")]
    [InlineData("""{"\udc00":1}""", "(key 1): not Unicode text")]
    [InlineData("""{"asset_version":"5"}""", "\"asset_version\" must be a 32-bit integer")]
    [InlineData("""[1]""", "not a JSON object")]
    [InlineData("""{"asset_version":""", "broken JSON")]
    public void An_unusable_staged_version_file_is_a_reason_not_an_exception(string text, string expected)
    {
        Content().WriteTo(fx.Streaming);
        Init();
        var stage = Path.Combine(fx.Root, "stage");
        Directory.CreateDirectory(stage);
        // The escapes are written as plain ASCII and become lone surrogates only when the JSON is
        // decoded, so the parser has to catch them. A bad key is reported by its position, since
        // its text cannot be printed.
        File.WriteAllText(Path.Combine(stage, ClientBuild.VERSION_FILE), text);
        var why = VersionControl.CommitUpdate(stage);
        Assert.StartsWith("the staged version file is unusable: ", why);
        Assert.Contains(expected, why);
        // Parsing the same text directly throws, which shows that CommitUpdate turns the exception
        // into the returned reason.
        Assert.Throws<FormatException>(() => VersionControl.RuntimeVersion.Parse(text));
    }

    [Fact]
    public void A_version_record_naming_a_missing_manifest_says_so()
    {
        File.WriteAllText(fx.Streaming + "/" + ClientBuild.VERSION_FILE, """{"asset_version":5,"manifest":"manifest_gone.json"}""");
        // No manifest could be loaded, so nothing tells whether this file is expired and it must
        // be kept.
        File.WriteAllText(fx.Downloaded + "old.u", "x");
        Init();
        Assert.Contains(fx.Errors(), e => e.Contains("\"manifest_gone.json\" is missing", StringComparison.Ordinal));
        Assert.True(File.Exists(fx.Downloaded + "old.u"), "nothing is deleted while no content is known");
    }

    [Fact]
    public void ClearExpireAssets_with_no_bundles_known_deletes_nothing_and_skips_the_callback()
    {
        File.WriteAllText(fx.Downloaded + "keep.u", "x");
        var called = false;
        // Init has not run, so the bundle table is empty. Taking that as "nothing is needed" would
        // delete every download; the call must stop before both the deletion and the callback.
        VersionControl.ClearExpireAssets(() => called = true);
        Assert.False(called);
        Assert.True(File.Exists(fx.Downloaded + "keep.u"));
    }

    [Fact]
    public void Installed_split_is_stored_at_once()
    {
        Assert.False(VersionControl.IsInstalledSplit());
        VersionControl.SetInstalledSplit();
        Assert.True(VersionControl.IsInstalledSplit());
        // Reloading replaces the settings in memory with the stored ones, so the flag survives
        // only if SetInstalledSplit saved it at once.
        StoredSettings.Reload();
        Assert.True(VersionControl.IsInstalledSplit());
        VersionControl.SetInstalledSplit(false);
        Assert.False(VersionControl.IsInstalledSplit());
    }

    [Fact]
    public void Dispose_forgets_the_tables_and_the_instance()
    {
        Content().WriteTo(fx.Streaming);
        // Held before Init so that the disposed object can be compared with the one Instance hands
        // out afterwards.
        var first = VersionControl.Instance;
        Init();
        first.Dispose();
        Assert.Null(VersionControl.manifest);
        Assert.Empty(VersionControl.asset2Bundle);
        Assert.NotSame(first, VersionControl.Instance);
    }
}
