/*
 * Writes skeleton JSON from a list of animations and reads it with SkeletonJson.Read, so a test
 * gets its skeleton through the reader and not from hand-built objects. Data holds the recipe,
 * Standard calls it with three fixed animations, and ArmAngle reads back the arm's rotation, which
 * tells those three apart.
 */
using Tern.Engine.Skeleton;

namespace Tern.Client.Tests.Skeletal;

/// <summary>A two-bone skeleton: "bone" (the hip) and an arm that each animation turns to its own angle.</summary>
internal static class SkeletonFixture
{
    public static readonly AtlasPage Atlas = new(32, 32, [new AtlasRegion("a", 0, 0, 10, 10)]);

    public static SkeletonData Data(params (string Name, float Duration, float Angle)[] animations)
    {
        // The arm has a single key, so it holds its angle, while the hip rises from 0 to 30 over
        // the duration. The invariant culture keeps a duration of 0.8 from becoming 0,8, which
        // would break the JSON.
        var anims = string.Join(",", animations.Select(a => $$"""
            { "name": "{{a.Name}}", "duration": {{a.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
              "bones": { "arm": { "rotate": [ { "time": 0, "value": {{a.Angle}} } ] },
                         "bone": { "translate": [ { "time": 0, "value": [ 0, 0 ] }, { "time": {{a.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "value": [ 0, 30 ] } ] } } }
            """));
        var json = $$"""
        {
          "name": "fixture", "atlas": "atlas.png",
          "bones": [ { "name": "root" }, { "name": "bone", "parent": "root", "x": 3, "y": 4 }, { "name": "arm", "parent": "bone", "length": 5 } ],
          "slots": [ { "name": "s", "bone": "arm", "attachment": "a" } ],
          "skins": [ { "name": "default", "attachments": { "s": { "a": { } } } } ],
          "animations": [ {{anims}} ]
        }
        """;
        return SkeletonJson.Read(json, Atlas);
    }

    public static SkeletonData Standard() => Data(("idle", 1f, 10f), ("atk1", 0.8f, 45f), ("run", 0.6f, 90f));

    public static float ArmAngle(Tern.Engine.Skeleton.Skeleton s) => s.FindBone("arm")!.Rotation;
}
