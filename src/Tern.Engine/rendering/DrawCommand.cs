using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Text;

namespace Tern.Engine.Rendering;

/// <summary>
/// One recorded draw. A flat value so a list of them is one array that is reused frame to frame.
/// Only the fields of its <see cref="Kind"/> are meaningful.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    // Quad
    public Texture? Texture;
    public Material? Material;
    /// <summary>0..1 texture coordinates, origin at the texture's bottom-left.</summary>
    public Rect Uv;
    /// <summary>Corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2 P0, P1, P2, P3;
    public Color Color;

    // Text
    public TextLayout? Layout;
    /// <summary>Maps the layout's box space (origin bottom-left, y up) into the list's space.</summary>
    public Matrix3x2 Transform;

    // Mesh: ranges in the list's vertex and index buffers; Texture and Material as for quads.
    public int VertexStart, VertexCount, IndexStart, IndexCount;
    /// <summary>A mesh's extent in the list's space, measured when it was added.</summary>
    public Rect Bounds;

    // Clips
    public Rect Clip;
    public bool HasClip;
}
