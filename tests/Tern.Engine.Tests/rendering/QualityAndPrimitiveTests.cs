/*
 * Gathers checks of render quality levels, the edge smoothing effect, primitive shapes and the
 * mapping from locale tags to languages. The quality level is static state: it decides the texture
 * sampling and also whether edge smoothing applies, so the smoothing tests depend on the level in
 * force. Smoothing and primitives are read back from the first camera pass of Backend.LastFrame
 * after Frames.
 */
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

public class QualityAndPrimitiveTests : EngineTest
{
    /// <summary>
    /// Requests are clamped to 0..5: -3 becomes 0 and 9 becomes 5. Level 0 samples Nearest, and the
    /// higher levels tried here sample Bilinear.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, TextureSampling.Nearest)]
    [InlineData(0, 0, TextureSampling.Nearest)]
    [InlineData(1, 1, TextureSampling.Bilinear)]
    [InlineData(5, 5, TextureSampling.Bilinear)]
    [InlineData(9, 5, TextureSampling.Bilinear)]
    public void Quality_levels_are_clamped_and_choose_the_texture_sampling(int asked, int level, TextureSampling sampling)
    {
        // Compared as a difference, because the counter is static and may already have been
        // raised.
        int before = RenderQuality.AppliedVersion;
        RenderQuality.SetLevel(asked);
        Assert.Equal(level, RenderQuality.Level);
        Assert.Equal(sampling, RenderQuality.Sampling);
        Assert.Equal(before + 1, RenderQuality.AppliedVersion);
        // Without the expensive changes the level is set but the version stays, so code watching
        // AppliedVersion sees nothing new to apply.
        RenderQuality.SetLevel(2, applyExpensiveChanges: false);
        Assert.Equal(before + 1, RenderQuality.AppliedVersion);
    }

    /// <summary>
    /// Columns are mode, quality, then the expected _Steps, _Subpixel and _KeepAlpha. Within
    /// Subpixel the quality raises the steps from 8 through 12 to 16 and the strength from 0.5 to
    /// 1; only Fast keeps alpha.
    /// </summary>
    public static TheoryData<EdgeSmoothingMode, EdgeSmoothingQuality, int, float, float> Smoothing => new()
    {
        { EdgeSmoothingMode.Fast, EdgeSmoothingQuality.High, 5, 0.5f, 1f },
        { EdgeSmoothingMode.Subpixel, EdgeSmoothingQuality.Low, 8, 0.5f, 0f },
        { EdgeSmoothingMode.Subpixel, EdgeSmoothingQuality.Medium, 12, 0.75f, 0f },
        { EdgeSmoothingMode.Subpixel, EdgeSmoothingQuality.High, 16, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Smoothing))]
    public void Edge_smoothing_blits_the_camera_picture_through_its_shader_with_the_mode_settings(
        EdgeSmoothingMode mode, EdgeSmoothingQuality quality, int steps, float subpixel, float keepAlpha)
    {
        var cam = RenderFixture.OrthoCamera();
        var smoothing = cam.SceneObject.AddComponent<EdgeSmoothing>();
        smoothing.Mode = mode;
        smoothing.Quality = quality;
        Frames(1);
        // Adding the component must yield exactly one blit for the camera, and its material
        // carries the settings.
        var blit = Assert.Single(Backend.LastFrame!.Passes[0].Effects);
        Assert.Null(blit.Destination);
        var m = blit.Material!;
        Assert.Equal(EdgeSmoothing.ShaderName, m.ShaderName);
        Assert.Equal(steps, m.GetFloat("_Steps"));
        Assert.Equal(subpixel, m.GetFloat("_Subpixel"));
        Assert.Equal(keepAlpha, m.GetFloat("_KeepAlpha"));
    }

    [Fact]
    public void Below_quality_level_2_or_without_a_mode_the_picture_passes_through_untouched()
    {
        var cam = RenderFixture.OrthoCamera();
        var smoothing = cam.SceneObject.AddComponent<EdgeSmoothing>();
        RenderQuality.SetLevel(1);
        Frames(1);
        // The blit is still recorded, but without a material, so the picture is copied unchanged
        // and not lost.
        Assert.Null(Assert.Single(Backend.LastFrame!.Passes[0].Effects).Material);
        // Level 3 is high enough for smoothing, so the missing material below can only come from
        // the mode None.
        RenderQuality.SetLevel(3);
        smoothing.Mode = EdgeSmoothingMode.None;
        Frames(1);
        Assert.Null(Assert.Single(Backend.LastFrame!.Passes[0].Effects).Material);
    }

    /// <summary>
    /// Expected sizes are in world units for an unscaled node: capsule and cylinder are twice as
    /// high as wide, and the plane is 10 units across.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveShape.Cube, 1f, 1f)]
    [InlineData(PrimitiveShape.Plane, 10f, 10f)]
    [InlineData(PrimitiveShape.Quad, 1f, 1f)]
    public void Primitives_draw_their_outline_around_the_node(PrimitiveShape kind, float width, float height)
    {
        var o = PrimitiveRenderer.Create(kind);
        // Away from the origin, so the centre check shows that the bounds follow the node.
        o.Node.Position = new Vector3(3, 4, 0);
        var r = o.GetComponent<PrimitiveRenderer>()!;
        Assert.Equal(kind, r.Shape);
        Assert.True(r.TryGetBounds(out var bounds));
        Assert.Equal(width, bounds!.Value.Width, 3);
        Assert.Equal(height, bounds.Value.Height, 3);
        Assert.Equal(new Vector2(3, 4), bounds.Value.Center);
    }

    [Fact]
    public void A_primitive_records_one_fan_mesh_and_unknown_shapes_are_refused()
    {
        var cam = RenderFixture.OrthoCamera();
        PrimitiveRenderer.Create(PrimitiveShape.Sphere).GetComponent<PrimitiveRenderer>()!.Color = Color.Red;
        Frames(1);
        // The filter keeps mesh commands only, and Single fails unless there is exactly one.
        var mesh = Assert.Single(Backend.LastFrame!.Passes[0].List.Commands.ToArray(), c => c.Kind == DrawCommandKind.Mesh);
        Assert.Equal(33, mesh.VertexCount);
        // An enum cast accepts numbers without a matching name, so Create has to reject them at
        // run time.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveRenderer.Create((PrimitiveShape)6));
    }

    /// <summary>
    /// Both - and _ separate the parts of a tag. For Chinese, either the region (TW) or the script
    /// (Hant) selects Traditional, while bare zh stays general. iw is another code for Hebrew, and
    /// nb counts as Norwegian. Unknown, empty and null tags give Unknown and do not throw.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("iw", DeviceLanguage.Hebrew)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("hi", DeviceLanguage.Hindi)]
    [InlineData("xx", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData(null, DeviceLanguage.Unknown)]
    public void Locale_tags_map_to_language_numbers(string? tag, DeviceLanguage expected) =>
        Assert.Equal(expected, DeviceLanguages.FromLocale(tag));
}
