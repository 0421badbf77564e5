// RawImage: draws a texture (or part of it, by uv rectangle) over its rectangle; snapshot images and
// full-screen overlays use it.
using Tern.Engine.Assets;

namespace Tern.Engine.UI;

public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture drawn, in 0..1 with the origin at the bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (Texture is not { IsDestroyed: false } t) return;
        var r = RectTransform;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = new System.Numerics.Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height);
    }

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        var tex = Texture is { IsDestroyed: false } t ? t : null;
        drawer.AddRect(Node, tex, UvRect, RectTransform.Rect, color, Material);
    }
}
