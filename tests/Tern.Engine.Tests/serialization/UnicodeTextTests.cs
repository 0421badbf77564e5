/*
 * Runs the scene, shader, material, sprite sheet and animation clip readers over JSON with
 * unpaired surrogates and requires an error that gives the path of the bad text. The rows mostly
 * write @ where the escape belongs, and the test puts it in before picking the reader by kind. The
 * last test makes sure that sound text is not reported.
 */
using Tern.Engine.Animation;
using Tern.Engine.Assets;
using Tern.Engine.Serialization;

namespace Tern.Engine.Tests.Serialization;

// An escaped unpaired surrogate parses as JSON but cannot be read as text; it must fail as a format
// error of its file (which callers handle), never as an InvalidOperationException that gets past them.
public class UnicodeTextTests : EngineTest
{
    public UnicodeTextTests() => ComponentTypes.Register<Everything>();

    /// <summary>
    /// The doubled backslash leaves the escape as six plain characters, so the JSON parser decodes
    /// it and not the C# compiler.
    /// </summary>
    private const string Bad = "\\ud800";

    /// <summary>
    /// A bad key cannot be printed in a path, so it is given by its position, as in "(key 1)".
    /// </summary>
    public static TheoryData<string, string, string> Files => new()
    {
        { "scene", """{"objects": [{"name": "a@"}]}""", "objects[0].name" },
        { "scene", """{"objects": [{"@": 1}]}""", "objects[0].(key 1)" },
        { "scene", """{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Text": "@"}}]}]}""", "objects[0].components[0].fields.Text" },
        { "scene", """{"objects": [{"name": "a", "children": [{"name": "b", "tag": "\udc00x"}]}]}""", "objects[0].children[0].tag" },
        { "shader", """{"name": "s@", "fragment": "x"}""", "name" },
        { "material", """{"shader": "@"}""", "shader" },
        { "sprite sheet", """{"sprites": [{"name": "@", "rect": [0, 0, 1, 1]}]}""", "sprites[0].name" },
        { "animation clip", """{"name": "@"}""", "name" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_unpaired_surrogate_is_a_format_error_saying_where(string kind, string json, string where)
    {
        json = json.Replace("@", Bad);
        // Assert.Throws wants the exact type, so a derived exception or an
        // InvalidOperationException fails the case.
        Exception e = kind switch
        {
            "scene" => Assert.Throws<SceneFormatException>(() => SceneFormat.Instantiate(SceneFormat.Parse(json, "S.scene.json"), resolver: new FakeResolver())),
            "shader" => Assert.Throws<FormatException>(() => Shader.Parse(json)),
            "material" => Assert.Throws<FormatException>(() => MaterialDefinition.Parse(json)),
            "sprite sheet" => Assert.Throws<FormatException>(() => SpriteSheet.Parse(json, 4, 4)),
            "animation clip" => Assert.Throws<FormatException>(() => AnimationClip.ReadJson(json, "w.anim")),
            _ => throw new ArgumentException(kind),
        };
        Assert.Contains(where, e.Message);
        Assert.Contains("Unicode", e.Message);
    }

    [Fact]
    public void Paired_surrogates_and_plain_text_are_sound()
    {
        // A raw string, so the escapes reach the parser: a valid pair in a value and an accented
        // letter in a key. Null means nothing bad was found.
        using var doc = System.Text.Json.JsonDocument.Parse("""{"a": ["\ud83d\ude00", {"b\u00e9": "x"}], "n": 1}""");
        Assert.Null(JsonText.FindInvalidText(doc.RootElement));
    }
}
