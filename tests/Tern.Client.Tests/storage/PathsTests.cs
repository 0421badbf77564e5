/*
 * Checks where Paths puts its folders, how it completes short asset paths and which copy of a file
 * it picks. PathsFixture redirects the static Application folders to a scratch folder and then
 * runs Paths.Init, so a test creates it before reading path fields and disposes it afterwards.
 * Paths and Application are process-wide state, and sharing one xUnit collection keeps these tests
 * from running beside others that belong to it.
 */
using Tern.Client.Storage;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Tests.Storage;

/// <summary>Points the engine's folders at a scratch folder and initialises Paths there.</summary>
public sealed class PathsFixture : IDisposable
{
    public readonly TempDir Dir = new();

    public PathsFixture()
    {
        // The reset has to come first: Init does nothing once it has run, so folders from an
        // earlier test would stay in force. The two Application folders must also be set before
        // Init reads them.
        Paths.ResetForTests();
        Application.PersistentDataPath = Dir.Path + "/data";
        Application.StreamingAssetsPath = Dir.Path + "/streaming";
        Paths.Init();
    }

    public void Dispose()
    {
        Paths.ResetForTests();
        Dir.Dispose();
    }
}

[Collection(ClientStatics.Name)]
public class PathsTests
{
    [Fact]
    public void Init_lays_out_and_creates_the_folders_under_the_root()
    {
        using var f = new PathsFixture();
        var root = f.Dir.Path + "/data";
        Assert.Equal(root, Paths.rootPath);
        Assert.Equal(f.Dir.Path + "/streaming/", Paths.streamingAssetPath);
        foreach (var (path, name) in new[]
                 {
                     (Paths.assetsPath, "assets"), (Paths.cachePath, "caches"), (Paths.screenShotPath, "screen"),
                     (Paths.datPath, "dat"), (Paths.logPath, "logs"), (Paths.iconPath, "icons"),
                 })
        {
            Assert.Equal(root + "/" + name + "/", path);
            Assert.True(Directory.Exists(path), path);
        }
        Assert.Equal("Assets/_Game/Scripts/LuaGen/", Paths.LuaPath);
        Assert.Equal(".bytes", Paths.LuaExtention);
        Assert.Equal("", Paths.projectName);
    }

    [Fact]
    public void A_second_Init_changes_nothing()
    {
        using var f = new PathsFixture();
        var before = (Paths.rootPath, Paths.assetsPath, Paths.streamingAssetPath);
        // Moving the data folder after the first Init shows that the second call neither
        // recomputes the paths nor creates folders at the new place.
        Application.PersistentDataPath = f.Dir.Path + "/elsewhere";
        Paths.Init();
        Assert.Equal(before, (Paths.rootPath, Paths.assetsPath, Paths.streamingAssetPath));
        Assert.False(Directory.Exists(f.Dir.Path + "/elsewhere"));
    }

    /// <summary>
    /// "UI/icon" as a Sprite gains both the prefix and ".png". A prefix already present is
    /// recognised whatever its case and kept as written, and names that carry an extension get no
    /// second one.
    /// </summary>
    public static TheoryData<Type, string, string> FullPaths => new()
    {
        { typeof(Sprite), "UI/icon", "Assets/_Game/AssetBundle/UI/icon.png" },
        { typeof(Sprite), "assets/_game/AssetBundle/UI/icon", "assets/_game/AssetBundle/UI/icon.png" },
        { typeof(TemplateAsset), "UI/win.prefab", "Assets/_Game/AssetBundle/UI/win.prefab" },
        { typeof(TemplateAsset), "Assets/_Game/AssetBundle/UI/win.prefab", "Assets/_Game/AssetBundle/UI/win.prefab" },
        { typeof(AudioClip), "Sound/click", "Assets/_Game/AssetBundle/Sound/click.ogg" },
        { typeof(VideoClip), "Movie/intro", "Assets/_Game/AssetBundle/Movie/intro.usm" },
        { typeof(Texture), "Tex/bg", "Assets/_Game/AssetBundle/Tex/bg.png" },
        { typeof(TextFile), "Config/a.txt", "Assets/_Game/AssetBundle/Config/a.txt" },
    };

    [Theory]
    [MemberData(nameof(FullPaths))]
    public void GetFullPath_completes_prefix_and_extension(Type type, string shortPath, string expected)
    {
        using var f = new PathsFixture();
        Assert.Equal(expected, Paths.GetFullPath(type, shortPath));
    }

    [Fact]
    public void GetFullPath_generic_replaces_the_reference_and_unknown_types_fail()
    {
        using var f = new PathsFixture();
        var path = "UI/icon";
        Paths.GetFullPath<Sprite>(ref path);
        Assert.Equal("Assets/_Game/AssetBundle/UI/icon.png", path);
        var bare = "Config/table";
        // TextFile has no extension to add to a bare name, so the lookup throws, and the caller's
        // string must be left unchanged.
        Assert.Throws<KeyNotFoundException>(() => Paths.GetFullPath<TextFile>(ref bare));
        Assert.Equal("Config/table", bare);
    }

    [Fact]
    public void GetAssetPath_prefers_the_downloaded_copy()
    {
        using var f = new PathsFixture();
        File.WriteAllText(Paths.assetsPath + "both.json", "downloaded");
        Directory.CreateDirectory(f.Dir.Path + "/streaming");
        File.WriteAllText(Paths.streamingAssetPath + "both.json", "built-in");
        Assert.Equal(Paths.assetsPath + "both.json", Paths.GetAssetPath("both.json"));
        // "only.json" is written nowhere: without a downloaded copy the streaming path is
        // returned, whether or not a file exists there.
        Assert.Equal(Paths.streamingAssetPath + "only.json", Paths.GetAssetPath("only.json"));
    }

    /// <summary>
    /// The folder match is case-sensitive, unlike the prefix match in GetFullPath, and null gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData("Assets/_Game/Artwork/Emoji/smile.png", true)]
    [InlineData("assets/_game/artwork/emoji/smile.png", false)]
    [InlineData("Assets/_Game/AssetBundle/UI/icon.png", false)]
    [InlineData(null, false)]
    public void IsPackedSprite_tests_the_emoji_folder(string? file, bool expected) =>
        Assert.Equal(expected, Paths.IsPackedSprite(file));
}
