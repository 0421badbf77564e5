/*
 * Supplies two skeletons to the tests: a small one written as JSON in the code, and a fuller role
 * read from the content folder. The small JSON is parsed against a fixed two-region atlas, either
 * as it stands through ArmData or after a change through Edit. The role path reads a PNG's size,
 * uses it to parse the sprite sheet, turns the sprites into atlas regions and hands those to the
 * same JSON reader.
 */
using System.Text.Json.Nodes;
using Tern.Engine.Assets;
using Tern.Engine.Skeleton;

namespace Tern.Engine.Tests.Skeleton;

/// <summary>Small skeletons for the runtime tests, and the sample role from the content folder.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Region indices follow this order, so "a" is 0 and "b" is 1; the skin test asserts those
    /// indices and the mesh test the 10 x 20 size of "a".
    /// </summary>
    public static readonly AtlasPage Atlas = new(64, 64, [new AtlasRegion("a", 0, 0, 10, 20), new AtlasRegion("b", 10, 0, 4, 4)]);

    /// <summary>Two bones (root, arm at x 10), one slot on the arm showing region "a"; animations turn and move the arm.</summary>
    public const string Arm = """
    {
      "name": "arm", "atlas": "atlas.png",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "length": 5 }, { "name": "hand", "parent": "arm", "x": 5 } ],
      "slots": [ { "name": "s", "bone": "arm", "attachment": "a" }, { "name": "t", "bone": "hand" } ],
      "events": [ { "name": "ping", "int": 1, "string": "x" } ],
      "skins": [ { "name": "default", "attachments": { "s": { "a": { }, "b": { "region": "b" } }, "t": { "b": { "region": "b" } } } },
                 { "name": "alt", "attachments": { "s": { "a": { "region": "b" } } } } ],
      "animations": [
        { "name": "turn", "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } },
        { "name": "move", "bones": { "arm": { "translate": [ { "time": 0, "value": [ 0, 0 ] }, { "time": 1, "value": [ 0, 10 ] } ] } } },
        { "name": "beat", "duration": 1, "events": [ { "time": 0, "name": "ping" }, { "time": 0.5, "name": "ping", "int": 2 } ],
          "slots": { "s": { "attachment": [ { "time": 0, "name": "b" }, { "time": 0.5, "name": null } ] } } },
        { "name": "order", "drawOrder": [ { "time": 0, "order": [ "t", "s" ] }, { "time": 1, "order": null } ] }
      ]
    }
    """;

    public static SkeletonData ArmData() => SkeletonJson.Read(Arm, Atlas);

    /// <summary>The JSON of <see cref="Arm"/> changed by <paramref name="edit"/>.</summary>
    public static string Edit(Action<JsonObject> edit)
    {
        // The constant is parsed anew on each call, so an edit changes its own tree only and can't
        // leak into another test.
        var o = JsonNode.Parse(Arm)!.AsObject();
        edit(o);
        return o.ToJsonString();
    }

    public static string RoleFolder => Path.Combine(RepoRoot.Content, "Assets", "_Game", "AssetBundle", "Role");

    public static AtlasPage RoleAtlas()
    {
        var png = File.ReadAllBytes(Path.Combine(RoleFolder, "role.png"));
        var (w, h) = PngInfo.ReadSize(png);
        var sheet = SpriteSheet.Parse(File.ReadAllText(Path.Combine(RoleFolder, "role.png.sheet.json")), w, h);
        // Sprite rectangles are cast to int, which drops any fraction, and the regions keep the
        // order of the sheet's sprites.
        return new AtlasPage(w, h, sheet.Sprites.Select(s => new AtlasRegion(s.Name, (int)s.Rect.X, (int)s.Rect.Y, (int)s.Rect.Width, (int)s.Rect.Height)).ToList());
    }

    public static SkeletonData Role() => SkeletonJson.Read(File.ReadAllText(Path.Combine(RoleFolder, "role.skel")), RoleAtlas());
}
