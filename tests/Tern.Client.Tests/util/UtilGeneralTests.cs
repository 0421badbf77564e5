/*
 * Checks the general helpers of Util: name and colour parsing, child lookup, Bezier curves,
 * hierarchy changes, JSON loading and stored settings. An EffectsFixture is created for each test
 * and disposed after it; it supplies the frames that move objects along a path and the log in
 * which a failed load is looked up. Much of the checking concerns fallbacks, where a missing
 * object, bad text or an out-of-range number must give a fixed default and not an exception.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests;

[Collection(ClientStatics.Name)]
public sealed class UtilGeneralTests : IDisposable
{
    readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Only listed characters are refused, so letters outside ASCII pass, and an empty name passes
    /// because it contains none of them.
    /// </summary>
    [Theory]
    [InlineData("Alice42", true)]
    [InlineData("", true)]
    [InlineData("Al ice", false)]
    [InlineData("Hi\uFF01", false)]     // full-width exclamation mark
    [InlineData("a-b", false)]
    [InlineData("名字", true)]
    public void IsValidChar_refuses_the_listed_punctuation_and_the_space(string name, bool valid) =>
        Assert.Equal(valid, Util.IsValidChar(name));

    [Fact]
    public void The_invalid_characters_are_the_48_listed()
    {
        Assert.Equal(48, Util.InvalidCustomChars.Length);
        Assert.Equal('\'', Util.InvalidCustomChars[0]);
        Assert.Equal(' ', Util.InvalidCustomChars[^1]);
    }

    /// <summary>
    /// Supplied as member data because a Color cannot be an attribute argument. The byte casts pick
    /// the 0 to 255 constructor, so 0x80 is 128 and becomes about 0.502.
    /// </summary>
    public static TheoryData<string, Color> Colours => new()
    {
        { "#FF000080", new Color((byte)255, (byte)0, (byte)0, (byte)128) },
        { "#00FF00", new Color(0f, 1f, 0f, 1f) },
        { "red", new Color(1f, 0f, 0f, 1f) },
        { "not a colour", new Color(0f, 0f, 0f, 1f) },
        { "FF0000", new Color(0f, 0f, 0f, 1f) },     // no "#"
        { "#FF00", new Color(0f, 0f, 0f, 1f) },
        { "", new Color(0f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void GetColorHexString_reads_html_colours_and_falls_back_to_opaque_black(string text, Color expected)
    {
        var c = Util.GetColorHexString(text);
        Assert.Equal(expected.R, c.R, 3);
        Assert.Equal(expected.G, c.G, 3);
        Assert.Equal(expected.B, c.B, 3);
        Assert.Equal(expected.A, c.A, 3);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void GetChild_answers_none_outside_the_children(int index, bool found)
    {
        var parent = new SceneObject("p");
        // Five children give valid indexes 0 to 4, so 4 and 5 test both sides of the upper limit.
        for (int i = 0; i < 5; i++) new SceneObject("c" + i).Node.SetParent(parent.Node);
        Assert.Equal(found, Util.GetChild(parent, index) is not null);
        Assert.Null(Util.GetChild(null, 0));
    }

    [Fact]
    public void The_stepped_quadratic_curve_has_21_points_from_begin_to_end()
    {
        var begin = new Vector3(0, 0, 0);
        var end = new Vector3(10, 0, 0);
        var ctrl = new Vector3(5, 10, 0);
        var pts = Util.GetBezierStep2(begin, end, ctrl);
        Assert.Equal(21, pts.Count);
        Assert.Equal(begin, pts[0]);
        Assert.Equal(end, pts[^1]);
        // Index 10 of 20 steps is t = 0.5: a quarter of begin, half of ctrl and a quarter of end
        // give X = 2.5 + 2.5 = 5 and Y = 5.
        Assert.Equal(new Vector3(5, 5, 0), pts[10]);
        // A step of 0 would never reach the end, so it has to yield the usual 21 points. A step of
        // 0.25 gives t = 0, 0.25, 0.5, 0.75 and 1, which is five.
        Assert.Equal(21, Util.GetBezierStep2(begin, end, ctrl, 0f).Count);
        Assert.Equal(5, Util.GetBezierStep2(begin, end, ctrl, 0.25f).Count);
    }

    [Theory]
    [InlineData(4.7f, 4)]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 0)]
    [InlineData(-3f, 0)]
    public void Bezier_paths_hold_the_floor_of_the_point_count_and_end_at_the_end(float count, int expected)
    {
        var end = new Vector3(9, 9, 9);
        var p2 = Util.Bezier2Path(Vector3.Zero, Vector3.One, end, count);
        var p3 = Util.Bezier3Path(Vector3.Zero, Vector3.One, Vector3.One, end, count);
        Assert.Equal(expected, p2.Length);
        Assert.Equal(expected, p3.Length);
        // An empty path has no last element, and indexing it would throw.
        if (expected > 0) Assert.Equal(end, p2[^1]);
    }

    [Fact]
    public void A_bezier_path_is_followed_to_its_end_and_then_calls_back()
    {
        var o = new SceneObject("mover");
        int done = 0;
        // The callback increments a counter, so being called twice would fail just as not being
        // called would.
        Util.TransfromDoPathBezier2(o.Node, new Vector3(5, 5, 0), new Vector3(10, 0, 0), 8, 0.5f, () => done++);
        fx.Frames(6);
        Assert.Equal(new Vector3(10, 0, 0), o.Node.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void GetDot_compares_directions_towards_the_centre()
    {
        // The directions run from each point to the centre: (1, 0, 0) and (-1, 0, 0) are opposite,
        // giving -1. In the last case the first point is the centre itself, so there is no
        // direction and the answer must be 0, not NaN.
        Assert.Equal(-1f, Util.GetDot(Vector3.Zero, new Vector3(-1, 0, 0), new Vector3(1, 0, 0)), 5);
        Assert.Equal(0f, Util.GetDot(Vector3.Zero, new Vector3(-1, 0, 0), new Vector3(0, 3, 0)), 5);
        Assert.Equal(0f, Util.GetDot(Vector3.Zero, Vector3.Zero, new Vector3(0, 3, 0)), 5);
    }

    [Fact]
    public void Layers_are_set_down_the_whole_hierarchy_and_canvas_groups_hide_without_deactivating()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        Util.SetLayer(root, 5);
        Assert.Equal(5, child.Layer);
        // root has no CanvasGroup yet, so the call must add one. It hides through alpha 0 and
        // blocked raycasts off, while the object stays active.
        Util.SetActiveWithCanvasGroup(root, false);
        var group = root.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.True(root.ActiveSelf);
        Util.SetParent(child, null);
        Assert.Null(child.Node.Parent);
        // With no object the scale is 1 and the position is zero, both neutral values.
        Assert.Equal(1f, Util.GetScale(null));
        Assert.Equal(Vector3.Zero, Util.GetPosition(null));
    }

    /// <summary>
    /// The field names match the JSON keys, and the initial values are the defaults expected when a
    /// key or the whole file is missing.
    /// </summary>
    public sealed class Record
    {
        public int level = 1;
        public string name = "none";
    }

    [Fact]
    public void A_json_file_that_does_not_parse_is_kept_aside_as_bad_and_the_defaults_come_back()
    {
        using var dir = new TempDir();
        var good = Path.Combine(dir.Path, "good.json");
        // An unknown key is skipped, and name, absent from the text, keeps its default.
        File.WriteAllText(good, """{"level": 7, "unknown": true}""");
        var r = Util.LoadScriptableObjectWithJson<Record>(good);
        Assert.Equal(7, r.level);
        Assert.Equal("none", r.name);

        var bad = Path.Combine(dir.Path, "bad.json");
        File.WriteAllText(bad, "{ level: oops");
        var d = Util.LoadScriptableObjectWithJson<Record>(bad);
        Assert.Equal(1, d.level);
        Assert.False(File.Exists(bad));
        // The damaged text is moved unchanged to bad.json.bad, so the content can still be
        // recovered and the next load does not meet it again.
        Assert.Equal("{ level: oops", File.ReadAllText(bad + ".bad"));
        Assert.Contains(fx.Log, l => l.Text.Contains("bad.json") && l.Type == LogType.Error);

        Assert.Equal(1, Util.LoadScriptableObjectWithJson<Record>(Path.Combine(dir.Path, "missing.json")).level);
    }

    [Fact]
    public void Stored_settings_round_trip_and_delete()
    {
        Assert.Equal("d", Util.GetStoredSetting("k", "d"));
        Util.SetStoredSetting("k", "v");
        Assert.Equal("v", Util.GetStoredSetting("k"));
        Util.DeleteStoredSetting("k");
        Assert.Equal("", Util.GetStoredSetting("k"));
    }
}
