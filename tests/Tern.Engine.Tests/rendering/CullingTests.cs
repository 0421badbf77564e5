/*
 * Checks which sprites reach the draw list of the main pass. Each test sets up a camera and
 * sprites through RenderFixture, runs one frame, and counts the quads recorded by the backend.
 */
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class CullingTests : EngineTest
{
    [Theory]
    [InlineData(-1, ObjectLayers.Player, true)]
    [InlineData(1 << ObjectLayers.Player, ObjectLayers.Player, true)]
    [InlineData(1 << ObjectLayers.Default, ObjectLayers.Player, false)]
    [InlineData(0, ObjectLayers.Default, false)]
    [InlineData((1 << ObjectLayers.Default) | (1 << ObjectLayers.Building), ObjectLayers.Building, true)]
    public void Culling_mask_selects_layers(int mask, int layer, bool drawn)
    {
        // Each layer is one bit of the mask, so -1 lets every layer through and 0 none. The sprite
        // sits in the middle of the view, which leaves the mask as the only reason to skip it.
        RenderFixture.OrthoCamera(mask: mask);
        RenderFixture.SpriteAt("s", Vector3.Zero, layer: layer);
        Frames(1);
        Assert.Equal(drawn ? 1 : 0, Backend.LastFrame!.Passes[0].List.Count);
    }

    // A 450 × 800 screen with orthographic size 5 sees x in ±2.8125 and y in ±5.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3.2f, 0f, true)]   // edge of the sprite still inside
    [InlineData(3.4f, 0f, false)]
    [InlineData(0f, 5.4f, true)]
    [InlineData(0f, -5.6f, false)]
    [InlineData(-40f, 12f, false)]
    public void Renderers_outside_the_view_are_culled(float x, float y, bool drawn)
    {
        // The sprite reaches 0.5 from its centre. At x = 3.2 its left side is at 2.7, inside
        // 2.8125, while at 3.4 it is at 2.9 and the sprite is culled. Likewise y = 5.4 reaches
        // down to 4.9, but -5.6 only up to -5.1.
        RenderFixture.OrthoCamera();
        RenderFixture.SpriteAt("s", new Vector3(x, y, 0));
        Frames(1);
        Assert.Equal(drawn ? 1 : 0, Backend.LastFrame!.Passes[0].List.Count);
    }

    [Fact]
    public void Inactive_objects_destroyed_textures_and_missing_sprites_draw_nothing()
    {
        RenderFixture.OrthoCamera();
        var inactive = RenderFixture.SpriteAt("inactive", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        var noSprite = RenderFixture.SpriteAt("none", Vector3.Zero);
        noSprite.Sprite = null;
        var gone = RenderFixture.SpriteAt("gone", Vector3.Zero);
        // Destroys the texture before the frame while the sprite still refers to it. As "kept"
        // must still be drawn, the two sprites cannot share a texture.
        EngineObject.DestroyImmediate(gone.Sprite!.Texture);
        RenderFixture.SpriteAt("kept", Vector3.Zero);
        Frames(1);
        Assert.Equal(1, Backend.LastFrame!.Passes[0].List.Count);
    }

    [Fact]
    public void A_perspective_camera_culls_what_is_behind_it()
    {
        var cam = RenderFixture.OrthoCamera();
        cam.Orthographic = false;
        RenderFixture.SpriteAt("front", new Vector3(0, 0, 5));
        RenderFixture.SpriteAt("behind", new Vector3(0, 0, -20));
        Frames(1);
        var pass = Backend.LastFrame!.Passes[0];
        // A perspective pass records its quads already in pixels, unlike the world-space list of
        // an orthographic camera.
        Assert.True(pass.ListIsPixels);
        Assert.Equal(1, pass.List.Count);
    }
}
