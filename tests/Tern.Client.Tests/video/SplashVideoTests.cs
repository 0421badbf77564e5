/*
 * Runs Splash over a single video page and checks that it moves on both when the video ends and
 * when it cannot play. Make builds the page, its player and the Splash host, and returns the list
 * that receives the completion callback. The tests then step the fixture at 0.1 seconds a frame
 * until that list has one entry.
 */
using Tern.Client.Boot;
using Tern.Client.Video;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Video;

[Collection(ClientStatics.Name)]
public sealed class SplashVideoTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a page without a raw image (a mesh player) moves on as well
    public void A_video_page_stays_until_its_video_ends_then_the_page_time(bool rawImage)
    {
        using var fx = new VideoFixture(frame: 0.1f);
        var (splash, page, calls) = Make(fx, TestMovies.Numbered("usm", seconds: 1), rawImage);
        Assert.True(fx.Until(() => page.GetComponent<GameVideoPlayer>()!.isPlaying, 30));
        Assert.True(page.ActiveSelf);
        Assert.Equal(rawImage, page.GetComponent<RawImage>() is not null);
        // Forty frames are 4 seconds, enough for the 1 second movie and the 0.5 second page time.
        Assert.True(fx.Until(() => calls.Count == 1, 40));
        Assert.False(page.ActiveSelf);
        Assert.NotNull(splash.m_renderTexture);
        Assert.Equal((720, 1280), (splash.m_renderTexture!.Width, splash.m_renderTexture.Height));
    }

    [Fact]
    public void A_video_that_fails_is_logged_and_skipped_after_the_page_time()
    {
        using var fx = new VideoFixture(frame: 0.1f);
        var (_, page, calls) = Make(fx, "/nonexistent/intro.usm", rawImage: true);
        // No video end will ever arrive here, so completion has to come from the failure path.
        Assert.True(fx.Until(() => calls.Count == 1, 30));
        Assert.Contains(fx.Fx.Log, l => l.Text.StartsWith("Failed to play video intro_page  msg=E", StringComparison.Ordinal) && l.Type == LogType.Error);
    }

    static (Splash, SceneObject, List<string>) Make(VideoFixture fx, string movie, bool rawImage)
    {
        var parent = new SceneObject("pages");
        var page = new SceneObject("intro_page");
        page.Node.SetParent(parent.Node, false);
        if (rawImage) page.AddComponent<RawImage>();
        page.SetActive(false);
        GameVideoPlayer player = rawImage ? page.AddComponent<UsmVideoPlayer>() : page.AddComponent<UsmVideoPlayerMesh>();
        // The page is still inactive, so the player has its clip before it is first activated.
        player.clip = movie;
        var host = new SceneObject("splash");
        // The host stays inactive until the parent, the page time and the callback are set; Splash
        // would otherwise start without them.
        host.SetActive(false);
        var splash = host.AddComponent<Splash>();
        splash.splashParent = parent.Node;
        splash.splashLastTime = 0.5f;
        var calls = new List<string>();
        splash.OnSplashCompleted = s => calls.Add(s);
        host.SetActive(true);
        return (splash, page, calls);
    }
}
