/*
 * Checks the drop shadow by drawing a white image with a shadow for one frame, then reading back
 * the image's last mesh or the backend's overlay list. In the mesh the shadow's vertices come
 * first, six per copy, and the graphic's own six come last. The index arithmetic in the asserts
 * depends on that order. Each setting has to be changed before Frames runs, because the asserts
 * look at the frame just drawn.
 */
using System.Numerics;
using Tern.Engine.Rendering;
using Tern.Engine.UI;

namespace Tern.Engine.Tests.UI;

/// <summary>The drop shadow: copies of the graphic's own triangles behind it, offset and coloured.</summary>
public class DropShadowTests : EngineTest
{
    // A 100 × 50 white image at the canvas's centre: its rectangle is (-50, -25)..(50, 25).
    static (Image image, DropShadow shadow) Card()
    {
        var canvas = Ui.Canvas("c");
        var img = Ui.Image(canvas.Node, "card", Vector2.Zero, new Vector2(100, 50));
        var shadow = img.AddComponent<DropShadow>();
        return (img, shadow);
    }

    /// <summary>
    /// Passes only when the overlay holds a single mesh command, so shadow and graphic must share
    /// one draw.
    /// </summary>
    DrawCommand OnlyMesh()
    {
        var list = Backend.LastFrame!.OverlayList;
        Assert.Equal(1, list.Count);
        Assert.Equal(DrawCommandKind.Mesh, list[0].Kind);
        return list[0];
    }

    [Fact]
    public void A_hard_shadow_is_one_offset_copy_in_its_colour_drawn_before_the_graphic()
    {
        var (img, shadow) = Card();
        shadow.Offset = new Vector2(6, -8);
        shadow.Color = new Color(0f, 0f, 0.2f, 0.6f);
        Frames(1);
        var mesh = img.LastMesh!;
        var v = mesh.Vertices;
        Assert.Equal(12, v.Length);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(v[i + 6].Position + new Vector3(6, -8, 0), v[i].Position);
            // Colour channels are scaled to bytes: 0.2 × 255 = 51 and 0.6 × 255 = 153.
            Assert.Equal(new Rgba8(0, 0, 51, 153), v[i].Color);
            Assert.Equal(new Rgba8(255, 255, 255, 255), v[i + 6].Color);
        }
        Assert.Equal(12, OnlyMesh().IndexCount);
    }

    [Theory]
    // softness, copies asked, copies drawn
    [InlineData(0f, 8, 1)]
    [InlineData(3f, 1, 1)]
    [InlineData(3f, 4, 4)]
    [InlineData(3f, 40, 16)]
    [InlineData(float.NaN, 4, 1)]
    public void A_soft_shadow_spreads_its_alpha_over_a_ring_of_copies(float softness, int copies, int drawn)
    {
        var (img, shadow) = Card();
        shadow.Offset = new Vector2(10, -10);
        shadow.Softness = softness;
        shadow.Copies = copies;
        shadow.Color = new Color(0, 0, 0, 0.8f);
        Frames(1);
        var v = img.LastMesh!.Vertices;
        Assert.Equal(6 * (drawn + 1), v.Length);
        Assert.Equal(drawn, shadow.CopyCount);
        // Every copy's first corner lies on the ring round the graphic's corner + offset.
        var corner = v[6 * drawn].Position + new Vector3(10, -10, 0);
        // A lone copy sits exactly at the offset, so zero softness, NaN or one copy asked all give
        // radius 0.
        float radius = drawn > 1 ? softness : 0f;
        for (int k = 0; k < drawn; k++)
        {
            Ui.AssertNear(radius, Vector3.Distance(corner, v[6 * k].Position));
            // The alpha is split evenly, 0.8 / 4 = 0.2 for four copies; the tolerance absorbs
            // rounding to a byte.
            Ui.AssertNear(0.8f / drawn, v[6 * k].Color.A / 255f, 0.003f);
        }
    }

    [Fact]
    public void A_faded_graphic_fades_its_shadow_and_a_clear_or_disabled_shadow_adds_nothing()
    {
        var (img, shadow) = Card();
        img.Color = new Color(1, 1, 1, 0.5f);
        shadow.Color = new Color(0, 0, 0, 1f);
        Frames(1);
        // Vertex 0 belongs to the shadow: 1 × 0.5 × 255 = 127.5, which rounds to 128.
        Assert.Equal(128, img.LastMesh!.Vertices[0].Color.A);
        shadow.UseGraphicAlpha = false;
        Frames(1);
        Assert.Equal(255, img.LastMesh!.Vertices[0].Color.A);
        shadow.Color = new Color(0, 0, 0, 0);
        Frames(1);
        Assert.Equal(6, img.LastMesh!.IndexCount);
        shadow.Color = Color.Black;
        shadow.Enabled = false;
        Frames(1);
        var list = Backend.LastFrame!.OverlayList;
        // With the shadow disabled the image goes back to a plain quad command instead of a mesh.
        Assert.Equal((1, DrawCommandKind.Quad), (list.Count, list[0].Kind));
    }
}
