/*
 * Checks how skeleton data is read from JSON and from the binary form, and how both readers fail.
 * The JSON fault cases edit the fixture's small skeleton, read it and compare the whole exception
 * message. The binary tests write a skeleton to bytes, then read it back intact, cut short, with
 * flipped bits or with a huge count. A read counts as good when it gives the same meshes or ends
 * in a FormatException, so other exception types fail the tests.
 */
using System.Text.Json.Nodes;
using Tern.Engine.Rendering;
using Tern.Engine.Skeleton;
using Sk = Tern.Engine.Skeleton.Skeleton;

namespace Tern.Engine.Tests.Skeleton;

public class SkeletonFormatTests
{
    /// <summary>
    /// Edits the fixture JSON, reads it and returns the message of the FormatException; the
    /// assertion fails if the read succeeds or throws another type, derived ones included.
    /// </summary>
    private static string Fault(Action<JsonObject> edit) =>
        Assert.Throws<FormatException>(() => SkeletonJson.Read(SkeletonFixture.Edit(edit), SkeletonFixture.Atlas)).Message;

    /// <summary>
    /// Pairs a key with the exact message expected. Each key must also have an arm in the switch of
    /// the test below, which throws ArgumentException for one it doesn't know.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "parent", "bones 'arm': parent 'nope' is not a bone listed before it" },
        { "orphan", "bones 'hand': only the first bone may have no parent" },
        { "dupbone", "bones 'arm': a second bone of that name" },
        { "slotbone", "slots 's': 'ghost' is not a bone" },
        { "region", "skins 'default' slot 's' attachment 'a': region 'zz' is not a sprite of the atlas 'atlas.png'" },
        { "setup", "slots 's': setup attachment 'gone' is in no skin" },
        { "keys", "animations 'turn' bones 'arm' rotate[1]: time 0 is not after the key before (0)" },
        { "timeline", "animations 'turn' bones 'arm': 'spin' is not rotate, translate, scale or shear" },
        { "event", "animations 'beat' events[0]: 'pong' is not an event of the skeleton" },
        { "curve", "animations 'turn' bones 'arm' rotate[0]: curve is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]" },
        { "order", "animations 'order' drawOrder[0]: order[1] is not a slot not yet listed" },
        { "mesh", "skins 'default' slot 's' attachment 'a': triangles[2] = 4 is not a vertex index below 3" },
        { "weights", "skins 'default' slot 's' attachment 'a' weights[0]: weights add up to 0.5, not 1" },
        { "atlas", "\"atlas\" (the PNG the parts come from) is missing" },
        { "duration", "animations 'turn': duration 0.5 ends before its last key at 1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_source_data_names_the_element_at_fault(string fault, string message)
    {
        // Each edit breaks one rule of an otherwise valid skeleton. In "keys" the second key moves
        // to time 0, equal to the first, so equal times are refused as well as falling ones. In
        // "order" the slot "t" is listed twice, and the second entry, index 1, is reported. In
        // "mesh" three uv pairs make three vertices, so index 4 is out of range. In "duration" 0.5
        // is shorter than the last rotate key at 1.
        Action<JsonObject> edit = fault switch
        {
            "parent" => o => o["bones"]![1]!["parent"] = "nope",
            "orphan" => o => o["bones"]![2]!.AsObject().Remove("parent"),
            "dupbone" => o => o["bones"]![2]!["name"] = "arm",
            "slotbone" => o => o["slots"]![0]!["bone"] = "ghost",
            "region" => o => o["skins"]![0]!["attachments"]!["s"]!["a"]!["region"] = "zz",
            "setup" => o => o["slots"]![0]!["attachment"] = "gone",
            "keys" => o => o["animations"]![0]!["bones"]!["arm"]!["rotate"]![1]!["time"] = 0,
            "timeline" => o => o["animations"]![0]!["bones"]!["arm"]!["spin"] = new JsonArray(),
            "event" => o => o["animations"]![2]!["events"]![0]!["name"] = "pong",
            "curve" => o => o["animations"]![0]!["bones"]!["arm"]!["rotate"]![0]!["curve"] = "wobbly",
            "order" => o => o["animations"]![3]!["drawOrder"]![0]!["order"] = new JsonArray("t", "t"),
            "mesh" => o => o["skins"]![0]!["attachments"]!["s"]!["a"] = JsonNode.Parse("""{ "type": "mesh", "uvs": [0,0, 1,0, 0,1], "triangles": [0,1,4], "vertices": [0,0, 1,0, 0,1] }"""),
            "weights" => o => o["skins"]![0]!["attachments"]!["s"]!["a"] = JsonNode.Parse("""{ "type": "mesh", "uvs": [0,0, 1,0, 0,1], "triangles": [0,1,2], "weights": [ [["arm",0,0,0.5]], [["arm",1,0,1]], [["arm",0,1,1]] ] }"""),
            "atlas" => o => o.Remove("atlas"),
            "duration" => o => o["animations"]![0]!["duration"] = 0.5,
            _ => throw new ArgumentException(fault),
        };
        Assert.Equal(message, Fault(edit));
    }

    [Fact]
    public void Broken_json_is_a_format_error_with_its_line()
    {
        // The text stops inside an open array; only the start of the message is compared, so the
        // line number and the parser's own wording may vary.
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read("{\n \"bones\": [ \n", SkeletonFixture.Atlas));
        Assert.StartsWith("broken JSON at line", e.Message);
    }

    [Fact]
    public void The_binary_form_reads_back_to_the_same_poses()
    {
        var source = SkeletonFixture.Role();
        var bytes = SkeletonBinary.Write(source);
        var back = SkeletonBinary.Read(bytes);
        // Writing the copy again must give identical bytes, which also covers data that the pose
        // checks below don't look at.
        Assert.Equal(bytes, SkeletonBinary.Write(back));
        Assert.Equal(source.Animations.Select(a => (a.Name, a.Duration)), back.Animations.Select(a => (a.Name, a.Duration)));
        Assert.Equal(0.15f, back.Mixes.Get("idle", "run"));
        // Samples run from 0 in steps of 0.13 up to 0.91, and vertices are compared with exact
        // equality, not within a tolerance.
        foreach (var anim in new[] { "idle", "run", "atk1" })
            for (float t = 0; t < 1f; t += 0.13f)
                Assert.Equal(Mesh(source, anim, t), Mesh(back, anim, t));
    }

    /// <summary>
    /// Builds a new pose for each sample, so no animation state carries over from an earlier time.
    /// The order matters: set the animation, advance to t, then build the mesh before its vertices
    /// are read.
    /// </summary>
    private static MeshVertex[] Mesh(SkeletonData d, string anim, float t)
    {
        var pose = new SkeletonPose(d);
        pose.State.SetAnimation(0, anim, true);
        pose.Advance(t);
        pose.BuildMesh(Color.White);
        return pose.Vertices.ToArray();
    }

    [Fact]
    public void Cut_or_corrupt_binary_data_is_a_format_error_never_a_crash()
    {
        var bytes = SkeletonBinary.Write(SkeletonFixture.Role());
        // The step is 1 while n is below 16 and then about an eighth of n, so each short prefix is
        // tried but long data needs few reads. The full length is never reached, so each slice
        // really is cut.
        for (int n = 0; n < bytes.Length; n += Math.Max(1, n / 8))
            Assert.Throws<FormatException>(() => SkeletonBinary.Read(bytes[..n]));
        // The fixed seed makes the same damage on each run of a given runtime, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var copy = (byte[])bytes.Clone();
            // Flips one bit in each of three picks, starting at offset 6 so that the magic and
            // version stay intact and the damage lands in the data behind them.
            for (int k = 0; k < 3; k++) copy[rng.Next(6, copy.Length)] ^= (byte)(1 << rng.Next(8));
            // Damage may go unnoticed by the reader, and then the result must still animate and
            // mesh. FormatException is the one exception accepted here; another type escapes the
            // catch and fails the test.
            try
            {
                var d = SkeletonBinary.Read(copy);
                // What does read must pose and mesh without fault.
                var pose = new SkeletonPose(d);
                foreach (var a in d.Animations) { pose.State.SetAnimation(0, a, true); pose.Advance(0.3f); pose.BuildMesh(Color.White); }
            }
            catch (FormatException)
            {
            }
        }
    }

    [Fact]
    public void Huge_counts_are_refused_before_allocating()
    {
        var bytes = SkeletonBinary.Write(SkeletonFixture.ArmData());
        // The string table's count sits after the magic and version.
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, 6);
        Assert.Contains("more than the data holds", Assert.Throws<FormatException>(() => SkeletonBinary.Read(bytes)).Message);
    }

    [Fact]
    public void The_loader_reads_either_form()
    {
        // The JSON form asks the callback for its atlas by the name in the file. The binary form
        // must not ask, so its callback throws to prove it. A callback that returns null for JSON
        // leads to a FormatException.
        var json = System.Text.Encoding.UTF8.GetBytes(SkeletonFixture.Arm);
        string? asked = null;
        var fromJson = SkeletonLoader.Load(json, path => { asked = path; return SkeletonFixture.Atlas; });
        Assert.Equal("atlas.png", asked);
        var fromBinary = SkeletonLoader.Load(SkeletonBinary.Write(fromJson), _ => throw new InvalidOperationException("binary needs no atlas"));
        Assert.Equal(fromJson.Bones.Select(b => b.Name), fromBinary.Bones.Select(b => b.Name));
        Assert.Throws<FormatException>(() => SkeletonLoader.Load(json, _ => null));
    }

    [Fact]
    public void The_sample_role_has_its_parts_and_animations()
    {
        var d = SkeletonFixture.Role();
        Assert.Equal(["idle", "run", "atk1"], d.Animations.Select(a => a.Name));
        var s = new Sk(d);
        Assert.Equal("head", s.FindSlot("head")!.AttachmentName);
        // The slot itself must exist, since a missing one would fail on the dereference; it just
        // shows nothing in the setup pose.
        Assert.Null(s.FindSlot("weapon")!.Attachment);
    }
}
