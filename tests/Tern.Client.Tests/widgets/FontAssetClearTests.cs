/*
 * Checks how clearing font atlases treats fonts named in a JSON list and fonts that are merely
 * alive. The constructor writes a small content folder and selects it; a test may add the list,
 * and only then starts the fixture and calls Clear. Results are read as differences of version
 * counters, because the default font and the clear count are shared beyond one test.
 */
using Tern.Client;
using Tern.Client.Tests.Resources;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Text;

namespace Tern.Client.Tests.Widgets;

/// <summary>Clearing font atlases from the content's list (a source content folder); the GPU side is a window test.</summary>
[Collection(ClientStatics.Name)]
public sealed class FontAssetClearTests : IDisposable
{
    readonly ResourceFixture fx = new();
    readonly string content;

    public FontAssetClearTests()
    {
        content = fx.Root + "/content";
        Put("Assets/_Game/Scripts/LuaGen/Framework/Launch.lua", "return 0");
        Put("Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt", "");
        ClientBuild.UseContentFolder(content);
    }

    void Put(string rel, string text)
    {
        var path = content + "/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => fx.Dispose();

    static Font Other() => Font.FromBytes(File.ReadAllBytes(Font.DefaultFontPath), "Other");

    /// <summary>
    /// A listed font gains two versions, one from its own clearing and one from the general one
    /// that every live font gets. An empty list still runs the general one, but a missing or
    /// malformed list stops both. Names match regardless of case, and sizes are reset only for
    /// listed fonts and only when asked.
    /// </summary>
    [Theory]
    // the clearing asset (null: none), reset sizes, what the listed font and another live font see:
    // atlas versions added and whether the sizes go
    [InlineData("{ \"fonts\": [ \"dejavusans\" ] }", true, 2, true, 1)]
    [InlineData("{ \"fonts\": [ \"DejaVuSans\" ] }", false, 2, false, 1)]
    [InlineData("{ \"fonts\": [] }", true, 1, false, 1)]
    [InlineData(null, true, 0, false, 0)]
    [InlineData("{ \"fonts\": \"DejaVuSans\" }", true, 0, false, 0)]
    [InlineData("not json", true, 0, false, 0)]
    public void Listed_fonts_lose_their_atlases_then_every_glyph_cache_is_cleared(string? asset, bool reset, int listedVersions,
        bool listedSizes, int otherVersions)
    {
        if (asset is not null) Put("Assets/_Game/AssetBundle/Fonts/Config/clear.asset", asset);
        fx.Start();
        var listed = Font.Default;
        var other = Other();
        int v0 = listed.AtlasVersion, o0 = other.AtlasVersion, clears = Font.ClearCount;
        FontAssetClear.Clear(reset);
        Assert.Equal(listedVersions, listed.AtlasVersion - v0);
        Assert.Equal(otherVersions, other.AtlasVersion - o0);
        Assert.Equal(listedSizes, listed.TakeAtlasSizeReset());
        Assert.False(other.TakeAtlasSizeReset());
        Assert.Equal(listedVersions + otherVersions > 0, Font.ClearCount > clears);
        if (asset is not null && listedVersions == 0)
            Assert.Contains(fx.Log, l => l.Type == LogType.Error && l.Text.Contains("clear.asset") && l.Text.Contains("no font was cleared"));
        // Keeps the second font reachable to the end, so the garbage collector cannot take it
        // before Clear has counted it as live.
        GC.KeepAlive(other);
    }

    /// <summary>
    /// A bare array, an entry that is no string and a missing key are each refused, and the message
    /// must name the key at fault.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{ \"fonts\": [ 3 ] }")]
    [InlineData("{ }")]
    public void A_malformed_list_is_refused_with_what_is_wrong(string json)
    {
        var e = Assert.Throws<FormatException>(() => FontAssetClear.Parse(json));
        Assert.Contains("fonts", e.Message);
    }
}
