/*
 * Checks SpriteSheet.Parse against a 16 × 8 texture: malformed sheets must fail with a telling
 * message, and a valid one must survive ToJson and a second Parse.
 */
using Tern.Engine.Assets;

namespace Tern.Engine.Tests.Assets;

public class SpriteSheetTests
{
    /// <summary>
    /// The rect case fails since 10 + 8 = 18 passes the width of 16; the border case since 3 + 3 =
    /// 6 exceeds a side of 4.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites":[]}""", "non-empty")]
    [InlineData("""{"sprites":[{"rect":[0,0,4,4]}]}""", "no name")]
    [InlineData("""{"sprites":[{"name":"a","rect":[0,0,4,4]},{"name":"a","rect":[0,0,4,4]}]}""", "two sprites")]
    [InlineData("""{"sprites":[{"name":"a","rect":[10,0,8,4]}]}""", "does not fit")]
    [InlineData("""{"sprites":[{"name":"a","rect":[0,0,4]}]}""", "4 numbers")]
    [InlineData("""{"sprites":[{"name":"a","rect":[0,0,4,4],"border":[3,0,3,0]}]}""", "border")]
    [InlineData("""{"pixelsPerUnit":0,"sprites":[{"name":"a","rect":[0,0,4,4]}]}""", "positive")]
    public void Bad_sheets_say_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SpriteSheet.Parse(json, 16, 8));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Canonical_json_reads_back_the_same()
    {
        var sheet = SpriteSheet.Parse("""{"sprites":[{"name":"a","rect":[1,2,3,4],"pivot":[0.25,1],"border":[1,1,1,1]}]}""", 16, 8);
        var again = SpriteSheet.Parse(sheet.ToJson(), 16, 8);
        // Comparing text with text proves the written form is stable, whatever the input's spacing
        // or omitted fields.
        Assert.Equal(sheet.ToJson(), again.ToJson());
        Assert.Equal(sheet.Sprites, again.Sprites);
    }
}
