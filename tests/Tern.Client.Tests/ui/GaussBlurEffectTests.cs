/*
 * Checks the blur effect on a camera by reading the list of effect passes that the headless
 * backend recorded for the last frame. A grab renders one blurred image, hands it to the callback
 * and disables the component, while RuntimeBlur keeps it running every frame. Temporaries are
 * counted as well: a grabbed image belongs to the receiver, who must release it, and everything
 * else has to be returned by the effect.
 */
using Tern.Client.Tests.Fixtures;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Client.Tests.UI;

[Collection(ClientStatics.Name)]
public sealed class GaussBlurEffectTests
{
    [Theory]
    [InlineData(1080, 1920, 2, 270, 480)]
    [InlineData(720, 1280, 2, 180, 320)]
    [InlineData(1081, 1921, 2, 270, 480)]
    [InlineData(450, 800, 0, 450, 800)]
    [InlineData(450, 800, 3, 56, 100)]
    [InlineData(3, 3, 4, 1, 1)]
    public void The_blurred_image_is_the_source_shifted_right_by_the_down_sample_count(int w, int h, int down, int ew, int eh) =>
        Assert.Equal((ew, eh), GaussBlurEffect.BlurSize(w, h, down));

    static (EffectsFixture Fx, GaussBlurEffect Blur) Camera(int w, int h)
    {
        var fx = new EffectsFixture(w, h);
        // Registered before the component is added, so the effect can find its shader; the last
        // test leaves this out on purpose.
        EffectsFixture.RegisterShader("Vireo/GaussBlurEffect");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        return (fx, cam.SceneObject.AddComponent<GaussBlurEffect>());
    }

    [Fact]
    public void A_grab_records_down_sample_then_three_rounds_of_two_passes_and_hands_over_a_270_by_480_image()
    {
        var (fx, blur) = Camera(1080, 1920);
        using var _ = fx;
        RenderTexture? got = null;
        int calls = 0;
        blur.GrabBlurImage(rt => { got = rt; calls++; });
        fx.Frames(1);

        var pass = fx.Backend.LastFrame!.Passes[0];
        var b = pass.Effects;
        // Pass 0 scales down, each 1, 2 pair is one blur round, and the closing -1 is the copy
        // that writes to no texture.
        Assert.Equal([0, 1, 2, 1, 2, 1, 2, -1], b.Select(x => x.Pass));
        Assert.Same(pass.EffectSource, b[0].Source);
        // The passes form a chain: each one reads what the one before it wrote.
        for (int i = 1; i < b.Count; i++) Assert.Same(b[i - 1].Destination, b[i].Source);
        Assert.All(b.Take(7), x => Assert.Equal((270, 480), (x.Destination!.Width, x.Destination.Height)));
        Assert.Null(b[^1].Destination);
        // Each round keeps its own spread: x * spread + i with x = 1/4, spread 3.
        Assert.Equal([0.75f, 0.75f, 0.75f, 1.75f, 1.75f, 2.75f, 2.75f], b.Take(7).Select(x => x.Material!.GetFloat(GaussBlurEffect.DOWN_SAMPLE_VALUE)));

        Assert.Equal(1, calls);
        Assert.Equal((270, 480), (got!.Width, got.Height));
        Assert.False(blur.Enabled);
        // The receiver owns the image: it survives the frame end and is the only temporary in use.
        Assert.Equal(1, RenderTexture.TemporariesInUse);
        fx.Frames(1);
        Assert.False(got.IsDestroyed);
        Assert.Equal(1, calls);
        RenderTexture.ReleaseTemporary(got);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Runtime_blur_keeps_blurring_and_releases_every_temporary()
    {
        var (fx, blur) = Camera(400, 400);
        using var _ = fx;
        blur.RuntimeBlur = true;
        // One round at half size: the passes shrink to 0, 1, 2, -1, and 400 >> 1 gives the width
        // of 200.
        blur.SetBlurParam(1, 2f, 1);
        fx.Frames(2);
        Assert.True(blur.Enabled);
        Assert.Equal([0, 1, 2, -1], fx.Backend.LastFrame!.Passes[0].Effects.Select(x => x.Pass));
        Assert.Equal(200, fx.Backend.LastFrame!.Passes[0].Effects[0].Destination!.Width);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.DoesNotContain(fx.Log, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void Without_its_shader_a_grab_still_hands_over_a_scaled_copy_and_switches_off()
    {
        using var fx = new EffectsFixture(200, 200);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var blur = cam.SceneObject.AddComponent<GaussBlurEffect>();
        RenderTexture? got = null;
        blur.GrabBlurImage(rt => got = rt);
        // Two frames are stepped so that the last one shows the switched-off state: its pass list
        // is empty, and the warning was logged once, not per frame.
        fx.Frames(2);

        var passes = fx.Backend.LastFrame!.Passes[0].Effects;
        // The copy still follows the default down-sampling, 200 >> 2 = 50, so a receiver gets the
        // expected size without the shader.
        Assert.Equal((50, 50), (got!.Width, got.Height));
        Assert.False(blur.Enabled);
        Assert.Single(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("Vireo/GaussBlurEffect"));
        RenderTexture.ReleaseTemporary(got);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Empty(passes);
    }
}
