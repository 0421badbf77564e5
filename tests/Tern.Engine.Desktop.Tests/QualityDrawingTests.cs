/*
 * Draws small scenes in the shared window and judges them by the pixels read back. Each test sets
 * up a camera, changes one setting between two calls of Frame, and compares how many in-between
 * shades Shaded counts in the two pictures. DrawingTest has already started the engine on the
 * window when the constructor here runs; without a display _backend is null and WindowFact skips
 * the tests.
 */
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.Runtime;
using Tern.Engine.Tests.Rendering;

namespace Tern.Engine.Desktop.Tests;

/// <summary>Edge smoothing and the quality level's texture sampling, through the real backend.</summary>
[Collection(WindowCollection.Name)]
public sealed class QualityDrawingTests : DrawingTest
{
    private readonly List<string> _errors = [];

    public QualityDrawingTests()
    {
        if (_backend is not null) EngineLog.MessageReceived += (c, _, type) => { if (type == LogType.Error) _errors.Add(c); };
    }

    private static Camera NewCamera()
    {
        var camObj = new SceneObject("cam");
        camObj.Node.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.ClearColor = Color.Black;
        return cam;
    }

    private byte[] Frame()
    {
        for (int i = 0; i < 2; i++) EngineRuntime.Step();
        Assert.True(_backend!.TryReadScreen(out var rgba, out _, out _));
        return rgba;
    }

    // Pixels neither black nor white: the in-between shades along an edge.
    private static int Shaded(byte[] rgba)
    {
        int n = 0;
        // Looks at the red byte of each four-byte pixel, which is enough for these grey pictures:
        // 9 to 246 count as shades, while 8 and 247 still pass for black and white.
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] is > 8 and < 247) n++;
        return n;
    }

    [WindowFact]
    public void Edge_smoothing_shades_the_steps_of_a_slanted_edge()
    {
        var cam = NewCamera();
        var diamond = PrimitiveRenderer.Create(PrimitiveShape.Cube);
        diamond.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var smoothing = cam.SceneObject.AddComponent<EdgeSmoothing>();
        smoothing.Mode = EdgeSmoothingMode.None;
        var hard = Frame();
        smoothing.Mode = EdgeSmoothingMode.Subpixel;
        var smooth = Frame();
        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
        (byte r, byte g, byte b) At(byte[] rgba, int x, int y) { int i = ((H - 1 - y) * W + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        // At counts y from the bottom while the buffer starts at the top row, so (100, 100) is
        // byte ((199 - 100) * 200 + 100) * 4 = 79600.
        Assert.Equal((255, 255, 255), At(smooth, 100, 100));
        Assert.Equal((0, 0, 0), At(smooth, 5, 5));
        Assert.True(Shaded(smooth) > Shaded(hard) + 50, $"{Shaded(smooth)} shaded pixels with smoothing, {Shaded(hard)} without");
    }

    [WindowFact]
    public void Quality_level_0_samples_textures_by_the_nearest_pixel_and_a_higher_level_blends_them()
    {
        NewCamera();
        // Two texels, black and white, stretched over the whole view.
        var tex = new Texture(PngEncoder.Encode([0, 0, 0, 255, 255, 255, 255, 255], 2, 1));
        var quad = new SceneObject("quad").AddComponent<MeshQuadRenderer>();
        quad.Texture = tex;
        quad.Size = new Vector2(2, 2);
        RenderQuality.SetLevel(0);
        var nearest = Frame();
        RenderQuality.SetLevel(3);
        var blended = Frame();
        Assert.Equal(0, Shaded(nearest));
        // Nearest sampling can give no grey at all, while a single blended column of the 200 pixel
        // high view already adds 200 to the count.
        Assert.True(Shaded(blended) > 100, $"{Shaded(blended)} shaded pixels with bilinear sampling");
    }
}
