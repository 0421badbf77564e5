/*
 * Checks what camera effects record for a frame: which target each blit reads, which it writes,
 * and with which material pass. Frames runs the camera, the effect's OnRenderImage calls
 * Graphics.Blit, and the recorded blits appear in the Effects list of the camera's pass. Blur and
 * Copy are small effects that serve as input for these tests.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class CameraEffectTests : EngineTest
{
    [Fact]
    public void A_blur_effect_records_downsample_horizontal_and_vertical_passes_through_temporaries()
    {
        var cam = RenderFixture.OrthoCamera();
        var blur = cam.SceneObject.AddComponent<Blur>();
        Frames(1);
        var pass = Backend.LastFrame!.Passes[0];
        Assert.NotNull(pass.EffectSource);
        var b = pass.Effects;
        Assert.Equal(3, b.Count);
        Assert.Same(pass.EffectSource, b[0].Source);
        // The screen is 450 by 800, and the blur works at half of each side.
        Assert.Equal((225, 400), (b[0].Destination!.Width, b[0].Destination!.Height));
        Assert.Equal((0, 1, 2), (b[0].Pass, b[1].Pass, b[2].Pass));
        Assert.Same(b[0].Destination, b[1].Source);
        Assert.Same(b[1].Destination, b[2].Source);
        // A null destination marks the end of the chain. Blur only hands on the destination it was
        // given, so a single effect gets null.
        Assert.Null(b[2].Destination);
        Assert.Same(blur.Material, b[1].Material);
        // Everything the chain took went back to the pool after the present.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Two_effects_chain_through_an_intermediate_target()
    {
        var cam = RenderFixture.OrthoCamera();
        // Only the last effect may write the final output, so the first one is given an
        // intermediate target, which the second then reads.
        cam.SceneObject.AddComponent<Copy>();
        cam.SceneObject.AddComponent<Copy>();
        Frames(1);
        var fx = Backend.LastFrame!.Passes[0].Effects;
        Assert.Equal(2, fx.Count);
        Assert.NotNull(fx[0].Destination);
        Assert.Same(fx[0].Destination, fx[1].Source);
        Assert.Null(fx[1].Destination);
    }

    [Fact]
    public void Blitting_a_target_onto_itself_is_refused()
    {
        var rt = new RenderTexture(4, 4);
        // A blit would read and write the same texture at once, so the call throws instead of
        // recording it.
        Assert.Throws<ArgumentException>(() => Graphics.Blit(rt, rt));
    }

    private sealed class Blur : CameraEffect
    {
        /// <summary>
        /// Public so that the test can compare this instance with the one in the recorded blit.
        /// </summary>
        public readonly Material Material = new("Custom/UIBlur");

        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Two temporaries are needed because a blit cannot read its own target: small feeds
            // other, and other feeds the destination. Both have to be released below, or the count
            // of temporaries in use would not return to zero after the frame.
            var small = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            var other = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Graphics.Blit(source, small, Material, 0);
            Graphics.Blit(small, other, Material, 1);
            Graphics.Blit(other, destination, Material, 2);
            RenderTexture.ReleaseTemporary(small);
            RenderTexture.ReleaseTemporary(other);
        }
    }

    private sealed class Copy : CameraEffect
    {
        public override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
