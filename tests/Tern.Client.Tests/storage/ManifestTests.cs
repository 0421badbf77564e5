/*
 * Checks how Manifest turns JSON into lookups by asset path, folder and bundle name. Assets point
 * to dirs and bundles by position in their lists, and deps are positions too, so most tests load
 * Sample and compare the resolved paths. A bad manifest does not throw: LoadText sets error and
 * leaves the manifest empty, which callers have to check. The remaining tests cover reloading,
 * copying and reading from disk.
 */
using Tern.Client.Resources;
using Tern.Client.Storage;

namespace Tern.Client.Tests.Storage;

public class ManifestTests
{
    const string UI = "Assets/_Game/AssetBundle/UI";
    const string Prefabs = "Assets/_Game/AssetBundle/UI/Prefabs";
    /// <summary>
    /// Begins with the same text as UI but is its sibling, so a folder match that compares prefixes
    /// without the slash gets caught.
    /// </summary>
    const string Extra = "Assets/_Game/AssetBundle/UIExtra";
    const string Lua = "Assets/_Game/Scripts/LuaGen/Framework";

    // Assets: 0 UI/main.png, 1 Prefabs/Login.prefab (deps 2, 0), 2 UIExtra/bg.png, 3 Framework/Launch.bytes
    const string Sample = $$"""
        {
          "version": 130,
          "unknownKey": [1, 2],
          "dirs": ["{{UI}}", "{{Prefabs}}", "{{Extra}}", "{{Lua}}"],
          "assets": [
            { "id": 0, "dir": 0, "name": "main.png", "deps": [], "bundle": 0 },
            { "id": 1, "dir": 1, "name": "Login.prefab", "deps": [2, 0], "bundle": 1 },
            { "id": 2, "dir": 2, "name": "bg.png", "bundle": 2 },
            { "id": 3, "dir": 3, "name": "Launch.bytes", "deps": [], "bundle": 3 }
          ],
          "bundles": [
            { "id": 0, "name": "ui.u", "size": 10, "hash": "aa", "deps": [] },
            { "id": 1, "name": "ui_prefabs.u", "size": 5000000000, "hash": "bb", "deps": [0, 2] },
            { "id": 2, "name": "uiextra.u", "hash": "cc", "deps": [] },
            { "id": 3, "name": "lua.u", "hash": "dd", "deps": [], "isRaw": false },
            { "id": 4, "name": "video/intro.usm", "hash": "ee", "isRaw": true }
          ]
        }
        """;

    /// <summary>
    /// Does not check error, so a test that depends on a good load sees a failure only through its
    /// own assertions.
    /// </summary>
    static Manifest Load(string text)
    {
        var m = new Manifest();
        m.LoadText(text);
        return m;
    }

    [Fact]
    public void Reads_the_records_and_answers_lookups()
    {
        var m = Load(Sample);
        Assert.Null(m.error);
        Assert.Equal(130, m.version);
        // A path is the asset's dirs entry, a slash and its name: asset 1 has dir 1, hence Prefabs
        // plus "/Login.prefab". The order is that of the assets list.
        Assert.Equal([$"{UI}/main.png", $"{Prefabs}/Login.prefab", $"{Extra}/bg.png", $"{Lua}/Launch.bytes"], m.GetAssets());
        // The value exceeds int.MaxValue (2147483647), so sizes have to stay 64-bit through
        // parsing.
        Assert.Equal(5000000000L, m.bundles[1].size);
        // Contains accepts bundle names and full asset paths alike.
        Assert.True(m.Contains("lua.u"));
        Assert.True(m.Contains($"{Prefabs}/Login.prefab"));
        // Lookups are case-sensitive; the lower-case spelling of an existing path is not found.
        Assert.False(m.Contains($"{prefabsLower}/login.prefab"));
        Assert.Equal("ui_prefabs.u", m.GetBundle($"{Prefabs}/Login.prefab")!.name);
        Assert.Null(m.GetBundle("nothing"));
        // Bundle 1 lists deps [0, 2], which resolve to these names in the same order.
        Assert.Equal(["ui.u", "uiextra.u"], m.GetDependencies(m.GetBundle($"{Prefabs}/Login.prefab")).Select(b => b.name));
        // The cast selects the bundle overload, since a bare null would fit the string one as
        // well.
        Assert.Empty(m.GetDependencies((ManifestBundle?)null));
        Assert.True(m.GetActualPath($"{UI}/main.png", out var actual));
        Assert.Equal($"{UI}/main.png", actual);
        Assert.False(m.GetActualPath("x", out _));
        Assert.True(m.IsRawAsset("video/intro.usm"));
        Assert.False(m.IsRawAsset("lua.u"));
        Assert.False(m.IsRawAsset("nothing"));
    }

    const string prefabsLower = "assets/_game/assetbundle/ui/prefabs";

    /// <summary>
    /// Login.prefab has deps [2, 0], so bg.png comes before main.png; sorting by id would break
    /// this. A bundle name such as "ui.u" is no asset and gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData(Prefabs + "/Login.prefab", new[] { Extra + "/bg.png", UI + "/main.png" })]
    [InlineData(UI + "/main.png", new string[0])]
    [InlineData("Assets/_Game/AssetBundle/none.png", new string[0])]
    [InlineData("ui.u", new string[0])]
    public void Asset_dependencies_keep_manifest_order(string path, string[] expected) =>
        Assert.Equal(expected, Load(Sample).GetDependencies(path));

    /// <summary>
    /// Only four folders are listed in dirs, yet their parents up to "Assets" count as folders too.
    /// "AssetBundle/U" is merely the start of a name, and an asset path is not a folder.
    /// </summary>
    [Theory]
    [InlineData(Prefabs, true)]
    [InlineData(UI, true)]
    [InlineData("Assets/_Game/AssetBundle", true)]
    [InlineData("Assets/_Game", true)]
    [InlineData("Assets", true)]
    [InlineData("Assets/_Game/AssetBundle/UI/Prefabs/Login.prefab", false)]
    [InlineData("Assets/_Game/AssetBundle/U", false)]
    public void Directories_include_every_ancestor(string path, bool expected) =>
        Assert.Equal(expected, Load(Sample).IsDirectory(path));

    /// <summary>
    /// Without recursion only assets directly in the folder are listed, so AssetBundle, which holds
    /// just subfolders, gives none. With recursion UI takes in Prefabs but not UIExtra, and "UIEx"
    /// matches nothing.
    /// </summary>
    [Theory]
    [InlineData(UI, false, new[] { UI + "/main.png" })]
    [InlineData(UI, true, new[] { UI + "/main.png", Prefabs + "/Login.prefab" })]
    [InlineData("Assets/_Game/AssetBundle", false, new string[0])]
    [InlineData("Assets/_Game/AssetBundle", true, new[] { UI + "/main.png", Prefabs + "/Login.prefab", Extra + "/bg.png" })]
    [InlineData("Assets/_Game/AssetBundle/UIEx", true, new string[0])]
    [InlineData("nowhere", true, new string[0])]
    public void Directory_listings(string dir, bool recursion, string[] expected) =>
        Assert.Equal(expected, Load(Sample).GetAssetsWithDirectory(dir, recursion));

    [Fact]
    public void Loading_twice_gives_the_same_listings()
    {
        var m = Load(Sample);
        // Loading again, and then calling OnLoad on data already loaded, must rebuild the folder
        // listings and not append to them, or each asset would appear twice.
        m.LoadText(Sample);
        m.OnLoad();
        Assert.Equal([UI + "/main.png", Prefabs + "/Login.prefab"], m.GetAssetsWithDirectory(UI, true));
    }

    [Fact]
    public void A_later_bundle_of_the_same_name_wins()
    {
        // Duplicate bundle names are not an error, unlike the inconsistencies rejected further
        // down, and the lookup keeps the last entry.
        var m = Load("""{"bundles":[{"name":"a.u","hash":"1"},{"name":"a.u","hash":"2"}]}""");
        Assert.Equal("2", m.GetBundle("a.u")!.hash);
    }

    [Fact]
    public void Byte_order_mark_and_missing_keys_are_fine()
    {
        // The escape puts a real U+FEFF before the JSON, as text read from a file may have. Absent
        // lists then behave as empty ones.
        var m = Load("\uFEFF{}");
        Assert.Null(m.error);
        Assert.Empty(m.GetAssets());
        Assert.Empty(m.GetAssetsWithDirectory("Assets", true));
    }

    [Theory]
    [InlineData("""{"dirs":["a"],"assets":[{"id":1,"dir":0,"name":"x","bundle":0}],"bundles":[{"name":"a.u"}]}""", "assets[0] \"x\": id 1 differs from its position 0")]
    [InlineData("""{"dirs":["a"],"assets":[{"id":0,"dir":1,"name":"x","bundle":0}],"bundles":[{"name":"a.u"}]}""", "assets[0] \"x\": dir 1 is out of range")]
    [InlineData("""{"dirs":["a"],"assets":[{"id":0,"dir":0,"name":"x","bundle":3}],"bundles":[{"name":"a.u"}]}""", "assets[0] \"x\": bundle 3 is out of range")]
    [InlineData("""{"dirs":["a"],"assets":[{"id":0,"dir":0,"name":"x","bundle":0,"deps":[-1]}],"bundles":[{"name":"a.u"}]}""", "assets[0] \"x\": dependency -1 is out of range")]
    [InlineData("""{"dirs":["a"],"assets":[{"id":0,"dir":0,"name":"","bundle":0}],"bundles":[{"name":"a.u"}]}""", "assets[0] has no name")]
    [InlineData("""{"bundles":[{"name":"a.u","deps":[1]}]}""", "bundles[0] \"a.u\": dependency 1 is out of range")]
    [InlineData("""{"bundles":[{"name":"a.u","deps":[0]}]}""", "bundles[0] \"a.u\" depends on itself")]
    [InlineData("""{"bundles":[{"name":"a.u","deps":[1]},{"name":"b.u","deps":[2]},{"name":"c.u"}]}""", "bundles[0] \"a.u\": needs \"c.u\" through \"b.u\"")]
    [InlineData("""{"bundles":[null]}""", "bundles[0] is null")]
    [InlineData("""{"dirs":[null]}""", "dirs[0] is null")]
    [InlineData("""{"assets":[{"id":0,"dir":0,"name":"x""", "")]
    [InlineData("""{"version":"high"}""", "")]
    [InlineData("""{"bundles":[{"name":"a\ud800.u"}]}""", "")]
    [InlineData("""{"dirs":["\udfff"]}""", "")]
    public void Inconsistent_or_broken_manifests_are_rejected_whole(string text, string expected)
    {
        var m = new Manifest();
        // A good manifest goes in first, so the assertions below prove that a failed load clears
        // the earlier content and does not leave it half replaced.
        m.LoadText(Sample);
        m.LoadText(text);

        Assert.NotNull(m.error);
        Assert.Contains(expected, m.error);
        Assert.Empty(m.GetAssets());
        Assert.False(m.Contains("ui.u"));
        Assert.False(m.IsDirectory("Assets"));
        Assert.Empty(m.bundles);
    }

    [Fact]
    public void Copy_shares_the_lists()
    {
        var a = Load(Sample);
        var b = new Manifest();
        b.Copy(a);
        // The same list object is shared, so a change made to it through one manifest is visible
        // in the other.
        Assert.Same(a.assets, b.assets);
        Assert.Equal(a.GetAssets(), b.GetAssets());
    }

    [Fact]
    public void Load_reads_a_plain_file_and_missing_files_give_an_empty_manifest()
    {
        // The random part of the name keeps test runs on the same machine from touching each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), $"tern-manifest-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Sample);
        try
        {
            var m = new Manifest();
            m.Load(path);
            Assert.Equal(4, m.GetAssets().Length);
            // The instance still holds four assets at this point; loading an absent file has to
            // drop them without throwing.
            m.Load(path + ".absent");
            Assert.Empty(m.GetAssets());
            Assert.Empty(Manifest.LoadFromFile("").GetAssets());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
