using System.Numerics;

namespace Tern.Engine.Rendering;

/// <summary>
/// One vertex of a triangle mesh in a <see cref="DrawList"/>: a position in the list's space, texture
/// coordinates (0..1, origin at the texture's bottom-left) and a colour that multiplies the texel.
/// </summary>
public struct MeshVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Rgba8 Color;

    public MeshVertex(Vector2 position, Vector2 uv, Rgba8 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
