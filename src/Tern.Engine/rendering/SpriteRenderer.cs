// SpriteRenderer: draws a sprite as one quad at its node, sized by the sprite's pixels per unit,
// placed by its pivot and turned/scaled with the node.
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        if (Sprite is not { } s || s.Texture.IsDestroyed) return false;
        Corners(s, out var a, out var b, out var c, out var d);
        bounds = Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return true;
    }

    public override void Render(RenderContext context)
    {
        if (Sprite is not { } s) return;
        Corners(s, out var a, out var b, out var c, out var d);
        context.List.AddQuad(s.Texture, UvOf(s, FlipX, FlipY), context.ToList(a), context.ToList(b), context.ToList(c), context.ToList(d), Color, DrawMaterial);
    }

    /// <summary>The sprite's rect as 0..1 texture coordinates from the bottom-left; flips swap the edges.</summary>
    public static Rect UvOf(Sprite s, bool flipX, bool flipY)
    {
        float w = s.Texture.Width, h = s.Texture.Height;
        float u0 = s.Rect.XMin / w, u1 = s.Rect.XMax / w;
        // Sprite rects count rows from the top; texture coordinates from the bottom.
        float v0 = 1f - s.Rect.YMax / h, v1 = 1f - s.Rect.YMin / h;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        return Rect.MinMaxRect(u0, v0, u1, v1);
    }

    // World corners: bottom-left, top-left, top-right, bottom-right.
    private void Corners(Sprite s, out Vector3 bl, out Vector3 tl, out Vector3 tr, out Vector3 br)
    {
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        var m = Node.LocalToWorldMatrix;
        bl = Vector3.Transform(new Vector3(x0, y0, 0), m);
        tl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        tr = Vector3.Transform(new Vector3(x1, y1, 0), m);
        br = Vector3.Transform(new Vector3(x1, y0, 0), m);
    }
}
