/*
 * Drives the full-screen fade overlay frame by frame and checks its alpha, its visibility and when
 * its callback fires. Each test opens an effects fixture, calls Init on the shared ScreenFade
 * instance to build the overlay, and only then starts a fade or inspects the result. Frames
 * advance by a fixed 0.1 s, so a frame count stands for an exact time.
 */
using Tern.Client.Tests.Fixtures;
using Tern.Client.UI;
using Tern.Engine;

namespace Tern.Client.Tests.UI;

[Collection(ClientStatics.Name)]
public sealed class ScreenFadeTests
{
    [Theory]
    // duration, time scale, frames of 0.1 s until the callback (scaled game time decides)
    [InlineData(0.5f, 1f, 5)]
    [InlineData(1f, 1f, 10)]
    [InlineData(1f, 2f, 5)]
    [InlineData(1f, 0.5f, 20)]
    public void Fade_out_ends_after_duration_of_game_time_black_and_visible(float duration, float timeScale, int frames)
    {
        using var fx = new EffectsFixture();
        GameTime.TimeScale = timeScale;
        var fade = ScreenFade.Instance;
        fade.Init();
        fade.duration = duration;
        int calls = 0;
        // The 3 does not set the length: the first row still ends after its duration of 0.5 s.
        fade.FadeOut(3f, () => calls++);
        fx.Frames(frames - 1);
        Assert.Equal(0, calls);
        // One frame before the end the overlay must be partly opaque, which rules out a jump to
        // black.
        Assert.InRange(fade.img!.Color.A, 0.01f, 0.999f);
        fx.Frames(1);
        Assert.Equal(1, calls);
        Assert.True(fade.SceneObject.ActiveSelf);
        Assert.Equal(1f, fade.img!.Color.A);
        fx.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Fade_in_clears_the_overlay_and_hides_it_and_a_second_fade_meanwhile_is_ignored()
    {
        using var fx = new EffectsFixture();
        var fade = ScreenFade.Instance;
        fade.Init();
        Assert.False(fade.SceneObject.ActiveSelf);
        var seen = new List<string>();
        fade.FadeIn(0f, () => seen.Add("in"));
        Assert.Equal(1f, fade.img!.Color.A);
        // Arrives while the fade-in runs, so it is dropped together with its callback: "out" must
        // not show up in the list, even after the fade-in has ended.
        fade.FadeOut(0f, () => seen.Add("out"));
        fx.Frames(5);
        // Half-way the ease-in-out curve is at one half.
        Assert.Equal(0.5f, fade.img.Color.A, 3);
        // Ten frames in all, so the fade takes 1 s here, where no duration is set.
        fx.Frames(5);
        Assert.Equal(["in"], seen);
        Assert.False(fade.SceneObject.ActiveSelf);
        Assert.False(fade.isFading);
    }

    [Fact]
    public void Init_builds_a_top_canvas_with_a_stretched_black_image()
    {
        using var fx = new EffectsFixture();
        var fade = ScreenFade.Instance;
        fade.Init();
        var canvas = fade.GetComponent<Tern.Engine.UI.Canvas>()!;
        Assert.Equal(1000, canvas.SortingOrder);
        Assert.Equal("RawImage", fade.img!.SceneObject.Name);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (fade.img.RectTransform.AnchorMin, fade.img.RectTransform.AnchorMax));
        Assert.Equal(Color.Black, fade.img.Color);
    }
}
