// MeshQuadRenderer: a textured rectangle of a given world size at its node (movie screens, backdrops).
// The texture may change every frame (a video back end writing frames into it).
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public class MeshQuadRenderer : Renderer
{
    public Texture? Texture { get; set; }

    /// <summary>Size in local units before the node's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Normalised point of the quad at the node's position; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Part of the texture shown, 0..1 from the bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public Color Color { get; set; } = Color.White;

    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        if (Size.X == 0 || Size.Y == 0 || Texture is { IsDestroyed: true }) return false;
        Span<Vector3> p = stackalloc Vector3[4];
        Corners(p);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in p)
        {
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        bounds = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    public override void Render(RenderContext context)
    {
        Span<Vector3> p = stackalloc Vector3[4];
        Corners(p);
        context.List.AddQuad(Texture, UvRect, context.ToList(p[0]), context.ToList(p[1]), context.ToList(p[2]), context.ToList(p[3]), Color, DrawMaterial);
    }

    private void Corners(Span<Vector3> p)
    {
        float x0 = -Pivot.X * Size.X, y0 = -Pivot.Y * Size.Y, x1 = x0 + Size.X, y1 = y0 + Size.Y;
        var m = Node.LocalToWorldMatrix;
        p[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        p[1] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        p[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        p[3] = Vector3.Transform(new Vector3(x1, y0, 0), m);
    }
}
