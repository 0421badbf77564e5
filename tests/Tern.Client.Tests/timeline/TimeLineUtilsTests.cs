/*
 * Checks the timeline helpers: the shared blackboard, the object paths counted from a director,
 * and the lookup of the video clip under the play head. Each test opens its own EffectsFixture
 * first, because the blackboard and the track registry are reached through static calls and the
 * fixture resets process state when it starts and ends. The scenes are small hand-built node
 * trees, and timelines come from inline JSON, so expected paths and times can be read off the test
 * itself.
 */
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Client.Timeline;
using Tern.Engine;
using Tern.Engine.Timeline;

namespace Tern.Client.Tests.Timeline;

[Collection(ClientStatics.Name)]
public sealed class TimeLineUtilsTests
{
    [Fact]
    public void The_blackboard_keeps_the_last_value_and_a_missing_key_gives_none()
    {
        using var fx = new EffectsFixture();
        TimeLineUtils.SetBlackData("state", "idle");
        TimeLineUtils.SetBlackData("state", "wave");
        Assert.Single(TimeLineUtils.blackdata);
        Assert.Equal("wave", TimeLineUtils.GetBlackData<string>("state"));
        Assert.Null(TimeLineUtils.GetBlackData<string>("never"));
        // The stored value is a string, so asking for another type throws instead of giving null;
        // null is the answer for an absent key.
        Assert.Throws<InvalidCastException>(() => TimeLineUtils.GetBlackData<SceneObject>("state"));
        Assert.True(TimeLineUtils.GetIsPlayingNormal());
    }

    [Fact]
    public void Root_names_and_lookups_are_relative_to_the_nearest_director()
    {
        using var fx = new EffectsFixture();
        var top = new SceneObject("top");
        var director = new SceneObject("cut");
        director.Node.SetParent(top.Node, false);
        director.AddComponent<TimelineDirector>();
        var child = new SceneObject("child");
        child.Node.SetParent(director.Node, false);
        var obj = new SceneObject("obj");
        obj.Node.SetParent(child.Node, false);
        Assert.Equal("child/obj", TimeLineUtils.GetRootName(obj));
        Assert.Equal("child", TimeLineUtils.GetRootName(child));
        Assert.Equal("", TimeLineUtils.GetRootName(top));
        Assert.Equal("", TimeLineUtils.GetRootName(director));
        // Added only after the name checks, because names are counted from the nearest director
        // and obj now carries one itself.
        obj.AddComponent<TimelineDirector>();
        Assert.Same(obj.GetComponent<TimelineDirector>(), TimeLineUtils.GetObj<TimelineDirector>("child/obj", director));
        // An empty path finds nothing, even though the director object itself has the component
        // asked for.
        Assert.Null(TimeLineUtils.GetObj<TimelineDirector>("", director));
        Assert.Null(TimeLineUtils.GetObj<TimelineDirector>("child/none", director));
    }

    [Fact]
    public void A_video_track_is_known_and_plays_nothing()
    {
        using var fx = new EffectsFixture();
        // Registration comes before parsing so that the kind "video" can resolve to this track
        // type.
        TimeLineVideoTrack.Register();
        var t = TimelineAsset.Parse("""{ "tracks": [ { "kind": "video", "clips": [ { "start": 0, "duration": 1, "path": "Video/intro", "objpath": "Player" } ] } ] }""");
        Assert.IsType<TimeLineVideoTrack>(t.Tracks[0]);
        Assert.Equal("Video/intro", t.Tracks[0].Clips[0].Data.GetProperty("path").GetString());
    }

    [Fact]
    public void ClipAt_names_the_player_and_movie_of_the_video_clip_under_the_play_head()
    {
        using var fx = new EffectsFixture();
        TimeLineVideoTrack.Register();
        var root = new SceneObject("cut");
        var screen = new SceneObject("Screen");
        screen.Node.SetParent(root.Node, false);
        var player = screen.AddComponent<Tern.Client.Video.UsmVideoPlayer>();
        var d = root.AddComponent<TimelineDirector>();
        d.Timeline = """
            { "tracks": [ { "kind": "video", "target": "Screen", "clips": [ { "start": 1, "duration": 2, "path": "Video/intro", "startortime": 3 },
                                                                   { "start": 3, "duration": 1, "path": "Video/outro", "objpath": "Nobody" } ] } ] }
            """;
        var at = TimeLineVideoTrack.ClipAt(d, 1.5)!;
        // The first clip has no objpath of its own, so the track's target "Screen" is reported.
        Assert.Equal(("Video/intro", "Screen", 3), (at.path, at.objpath, at.startortime));
        Assert.Same(player, at.video);
        Assert.Same(d, at.playabledirector);
        // The first clip spans 1 to 3 and the second starts at 3, so the shared boundary belongs
        // to the later clip. Its "Nobody" matches no object, which leaves the player null but
        // still returns the clip.
        var next = TimeLineVideoTrack.ClipAt(d, 3.0)!;
        Assert.Equal("Video/outro", next.path);
        Assert.Null(next.video);
        Assert.Null(TimeLineVideoTrack.ClipAt(d, 0.5));
        Assert.Null(TimeLineVideoTrack.ClipAt(null, 1.5));
    }
}
