/*
 * Checks two UI effects through the material values they write: a dark overlay with a spot that
 * follows a target, and a blur mask that supplies its own image. Both components do their setup
 * inside AddComponent, so the tests prepare materials and shaders first and read the results
 * straight afterwards. Frames are then run only for what changes over time.
 */
using System.Numerics;
using Tern.Client.Tests.Fixtures;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Client.Tests.UI;

[Collection(ClientStatics.Name)]
public sealed class UIDarkTests
{
    [Fact]
    public void The_spot_starts_off_screen_follows_the_target_and_range_glides_over_two_seconds()
    {
        using var fx = new EffectsFixture();
        var mat = new Material("Custom/UIDark");
        var obj = new SceneObject("dark");
        // The material must be on the image before UIDark is added, since the start values are
        // checked with no frame in between.
        obj.AddComponent<Image>().Material = mat;
        var dark = obj.AddComponent<UIDark>();
        Assert.Equal((-1000f, -1000f, 0.3f, 300f), (mat.GetFloat("_PointX"), mat.GetFloat("_PointY"), mat.GetFloat("_Decrease"), mat.GetFloat("_Range")));
        Assert.Same(mat, dark.Materal);

        var cam = new SceneObject("cam").AddComponent<Camera>();
        var target = new SceneObject("hero");
        target.Node.Position = new Vector3(1f, 2f, 0f);
        dark.Camera = cam;
        dark.SetTarget(target);
        dark.SetDarkRange(100f);
        fx.Frames(10);
        var screen = cam.WorldToScreenPoint(target.Node.Position);
        Assert.Equal((screen.X, screen.Y), (mat.GetFloat("_PointX"), mat.GetFloat("_PointY")));
        // The range moves evenly from 300 to 100 in 2 s, so ten frames of 0.1 s bring it half-way,
        // to 200.
        Assert.Equal(200f, mat.GetFloat("_Range"), 2);
        // This makes 2.5 s in all, past the end, so the range must stop at 100 and not run on.
        fx.Frames(15);
        Assert.Equal(100f, mat.GetFloat("_Range"), 3);
    }

    [Fact]
    public void BlurMask_adds_a_click_through_blur_image_but_leaves_an_existing_image_alone()
    {
        using var fx = new EffectsFixture();
        EffectsFixture.RegisterShader("Custom/UIBlur");
        var bare = new SceneObject("bare");
        bare.AddComponent<BlurMask>();
        var img = bare.GetComponent<Image>()!;
        Assert.False(img.RaycastTarget);
        Assert.Equal(("Custom/UIBlur", 200f), (img.Material!.ShaderName, img.Material.GetFloat("_Size")));

        var styled = new SceneObject("styled");
        var own = styled.AddComponent<Image>();
        own.Color = Color.Red;
        styled.AddComponent<BlurMask>();
        // With an image already present the mask assigns no material, keeps the colour and adds no
        // second image.
        Assert.Null(own.Material);
        Assert.Equal(Color.Red, own.Color);
        Assert.Single(styled.GetComponents<Image>());
    }
}
