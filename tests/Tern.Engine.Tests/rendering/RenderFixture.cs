using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Tests.Rendering;

/// <summary>Small scenes for the drawing tests: solid textures, sprites and cameras.</summary>
internal static class RenderFixture
{
    public static Texture SolidTexture(int w, int h, byte r = 255, byte g = 255, byte b = 255, byte a = 255)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a; }
        return new Texture(PngEncoder.Encode(rgba, w, h));
    }

    /// <summary>A 1 × 1 world-unit sprite (100 px at 100 px per unit) pivoted at its centre.</summary>
    public static Sprite UnitSprite(Texture? texture = null) =>
        new(texture ?? SolidTexture(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100f);

    public static Camera OrthoCamera(string name = "cam", float size = 5f, float depth = 0f, int mask = -1)
    {
        var o = new SceneObject(name);
        o.Node.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    public static SpriteRenderer SpriteAt(string name, Vector3 position, Sprite? sprite = null, int order = 0, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Node.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite ?? UnitSprite();
        r.SortingOrder = order;
        return r;
    }

    /// <summary>The names of the renderers drawn, in order, recovered from the quads' tint (R channel = index / 255).</summary>
    public static List<int> TintOrder(DrawList list)
    {
        var order = new List<int>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Quad) order.Add((int)MathF.Round(c.Color.R * 255f));
        return order;
    }
}
