/*
 * Checks the Util helpers that touch the platform and the renderer: language choice, opening web
 * addresses, edge smoothing, quality level, primitive shapes, collider heights and particle order.
 * The constructor replaces the static ExternalBrowser.Open with a list's Add, so addresses are
 * recorded and no browser starts; Dispose puts the saved delegate back before it ends the fixture.
 * Engine objects are made inside each test and inspected directly after the call.
 */
using System.Numerics;
using Tern.Client.Platform;
using Tern.Client.Tests.Fixtures;
using Tern.Engine;
using Tern.Engine.Physics2D;
using Tern.Engine.Rendering;

namespace Tern.Client.Tests;

[Collection(ClientStatics.Name)]
public sealed class UtilPlatformTests : IDisposable
{
    readonly EffectsFixture fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real delegate from
    /// before the replacement.
    /// </summary>
    readonly Action<string> browser = ExternalBrowser.Open;
    readonly List<string> opened = [];

    public UtilPlatformTests() => ExternalBrowser.Open = opened.Add;

    public void Dispose()
    {
        ExternalBrowser.Open = browser;
        fx.Dispose();
    }

    /// <summary>
    /// 44 is the first number past the languages. A refusal returns -1 and must leave the key
    /// unset, so that no invalid choice is stored.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(44)]
    [InlineData(int.MaxValue)]
    public void SetLanguage_refuses_numbers_that_are_no_language_and_stores_nothing(int language)
    {
        Assert.Equal(-1, Util.SetLanguage(language));
        Assert.False(StoredSettings.HasKey(Util.LanguageKey));
    }

    [Fact]
    public void A_stored_language_wins_over_the_device_language()
    {
        Assert.Equal(0, Util.SetLanguage((int)DeviceLanguage.ChineseSimplified));
        // The key is written out here to pin the stored name; changing it would lose the languages
        // players have already saved.
        Assert.Equal(40, StoredSettings.GetInt("cur_language"));
        Assert.Equal(40, Util.systemLanguage);
        // 0 is a language like the others, so a stored 0 must be returned and not be taken for a
        // missing setting.
        Assert.Equal(0, Util.SetLanguage(0));
        Assert.Equal(0, Util.systemLanguage);
    }

    /// <summary>
    /// Accepted addresses are handed over in normalised form: trimmed, scheme and host in lower
    /// case, a slash after a bare host and a space as %20. A null in the second column means the
    /// address is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/news?id=3", "https://example.com/news?id=3")]
    [InlineData("  http://example.com  ", "http://example.com/")]
    [InlineData("HTTPS://EXAMPLE.COM/a b", "https://example.com/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("example.com; rm -rf ~", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OpenUrl_hands_only_web_addresses_to_the_browser(string? url, string? handed)
    {
        Util.OpenUrl(url);
        if (handed is null)
        {
            Assert.Empty(opened);
            Assert.Contains(fx.Log, l => l.Type == LogType.Error && l.Text.Contains("only http and https"));
        }
        else Assert.Equal([handed], opened);
    }

    [Fact]
    public void SetPostProcess_switches_the_camera_edge_smoothing_by_level()
    {
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        // Level 1 needs no smoothing, so the component must not be added just to be switched off.
        Util.SetPostProcess(cam, 1);
        Assert.Null(cam.GetComponent<EdgeSmoothing>());

        Util.SetPostProcess(cam, 2);
        var layer = cam.GetComponent<EdgeSmoothing>()!;
        Assert.True(layer.Enabled);
        Assert.Equal(EdgeSmoothingMode.Fast, layer.Mode);
        Assert.True(layer.KeepAlpha);

        // The variable from level 2 is checked again, so level 3 must reconfigure the existing
        // component and not add another.
        Util.SetPostProcess(cam, 3);
        Assert.True(layer.Enabled);
        Assert.Equal((EdgeSmoothingMode.Subpixel, EdgeSmoothingQuality.Medium), (layer.Mode, layer.Quality));

        Util.SetPostProcess(cam, 1);
        Assert.False(layer.Enabled);
        Assert.Equal(EdgeSmoothingMode.None, layer.Mode);
        // Switched on again first, so that level 0 is seen to turn it off.
        Util.SetPostProcess(cam, 3);
        Util.SetPostProcess(cam, 0);
        Assert.False(layer.Enabled);

        var plain = new SceneObject("no camera");
        Util.SetPostProcess(plain, 3);
        Assert.Null(plain.GetComponent<EdgeSmoothing>());
        Util.SetPostProcess(null, 3);
    }

    [Fact]
    public void SetQualityLevel_reaches_the_renderer_quality()
    {
        Util.SetQualityLevel(0);
        Assert.Equal(TextureSampling.Nearest, RenderQuality.Sampling);
        // A level of 17 must end on the last one, LevelCount - 1.
        Util.SetQualityLevel(17);
        Assert.Equal(RenderQuality.LevelCount - 1, RenderQuality.Level);
    }

    /// <summary>
    /// Heights are the shape's own height times the parent's scale of 2: a capsule 2 high gives 4
    /// and a plane 10 deep gives 20. The quad gets no collider, so its height is 0 and its shape
    /// null.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 2f, typeof(CircleShape))]
    [InlineData(PrimitiveShape.Capsule, 4f, typeof(PolygonShape))]
    [InlineData(PrimitiveShape.Cylinder, 4f, typeof(BoxShape))]
    [InlineData(PrimitiveShape.Cube, 2f, typeof(BoxShape))]
    [InlineData(PrimitiveShape.Plane, 20f, typeof(BoxShape))]
    [InlineData(PrimitiveShape.Quad, 0f, null)]
    public void CreatePrimitive_puts_the_shape_at_the_parent_origin_and_its_collider_height_follows_the_parent_scale(PrimitiveShape kind, float height, Type? shape)
    {
        var parent = new SceneObject("parent");
        // The parent is moved and scaled so that the local checks below mean something: zero
        // position and unit scale hold only relative to it.
        parent.Node.Position = new Vector3(5, 6, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var o = Util.CreatePrimitive(kind, parent);
        Assert.Same(parent.Node, o.Node.Parent);
        Assert.Equal(Vector3.Zero, o.Node.LocalPosition);
        Assert.Equal(Vector3.One, o.Node.LocalScale);
        Assert.Equal(Quaternion.Identity, o.Node.LocalRotation);
        Assert.Equal(kind, o.GetComponent<PrimitiveRenderer>()!.Shape);
        Assert.Equal(height, Util.GetColliderHight(o), 3);
        Assert.Equal(shape, o.GetComponent<Shape>()?.GetType());
    }

    [Fact]
    public void Colliders_and_particle_orders_of_absent_objects_are_nothing()
    {
        Assert.Equal(0f, Util.GetColliderHight(null));
        Assert.Equal(0f, Util.GetColliderHight(new SceneObject("bare")));
        var box = new SceneObject("box");
        // Width and height differ, so 7 shows that the Y size is read.
        box.AddComponent<BoxShape>().Size = new Vector2(3, 7);
        Assert.Equal(7f, Util.GetColliderHight(box), 3);
        Util.SetParticleOrder(null, 3);
    }

    [Fact]
    public void SetParticleOrder_sorts_the_particle_renderers_of_the_object_only()
    {
        var effect = new SceneObject("effect");
        var particles = effect.AddComponent<ParticleEffect>();
        var line = effect.AddComponent<LineRenderer>();
        var child = new SceneObject("child");
        child.Node.SetParent(effect.Node);
        var inner = child.AddComponent<ParticleEffect>();
        // Only the particle effect on the object itself takes 12; the line renderer beside it and
        // the particle effect on the child stay at 0.
        Util.SetParticleOrder(effect, 12);
        Assert.Equal((12, 0, 0), (particles.SortingOrder, line.SortingOrder, inner.SortingOrder));
    }
}
