/*
 * Checks that a UI skeleton clip clones a loaded object under its attach point, shows it only
 * within the clip and picks the right animation state. The constructor replaces the static
 * LoadObject with one that records each path and returns an inactive template, and Dispose puts
 * the old loader back. Director builds the scene and timeline, Evaluate moves the play head, and
 * Behaviour fetches the clip's runtime object for inspection.
 */
using Tern.Client.Skeletal;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.World;
using Tern.Client.Timeline;
using Tern.Engine;
using Tern.Engine.Skeleton;
using Tern.Engine.Timeline;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Timeline;

/// <summary>The UI skeleton track: a loaded object cloned under an attach point, shown playing a state inside its clip.</summary>
[Collection(ClientStatics.Name)]
public sealed class TimeLineUISkeletonTrackTests : WorldTest, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the loader that was set
    /// before the test replaced it.
    /// </summary>
    readonly Func<string, SceneObject?> loader = TimeLineUISkeletonTrack.LoadObject;
    readonly List<string> loads = [];

    public TimeLineUISkeletonTrackTests()
    {
        TimeLineUISkeletonTrack.Register();
        TimeLineUtils.ResetForTests();
        // The object the resource manager would give: a template off the scene.
        var template = new SceneObject("Portrait");
        template.SetActive(false);
        var g = new SceneObject("Graphic");
        g.Node.SetParent(template.Node, false);
        g.AddComponent<SkeletonGraphic>().Data = SkeletonFixture.Standard();
        g.AddComponent<SkeletonGraphicPlayer>();
        TimeLineUISkeletonTrack.LoadObject = path =>
        {
            loads.Add(path);
            return path == "UI/Prefabs/Portrait" ? template : null;
        };
    }

    /// <summary>
    /// Naming IDisposable again on the class makes a call through the interface land here, so the
    /// base clean-up must be called explicitly.
    /// </summary>
    void IDisposable.Dispose()
    {
        TimeLineUISkeletonTrack.LoadObject = loader;
        TimeLineUtils.ResetForTests();
        base.Dispose();
    }

    static TimelineDirector Director(string clipFields)
    {
        var root = new SceneObject("cut");
        var panel = new SceneObject("Panel");
        panel.Node.SetParent(root.Node, false);
        var anchor = new SceneObject("Anchor");
        anchor.Node.SetParent(panel.Node, false);
        var d = root.AddComponent<TimelineDirector>();
        // The clip covers 1 to 2 of 3 seconds: 0.5 lies before it, 1.5 inside and 2.5 after.
        d.Timeline = $$"""{ "duration": 3, "tracks": [ { "kind": "uiskeleton", "clips": [ { "start": 1, "duration": 1, "skeletonobj_path": "UI/Prefabs/Portrait", {{clipFields}} } ] } ] }""";
        return d;
    }

    static TimeLineUISkeletonBehavior Behaviour(TimelineDirector d) =>
        ((TimeLineUISkeletonTrack)d.Asset!.Tracks[0]).BehaviourOf(d, d.Asset.Tracks[0].Clips[0])!;

    [Theory]
    [InlineData("", "run")]          // ani_name
    [InlineData("pose", "atk1")]     // the blackboard's entry under black_param
    public void A_clip_plays_its_state_or_the_one_the_scripts_left_on_the_blackboard(string blackParam, string played)
    {
        // The entry is set in both cases, so the empty black_param row shows that it is ignored
        // unless the clip names it.
        TimeLineUtils.SetBlackData("pose", "atk1");
        var d = Director("\"parentpath\": \"Panel/Anchor\", \"ani_name\": \"run\", \"black_param\": \"" + blackParam + "\"");
        d.Evaluate(0.5);
        var b = Behaviour(d);
        // The object is loaded and cloned before the clip starts, but stays hidden until then.
        Assert.Equal(["UI/Prefabs/Portrait"], loads);
        var clone = b.Clone!;
        Assert.Same(d.Node.FindChild("Panel/Anchor"), clone.Node.Parent);
        Assert.False(clone.ActiveSelf);
        d.Evaluate(1.5);
        Assert.True(clone.ActiveSelf);
        Assert.Equal(played, b.Player!.CurrentAnimationInfo!.stateName);
        d.Evaluate(2.5);
        Assert.False(clone.ActiveSelf);
        SceneObject.Destroy(d.SceneObject);
        // The clone hangs under the director's tree and must be gone with it once a frame has
        // passed.
        Frames(1);
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void A_clip_whose_attach_point_is_missing_makes_nothing()
    {
        var d = Director("\"parentpath\": \"Panel/Nowhere\", \"ani_name\": \"run\"");
        d.Evaluate(1.5);
        Assert.Null(Behaviour(d).Clone);
        // The load still happens; only the clone is left out, and nothing is attached elsewhere
        // under Panel.
        Assert.Single(loads);
        Assert.Equal(["Anchor"], d.Node.FindChild("Panel")!.Children.Select(c => c.Name));
        Assert.Empty(d.Node.FindChild("Panel/Anchor")!.Children);
    }
}
