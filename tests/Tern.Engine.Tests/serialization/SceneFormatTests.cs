/*
 * Exercises the two steps of reading scene JSON: Parse turns text and a file name into a document,
 * and Instantiate builds live objects from it, optionally under a parent and with an asset
 * resolver. One large document covers field kinds, references and wake order. A table of broken
 * ones covers the error messages and the rule that a failed load leaves no object behind. The
 * constructor registers the component types first, because files can name only known types.
 */
using System.Numerics;
using Tern.Engine.Serialization;

namespace Tern.Engine.Tests.Serialization;

public class SceneFormatTests : EngineTest
{
    public SceneFormatTests()
    {
        ComponentTypes.Register<Everything>();
        ComponentTypes.Register<Probe>();
    }

    /// <summary>
    /// Id 2 is declared after the fields that refer to it, so references have to be resolved once
    /// the objects exist. Hero names its component type by the short name and Weapon by the full
    /// one, and Offset leaves out y.
    /// </summary>
    private const string Full = """
        {
          // comments are allowed
          "objects": [
            { "name": "Hero", "id": 1, "layer": "Player", "tag": "Respawn",
              "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2],
              "components": [
                { "type": "Everything", "id": 10, "fields": {
                    "Number": 42, "Speed": 1.5, "Flag": true, "Text": "hi", "Mood": "Angry",
                    "Size": [3, 4], "Offset": {"x": 1, "z": 5}, "Tint": "#FF000080", "Area": [0, 0, 10, 20],
                    "Numbers": [1, 2, 3], "Names": ["a", "b"], "Settings": {"Count": 2, "Label": "x"},
                    "Other": {"ref": 2}, "OtherNode": {"ref": 2}, "Peer": {"ref": 2}, "Icon": {"asset": "ui/icon"},
                    "_hidden": 9 } }
              ],
              "children": [
                { "name": "Weapon", "id": 2, "active": false,
                  "components": [ { "type": "Tern.Engine.Tests.Serialization.Everything", "enabled": false } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void Builds_objects_fields_references_and_assets()
    {
        var resolver = new FakeResolver();
        var doc = SceneFormat.Parse(Full, "Full.scene.json");
        var roots = SceneFormat.Instantiate(doc, resolver: resolver);

        var hero = Assert.Single(roots);
        Assert.Equal(("Hero", ObjectLayers.Player, "Respawn"), (hero.Name, hero.Layer, hero.Tag));
        Assert.Equal(new Vector3(1, 2, 3), hero.Node.LocalPosition);
        Assert.Equal(90f, hero.Node.LocalEulerAngles.Z, 3);
        var weapon = hero.Node.FindChild("Weapon")!.SceneObject;
        // The child is still found although it is inactive; the object's active flag and the
        // component's enabled flag are read separately.
        Assert.False(weapon.ActiveSelf);
        Assert.False(weapon.GetComponent<Everything>()!.Enabled);

        var e = hero.GetComponent<Everything>()!;
        Assert.Equal((42, 1.5f, true, "hi", Mood.Angry), (e.Number, e.Speed, e.Flag, e.Text, e.Mood));
        // Offset gives only x and z, so y stays 0.
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 0, 5)), (e.Size, e.Offset));
        // The hex form is red, green, blue, alpha: the last pair, 80, is 128.
        Assert.Equal(new Color((byte)255, 0, 0, 128), e.Tint);
        Assert.Equal(new Rect(0, 0, 10, 20), e.Area);
        Assert.Equal([1, 2, 3], e.Numbers!);
        Assert.Equal(["a", "b"], e.Names!);
        Assert.Equal((2, "x"), (e.Settings!.Count, e.Settings.Label));
        // The same id gives a different object for each field type: the scene object, its node or
        // its component.
        Assert.Same(weapon, e.Other);
        Assert.Same(weapon.Node, e.OtherNode);
        Assert.Same(weapon.GetComponent<Everything>(), e.Peer); // an object ref into a component field
        Assert.Equal("ui/icon", e.Icon!.Name);
        Assert.Equal(9, e.Hidden);
        // Fields and references are in place before anything wakes.
        Assert.Equal(42, e.WakeNumber);
        Assert.True(e.PeerSetAtWake);
    }

    [Fact]
    public void A_missing_asset_is_left_empty_with_a_warning()
    {
        // Capturing has to start before the load, which is when the warning is logged.
        var log = CaptureLog();
        var doc = SceneFormat.Parse("""{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Icon": {"asset": "missing/x"}}}]}]}""", "A.scene.json");
        var a = Assert.Single(SceneFormat.Instantiate(doc, resolver: new FakeResolver()));
        Assert.Null(a.GetComponent<Everything>()!.Icon);
        Assert.Contains(log, l => l.type == LogType.Warning && l.condition.Contains("missing/x"));
    }

    /// <summary>
    /// Each row is a broken text and a piece of the message it must cause. System.IO.File is a real
    /// .NET type but no registered component, so a file cannot reach arbitrary types by name.
    /// Hidden does exist on Everything but has no setter.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "not valid JSON" },
        { """{"things": []}""", "\"objects\" array" },
        { """{"objects": [{"name": "a", "components": [{"type": "System.IO.File"}]}]}""", "unknown component type 'System.IO.File'" },
        { """{"objects": [{"name": "a", "components": [{"type": "NoSuchThing"}]}]}""", "unknown component type 'NoSuchThing'" },
        { """{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Nope": 1}}]}]}""", "no settable field or property \"Nope\"" },
        { """{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Hidden": 1}}]}]}""", "\"Hidden\"" },
        { """{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Number": "x"}}]}]}""", "expected a number" },
        { """{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Mood": "Sad"}}]}]}""", "not a Mood" },
        { """{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Other": {"ref": 5}}}]}]}""", "no object or component with id 5" },
        { """{"objects": [{"name": "a", "id": 1}, {"name": "b", "id": 1}]}""", "id 1 is used twice" },
        { """{"objects": [{"name": "a", "layer": "Lava"}]}""", "unknown layer \"Lava\"" },
        { """{"objects": [{"name": "a", "colour": 1}]}""", "unknown key \"colour\"" },
        { """{"objects": [{"name": "a", "position": [1]}]}""", "position" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_an_error_naming_the_file(string json, string expected)
    {
        var before = SceneManager.ActiveScene!.RootCount;
        // Both steps run inside the lambda, so a row need not say which of them rejects the text.
        // ThrowsAny also accepts exceptions derived from SceneLoadException.
        var ex = Assert.ThrowsAny<SceneLoadException>(() =>
            SceneFormat.Instantiate(SceneFormat.Parse(json, "Broken.scene.json"), resolver: new FakeResolver()));
        // The prefix is the name handed to Parse, and it must also appear on errors found while
        // objects are being built.
        Assert.StartsWith("Broken.scene.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.Equal(before, SceneManager.ActiveScene.RootCount); // nothing half-built is left behind
    }

    [Fact]
    public void An_asset_reference_without_a_resolver_is_an_error()
    {
        var doc = SceneFormat.Parse("""{"objects": [{"name": "a", "components": [{"type": "Everything", "fields": {"Icon": {"asset": "x"}}}]}]}""", "A.scene.json");
        // Having no resolver is stricter than having one that returns null: this throws, while a
        // null answer leaves the field empty and logs a warning.
        var ex = Assert.Throws<SceneFormatException>(() => SceneFormat.Instantiate(doc));
        Assert.Contains("no asset resolver", ex.Message);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_values_and_wakes_once()
    {
        var parent = new SceneObject("parent");
        parent.Node.LocalPosition = new Vector3(100, 0, 0);
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // type name.
        var doc = SceneFormat.Parse($$"""{"objects": [{"name": "t", "position": [1, 0, 0], "components": [{"type": "{{typeof(Probe).FullName}}"}]}]}""", "T.prefab");
        // One parsed document is used twice and must give separate objects, so Instantiate may not
        // use it up or hand out shared instances.
        var a = SceneFormat.Instantiate(doc, parent: parent.Node)[0];
        var b = SceneFormat.Instantiate(doc, parent: parent.Node)[0];
        Assert.NotSame(a, b);
        // The file's x of 1 stays local, and the parent's 100 is added to it: 101.
        Assert.Equal(new Vector3(101, 0, 0), a.Node.Position);
        // Two copies with one Wake and one OnEnable each; building under a parent must not enable
        // them a second time.
        Assert.Equal(["t.Wake", "t.OnEnable", "t.Wake", "t.OnEnable"], Log);
    }
}
