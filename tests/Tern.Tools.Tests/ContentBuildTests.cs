/*
 * Tests the content builder from source files to finished bundles. Each test gets its own
 * ContentFixture, adds or overwrites source files, and calls Build, which runs the builder
 * in-process. Results are checked three ways: through the returned ContentBuildResult, through the
 * JSON manifest on disk, and by opening bundles with the engine's ContentBundle. Sources must be
 * changed before Build is called, and Manifest and BundleFile read what that build left in the
 * output folder.
 */
using System.Text;
using System.Text.Json;
using Tern.ContentBuilder;
using Tern.Engine.Assets;

namespace Tern.Tools.Tests;

public sealed class ContentBuildTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose()
    {
        // Bundles opened by a test are closed before the folder that holds their files is deleted.
        ContentBundle.CloseAll(true);
        fx.Dispose();
    }

    /// <summary>
    /// Compile is off by default, so Lua is packed as source text. Calling it again with the same
    /// folder builds on top of the earlier output, which the rebuild tests rely on.
    /// </summary>
    ContentBuildResult Build(string? output = null, bool compile = false) =>
        new ContentBuild(new ContentBuildOptions { ContentFolder = fx.Content, OutputFolder = output ?? fx.Out(), Compile = compile }).Run();

    /// <summary>
    /// A build sent to another folder needs the same output passed here, since the result is
    /// combined with the default folder otherwise.
    /// </summary>
    JsonElement Manifest(ContentBuildResult r, string? output = null) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(output ?? fx.Out(), r.ManifestFile))).RootElement;

    /// <summary>
    /// Dot files are left out, so their content may differ between two builds without failing the
    /// comparison.
    /// </summary>
    static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder).Where(f => !Path.GetFileName(f).StartsWith('.'))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// The literal pins the name. StaticHostTests writes the same name into its nginx config, so a
    /// change here has to be made there too.
    /// </summary>
    [Fact]
    public void TheVersionFileIsNamedByTheMd5OfVersion() =>
        Assert.Equal("2af72f100c356273d46284f6fd1dfc08.json", ContentBuild.VersionFileName);

    [Fact]
    public void TwoBuildsOfTheSameInputAreByteIdentical()
    {
        Build(fx.Out("a"));
        Build(fx.Out("b"));
        var a = Files(fx.Out("a"));
        var b = Files(fx.Out("b"));
        // Comparing the names first means a missing file fails here with both lists shown, not as
        // a failed lookup in the loop.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a)
            Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name);
    }

    [Fact]
    public void BuildWritesManifestVersionFileAndHashNamedBundles()
    {
        var r = Build();
        var version = JsonDocument.Parse(File.ReadAllText(Path.Combine(fx.Out(), r.VersionFile))).RootElement;
        Assert.Equal(r.ManifestFile, version.GetProperty("manifest").GetString());
        // The fixture writes no rules file, so 130 and 1073 are what the build uses when no rules
        // set a version.
        Assert.Equal(130, version.GetProperty("asset_version").GetInt32());
        Assert.Equal(1073, version.GetProperty("build_version").GetInt32());

        var m = Manifest(r);
        foreach (var b in m.GetProperty("bundles").EnumerateArray())
        {
            var name = b.GetProperty("name").GetString()!;
            // A bundle is stored under its content hash plus the extension of its logical name:
            // lua.u becomes the hash with .u, and video/intro.usm the hash with .usm.
            var file = Path.Combine(fx.Out(), b.GetProperty("hash").GetString() + Path.GetExtension(name));
            Assert.True(File.Exists(file), name);
            Assert.Equal(new FileInfo(file).Length, b.GetProperty("size").GetInt64());
            Assert.Equal(b.GetProperty("hash").GetString(), Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))));
            // The movie is the only raw bundle expected; everything else must be a packed one.
            Assert.Equal(name == "video/intro.usm", b.GetProperty("isRaw").GetBoolean());
        }
        var assets = m.GetProperty("assets").EnumerateArray().ToList();
        var dirs = m.GetProperty("dirs").EnumerateArray().Select(d => d.GetString()).ToList();
        // Ids equal array positions, which is why other tests can use the numbers in deps directly
        // as indexes into the asset list.
        for (var i = 0; i < assets.Count; i++)
            Assert.Equal(i, assets[i].GetProperty("id").GetInt32());
        // An asset stores its folder as an index into dirs, so the full path has to be joined from
        // both parts.
        var paths = assets.Select(a => dirs[a.GetProperty("dir").GetInt32()] + "/" + a.GetProperty("name").GetString()).ToList();
        Assert.Contains("Assets/_Game/Scripts/LuaGen/Framework/Launch.bytes", paths);
        Assert.Contains("Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt", paths);
        Assert.DoesNotContain(paths, p => p.EndsWith(".sheet.json") || p.EndsWith(".gitkeep"));
        // The order is ordinal, so it does not depend on the culture of the machine that builds.
        Assert.Equal(paths.Order(StringComparer.Ordinal), paths);

        // The Lua bundle holds the chunks as text assets and the generated id table.
        var lua = BundleFile(r, "lua.u");
        var bundle = ContentBundle.Open(lua);
        // The source is Launch.lua, but it is packed under the .bytes extension. Its text comes
        // back unchanged because Compile is off.
        Assert.Equal("local M = {}\nreturn M\n", bundle.LoadAsset<TextFile>("Assets/_Game/Scripts/LuaGen/Framework/Launch.bytes")!.Text);
        Assert.Equal(r.AssetIdTable, bundle.LoadAsset<TextFile>("Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt")!.Text);
        var shaders = ContentBundle.Open(BundleFile(r, "shader.u"));
        Assert.Equal("Custom/UIBlur", shaders.LoadAllAssets(typeof(Shader)).Single().Name);
    }

    /// <summary>
    /// Turns a logical bundle name into the path of its hash-named file in the default output
    /// folder. Single makes a missing or doubled name throw.
    /// </summary>
    string BundleFile(ContentBuildResult r, string name) =>
        Path.Combine(fx.Out(), r.Bundles.Single(b => b.Name == name).FileName);

    [Fact]
    public void DependenciesAreFullClosures()
    {
        var r = Build();
        var m = Manifest(r);
        var bundles = m.GetProperty("bundles").EnumerateArray().Select(b => b.GetProperty("name").GetString()!).ToList();
        // Bundles and assets both carry a deps array of integers: positions in the bundle list for
        // a bundle, positions in the asset list for an asset.
        int[] Deps(JsonElement e) => e.GetProperty("deps").EnumerateArray().Select(x => x.GetInt32()).ToArray();
        var prefabs = m.GetProperty("bundles")[bundles.IndexOf("ui_prefabs.u")];
        // Login -> Panel.mat (materials.u) -> panel.png (ui_common.u): both bundles, in manifest order.
        Assert.Equal(new[] { bundles.IndexOf("materials.u"), bundles.IndexOf("ui_common.u") }.Order(), Deps(prefabs));
        // The material needs only the bundle of its texture, and the texture's bundle needs
        // nothing, which ends the chain.
        Assert.Equal(new[] { bundles.IndexOf("ui_common.u") }, Deps(m.GetProperty("bundles")[bundles.IndexOf("materials.u")]));
        Assert.Empty(Deps(m.GetProperty("bundles")[bundles.IndexOf("ui_common.u")]));

        var dirs = m.GetProperty("dirs").EnumerateArray().Select(d => d.GetString()).ToList();
        var assets = m.GetProperty("assets").EnumerateArray().ToList();
        var paths = assets.Select(a => dirs[a.GetProperty("dir").GetInt32()] + "/" + a.GetProperty("name").GetString()).ToList();
        var login = assets[paths.IndexOf("Assets/_Game/AssetBundle/UI/Prefabs/Login.prefab")];
        // The prefab names only Panel.mat; panel.png is there because the material uses it. The
        // comparison is ordered, so the paths must also come in asset order.
        Assert.Equal(
            new[] { "Assets/_Game/AssetBundle/Materials/Panel.mat", "Assets/_Game/AssetBundle/UI/Common/panel.png" },
            Deps(login).Select(i => paths[i]));
        // Tip refers to icons.png#gold. The dependency is the texture file, without the sprite
        // name after the hash sign.
        var tip = assets[paths.IndexOf("Assets/_Game/AssetBundle/UI/Prefabs/Tip.prefab")];
        Assert.Equal(new[] { "Assets/_Game/AssetBundle/UI/Common/icons.png" }, Deps(tip).Select(i => paths[i]));
    }

    [Fact]
    public void ATileSetIsPackedLikeAnyArtAndATileMapTemplateDependsOnIt()
    {
        // The width 68 is two cells of 34, each a 32-pixel tile with a one-pixel border: grass
        // starts at x = 1 and wall at 34 + 1 = 35. The height is 1 + 32 + 1 = 34.
        fx.Asset("World/tiles.png", ContentFixture.Png(68, 34));
        fx.Asset("World/tiles.png.sheet.json",
            """{"pixelsPerUnit":32,"sprites":[{"name":"grass","rect":[1,1,32,32]},{"name":"wall","rect":[35,1,32,32]}]}""");
        // The palette names two sprites of one sheet, so the expected list with a single entry
        // also proves that repeated references are merged.
        fx.Asset("World/Map.prefab", """
            {"objects":[{"name":"Map","components":[{"type":"TileGrid"}],"children":[{"name":"Walls","layer":"Nav","components":[
              {"type":"TileLayer","fields":{"width":2,"height":1,"tiles":[1,2],"palette":[
                {"asset":"Assets/_Game/AssetBundle/World/tiles.png#grass"},{"asset":"Assets/_Game/AssetBundle/World/tiles.png#wall"}]}},
              {"type":"TileMapShape"}]}]}]}
            """);
        var r = Build();
        var m = Manifest(r);
        var dirs = m.GetProperty("dirs").EnumerateArray().Select(d => d.GetString()).ToList();
        var assets = m.GetProperty("assets").EnumerateArray().ToList();
        var paths = assets.Select(a => dirs[a.GetProperty("dir").GetInt32()] + "/" + a.GetProperty("name").GetString()).ToList();
        var bundles = m.GetProperty("bundles").EnumerateArray().Select(b => b.GetProperty("name").GetString()!).ToList();
        var map = assets[paths.IndexOf("Assets/_Game/AssetBundle/World/Map.prefab")];
        var tiles = assets[paths.IndexOf("Assets/_Game/AssetBundle/World/tiles.png")];
        Assert.Equal("world.u", bundles[tiles.GetProperty("bundle").GetInt32()]);
        Assert.Equal(new[] { "Assets/_Game/AssetBundle/World/tiles.png" },
            map.GetProperty("deps").EnumerateArray().Select(i => paths[i.GetInt32()]));
        Assert.DoesNotContain(paths, p => p.EndsWith(".sheet.json"));

        // The sheet's tiles come out of the bundle as sprites of the one texture, rects and scale kept.
        var bundle = ContentBundle.Open(BundleFile(r, "world.u"));
        var sprites = bundle.LoadAssetWithSubAssets("Assets/_Game/AssetBundle/World/tiles.png", typeof(Sprite)).Cast<Sprite>().ToList();
        Assert.Equal(["grass", "wall"], sprites.Select(s => s.Name).Order());
        // Both 32s come from the sheet file, but from different fields: the scale from
        // pixelsPerUnit and the width from the rect.
        var wall = sprites.Single(s => s.Name == "wall");
        Assert.Equal(32f, wall.PixelsPerUnit);
        Assert.Equal(32f, wall.Rect.Width);
        // Same compares references: the two sprites must share one loaded texture, not hold equal
        // copies.
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
    }

    [Fact]
    public void RulesRegroupFoldersAndSetVersions()
    {
        // The rule sends the Materials folder into the bundle that UI/Common already fills, so the
        // two folders must merge and materials.u must disappear.
        fx.Rules("""{"version":{"asset_version":131,"bundle_version":"1.0.131"},"bundles":{"Materials":"ui_common.u"}}""");
        var r = Build();
        Assert.DoesNotContain(r.Bundles, b => b.Name == "materials.u");
        // The three are icons.png, panel.png and Panel.mat. The sheet file and .gitkeep lie in the
        // same folder but do not count as assets.
        Assert.Equal(3, r.Bundles.Single(b => b.Name == "ui_common.u").AssetCount);
        Assert.Equal(131, Manifest(r).GetProperty("version").GetInt32());
    }

    [Fact]
    public void UnchangedBundlesAreNotRewrittenAndAChangedOneIsRenamed()
    {
        var first = Build();
        // A date far in the past makes a rewrite visible: any file written again gets the current
        // time and no longer matches the stamp.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var f in Directory.GetFiles(fx.Out()))
            File.SetLastWriteTimeUtc(f, stamp);

        var second = Build();
        Assert.All(second.Bundles, b => Assert.False(b.Written, b.Name));
        // This covers the manifest and the version file as well as the bundles, since every file
        // without a leading dot is checked.
        Assert.All(Directory.GetFiles(fx.Out()).Where(f => !Path.GetFileName(f).StartsWith('.')),
            f => Assert.Equal(stamp, File.GetLastWriteTimeUtc(f)));

        // Only Tip changes, so only ui_prefabs.u may get a new hash and file name. No other bundle
        // packs the prefab, so none of them may be written.
        fx.Asset("UI/Prefabs/Tip.prefab", """{"objects":[{"name":"Tip2"}]}""");
        var third = Build();
        var before = first.Bundles.ToDictionary(b => b.Name);
        foreach (var b in third.Bundles)
        {
            var changed = b.Name == "ui_prefabs.u";
            Assert.Equal(changed, b.Written);
            Assert.Equal(changed, b.FileName != before[b.Name].FileName);
        }
        // The file under the old hash must be gone from disk and also be reported, so the result
        // tells a caller what was removed.
        Assert.False(File.Exists(Path.Combine(fx.Out(), before["ui_prefabs.u"].FileName)));
        Assert.Contains(before["ui_prefabs.u"].FileName, third.DeletedFiles);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(fx.Out(), before["ui_common.u"].FileName)));
    }

    [Fact]
    public void FilesTheBuildDidNotWriteAreLeftAlone()
    {
        Directory.CreateDirectory(fx.Out());
        File.WriteAllText(Path.Combine(fx.Out(), "keep.txt"), "mine");
        Build();
        // The changed text gives its bundle a new name, so the second build has an old file of its
        // own to delete. That is the moment when a foreign file could be lost.
        fx.Asset("Config/notice.txt", "changed");
        Build();
        Assert.Equal("mine", File.ReadAllText(Path.Combine(fx.Out(), "keep.txt")));
    }

    /// <summary>
    /// Each row holds a label for the failure text, an action that spoils the valid fixture, and a
    /// part of the expected message. Some rows depend on fixture content: the 64 x 64 rect overruns
    /// icons.png, which is 32 x 16; Icons.png differs from icons.png only in case; and Launch.bytes
    /// meets Launch.lua, which is packed under that same name. A comma in a file name is refused
    /// because commas separate the fields of the id table.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> BadInputs() => new()
    {
        { "unknown type", f => f.Asset("UI/Common/thing.xyz", "?"), "unknown asset type '.xyz'" },
        { "broken template", f => f.Asset("UI/Prefabs/Bad.prefab", "{\"objects\": ["), "broken JSON" },
        { "broken text json", f => f.Asset("Config/table.json", "{,}"), "broken JSON" },
        { "broken sheet", f => f.Asset("UI/Common/icons.png.sheet.json", "{\"sprites\": [}"), "broken JSON" },
        { "sheet off the texture", f => f.Asset("UI/Common/icons.png.sheet.json", """{"sprites":[{"name":"a","rect":[0,0,64,64]}]}"""), "does not fit" },
        { "sheet without png", f => f.Asset("UI/Common/lost.png.sheet.json", """{"sprites":[]}"""), "not a PNG of this folder" },
        { "not a png", f => f.Asset("UI/Common/fake.png", "GIF89a"), "not a PNG" },
        { "broken shader", f => f.Asset("Shaders/Bad.shader", """{"name":"X"}"""), "fragment" },
        { "missing reference", f => f.Asset("UI/Prefabs/Bad.prefab", """{"objects":[{"name":"a","x":{"asset":"Assets/_Game/AssetBundle/UI/none.png"}}]}"""), "missing asset 'Assets/_Game/AssetBundle/UI/none.png'" },
        { "missing material texture", f => f.Asset("Materials/Bad.mat", """{"shader":"S","textures":{"_MainTex":"Assets/_Game/AssetBundle/none.png"}}"""), "missing asset" },
        { "unknown material blend", f => f.Asset("Materials/Bad.mat", """{"shader":"S","blend":"additive"}"""), "unknown blend 'additive'" },
        { "two assets one path", f => f.Asset("UI/Common/Icons.png", ContentFixture.Png(2, 2)), "two assets with one path" },
        { "lua and bytes twice", f => f.Lua("Framework/Launch.bytes", "x"), "two assets with one path" },
        { "unknown lua file", f => f.Lua("Framework/readme.md", "x"), "unknown file type '.md'" },
        { "broken rules", f => f.Rules("{"), "broken JSON" },
        { "bad bundle rule", f => f.Rules("""{"bundles":{"UI":"UI Stuff"}}"""), "bundle name 'UI Stuff'" },
        { "id table character", f => f.Asset("UI/a,b.png", ContentFixture.Png(2, 2)), "asset-id table" },
        { "skeleton without atlas", f => f.Asset("Role/r.skel", """{"bones":[{"name":"root"}]}"""), "r.skel: names no \"atlas\"" },
        { "skeleton atlas missing", f => f.Asset("Role/r.skel", """{"atlas":"none.png","bones":[{"name":"root"}]}"""), "atlas 'none.png' does not exist" },
        { "skeleton bad element", f => { Atlas(f); f.Asset("Role/r.skel", """{"atlas":"r.png","bones":[{"name":"root"},{"name":"arm","parent":"leg"}]}"""); },
            "r.skel: bones 'arm': parent 'leg' is not a bone listed before it" },
        { "skeleton unknown region", f => { Atlas(f); f.Asset("Role/r.skel", """{"atlas":"r.png","bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":{"s":{"hat":{}}}}]}"""); },
            "r.skel: skins 'default' slot 's' attachment 'hat': region 'hat' is not a sprite of the atlas 'r.png'" },
    };

    /// <summary>
    /// Gives the skeleton tests an atlas with exactly one region, head. The row for the unknown
    /// region needs this, as it asks for hat and must not find it.
    /// </summary>
    static void Atlas(ContentFixture f)
    {
        f.Asset("Role/r.png", ContentFixture.Png(8, 8));
        f.Asset("Role/r.png.sheet.json", """{"sprites":[{"name":"head","rect":[0,0,4,4]}]}""");
    }

    [Fact]
    public void ASkeletonIsPackedInBinaryIntoItsAtlasBundle()
    {
        Atlas(fx);
        // The atlas path is relative to the skeleton's own folder, so ../Role/r.png leads from
        // Skel to Role. The two folders differ on purpose: the skeleton must follow its atlas into
        // role.u, leaving Skel without a bundle.
        fx.Asset("Skel/r.skel", """{"atlas":"../Role/r.png","bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","attachment":"head"}],"skins":[{"name":"default","attachments":{"s":{"head":{}}}}],"animations":[{"name":"idle","bones":{"root":{"rotate":[{"time":0,"value":0},{"time":1,"value":5}]}}}]}""");
        var r = Build();
        Assert.DoesNotContain(r.Bundles, b => b.Name == "skel.u");
        var bundle = r.Bundles.Single(b => b.Name == "role.u");
        var b = ContentBundle.Open(Path.Combine(fx.Out(), bundle.FileName));
        // The asset keeps its source path as the key, although it sits in another folder's bundle.
        // Reading the bytes with the engine's binary reader shows that the JSON was converted.
        var data = b.LoadAsset<DataAsset>("Assets/_Game/AssetBundle/Skel/r.skel")!;
        var skeleton = Tern.Engine.Skeleton.SkeletonBinary.Read(data.Bytes);
        Assert.Equal("idle", skeleton.Animations.Single().Name);
        Assert.NotNull(b.LoadAsset<Texture>("Assets/_Game/AssetBundle/Role/r.png"));
    }

    /// <summary>
    /// Checks every bad input twice, once through the library call, which throws, and once through
    /// the command line, which must print the same message part and return 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputStopsTheBuildWithAClearMessage(string label, Action<ContentFixture> spoil, string expected)
    {
        spoil(fx);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(expected, e.Message);
        // Passes when the output folder does not exist or holds no files; an empty folder is
        // allowed.
        Assert.False(Directory.Exists(fx.Out()) && Directory.GetFiles(fx.Out()).Length > 0, $"{label}: nothing may be written");

        var stderr = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in a finally
        // block even when the assertion fails.
        var old = Console.Error;
        Console.SetError(stderr);
        try
        {
            Assert.Equal(1, Program.Main(["--content", fx.Content, "--out", fx.Out(), "--quiet"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains(expected, stderr.ToString());
    }

    /// <summary>
    /// The option is given without its value. Usage errors return 2, which keeps them apart from
    /// the 1 that bad content returns.
    /// </summary>
    [Fact]
    public void CommandLineWithoutFoldersIsAUsageError() =>
        Assert.Equal(2, Program.Main(["--content"]));

    [Fact]
    public void IdTableHasPrefixesAndPublishesOnlyTheRuledFolders()
    {
        // Only UI is listed, so the four UI entries are published while the other folders still
        // receive ids.
        fx.Rules("""{"luaRegistered":["UI"]}""");
        var r = Build();
        var (ids, published) = ReadIdTable(r.AssetIdTable);

        // Unpublished entries come first, then "+" and the published ones; extensions of typed assets are dropped.
        Assert.Equal(
            ["", "Config/notice.txt", "Materials/Panel.mat", "Shaders/UIBlur.shader", "Video/intro",
             "UI/Common/icons", "UI/Common/panel", "UI/Prefabs/Login", "UI/Prefabs/Tip"],
            ids);
        Assert.Equal(["UI/Common/icons", "UI/Common/panel", "UI/Prefabs/Login", "UI/Prefabs/Tip"], published.Keys.Order(StringComparer.Ordinal));
        // The published number is the position in the full list, here 8, not the position among
        // the published entries, which would be 3.
        Assert.Equal(ids.IndexOf("UI/Prefabs/Tip"), published["UI/Prefabs/Tip"]);
        // The table opens with the count of folder prefixes and then the prefixes themselves in
        // ordinal order, each ending in a slash.
        Assert.StartsWith("6,Config/,Materials/,Shaders/,UI/Common/,UI/Prefabs/,Video/,", r.AssetIdTable);
    }

    [Fact]
    public void CompiledChunksAreLuaBytecode()
    {
        var r = Build(compile: true);
        var bundle = ContentBundle.Open(BundleFile(r, "lua.u"));
        var chunk = bundle.LoadAsset<TextFile>("Assets/_Game/Scripts/LuaGen/Framework/Launch.bytes")!.Bytes;
        // Compiled Lua starts with the escape character followed by Lua, so four bytes are enough
        // to tell it from source text.
        Assert.Equal("\u001bLua"u8.ToArray(), chunk[..4]);
        // A file that is already .bytes in the Lua folder is packed as it stands, even with
        // compiling on.
        Assert.Equal([1, 2], bundle.LoadAsset<TextFile>("Assets/_Game/Scripts/LuaGen/Proto/game.bytes")!.Bytes);

        fx.Lua("Framework/Broken.lua", "local = 1");
        var e = Assert.Throws<ContentBuildException>(() => Build(compile: true));
        Assert.Contains("Broken.lua", e.Message);
    }

    /// <summary>
    /// Both modes must reject broken Lua, so syntax is checked even when the source is packed as
    /// text.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryLuaFileThatDoesNotCompileFailsTheBuildWithItsPathAndLine(bool compile)
    {
        fx.Lua("Game/Flow.lua", "local ok = 1\nlocal x = = 1\n");
        fx.Lua("Update/Screen.lua", "return {\n\n  a = 1,\n  b = (\n}\n");
        var e = Assert.Throws<ContentBuildException>(() => Build(compile: compile));
        var root = Path.Combine(fx.Content, "Assets", "_Game", "Scripts", "LuaGen");
        Assert.Contains(Path.Combine(root, "Game", "Flow.lua") + ":2: unexpected symbol near '='", e.Message);
        Assert.Contains(Path.Combine(root, "Update", "Screen.lua") + ":5: unexpected symbol near '}'", e.Message);
        Assert.False(Directory.Exists(fx.Out()) && Directory.EnumerateFiles(fx.Out()).Any(), "nothing is written for a build that fails");
    }

    // The client's reading of the table: bytes as characters, "," ends fields, "*" splits prefix index from text,
    // the first "+" switches publishing on for the rest.
    static (List<string> Ids, Dictionary<string, int> Published) ReadIdTable(string text)
    {
        // Example: "2,A/,B/,0*x,+1*y," has two prefixes, then the entries 0*x and +1*y. The ids
        // become "", A/x and B/y, and published holds only B/y with 2. The trailing comma leaves
        // an empty last field, which the range ending in ^1 drops.
        var fields = text.Split(',');
        var n = int.Parse(fields[0]);
        var prefixes = fields[1..(n + 1)];
        // Position 0 is taken by an empty string, so the first real asset has id 1.
        var ids = new List<string> { "" };
        var published = new Dictionary<string, int>();
        var on = false;
        foreach (var f in fields[(n + 1)..^1])
        {
            var entry = f;
            // The marker is cut out before the entry is split, since it would otherwise end up in
            // the prefix number or the path. The switch is never turned off again.
            var plus = entry.IndexOf('+');
            if (plus >= 0)
            {
                on = true;
                entry = entry.Remove(plus, 1);
            }
            var star = entry.IndexOf('*');
            // Prefix indexes count from 0, after the leading count has been left out of the slice.
            var path = prefixes[int.Parse(entry[..star])] + entry[(star + 1)..];
            ids.Add(path);
            if (on)
                published[path] = ids.Count - 1;
        }
        return (ids, published);
    }
}
