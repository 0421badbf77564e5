// UIMesh: a graphic's triangles in its own local space, built when the graphic has mesh modifiers on its
// object. The buffers are kept between frames, so a steady element rebuilds without allocating.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.UI;

/// <summary>One vertex of a <see cref="UIMesh"/>: a local position, a colour and texture coordinates (origin bottom-left).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Rgba8 Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Rgba8 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];
    private UIVertex[] _stream = new UIVertex[24];
    private int _vertexCount, _indexCount;

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;

    /// <summary>The texture the graphic drew with; a mesh has one.</summary>
    public Texture? Texture { get; set; }

    public Material? Material { get; set; }

    public Span<UIVertex> Vertices => new(_vertices, 0, _vertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, _indexCount);

    public void Clear()
    {
        _vertexCount = _indexCount = 0;
        Texture = null;
        Material = null;
    }

    public int AddVertex(in UIVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount] = v;
        return _vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)_vertexCount || (uint)b >= (uint)_vertexCount || (uint)c >= (uint)_vertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), "a triangle names vertices the mesh does not have");
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>
    /// Replaces the mesh by a grid of <paramref name="columns"/> × <paramref name="rows"/> vertices, row by row
    /// from the first, two triangles a cell (first, next, the one diagonally across; then back round). The
    /// caller writes every vertex of the span returned; texture and material stay.
    /// </summary>
    public Span<UIVertex> SetGrid(int columns, int rows)
    {
        if (columns < 2 || rows < 2) throw new ArgumentOutOfRangeException(nameof(columns), "a grid has at least 2 × 2 vertices");
        int vertices = columns * rows, indices = (columns - 1) * (rows - 1) * 6;
        // The old contents are replaced, so a larger buffer need not keep them.
        if (_vertices.Length < vertices) _vertices = new UIVertex[Math.Max(vertices, _vertices.Length * 2)];
        if (_indices.Length < indices) _indices = new int[Math.Max(indices, _indices.Length * 2)];
        var idx = _indices.AsSpan(0, indices);
        int k = 0;
        for (int row = 0; row + 1 < rows; row++)
        {
            int a = row * columns;
            for (int col = 0; col + 1 < columns; col++, a++, k += 6)
            {
                int e = a + columns;
                idx[k] = a;
                idx[k + 1] = a + 1;
                idx[k + 2] = e + 1;
                idx[k + 3] = e + 1;
                idx[k + 4] = e;
                idx[k + 5] = a;
            }
        }
        _vertexCount = vertices;
        _indexCount = indices;
        return new Span<UIVertex>(_vertices, 0, vertices);
    }

    /// <summary>
    /// The triangles as a flat list of three vertices each (shared vertices repeated); valid until the
    /// mesh is next changed.
    /// </summary>
    public ReadOnlySpan<UIVertex> TriangleVertices()
    {
        if (_stream.Length < _indexCount) _stream = new UIVertex[Math.Max(_indexCount, _stream.Length * 2)];
        for (int i = 0; i < _indexCount; i++) _stream[i] = _vertices[_indices[i]];
        return new(_stream, 0, _indexCount);
    }

    /// <summary>Replaces the mesh by triangles given three vertices each (a trailing partial triangle is dropped).</summary>
    public void SetTriangleVertices(ReadOnlySpan<UIVertex> stream)
    {
        // The span may be our own stream buffer: copy before overwriting the vertices.
        int n = stream.Length - stream.Length % 3;
        if (_vertices.Length < n) Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
        if (_indices.Length < n) Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
        stream[..n].CopyTo(_vertices);
        for (int i = 0; i < n; i++) _indices[i] = i;
        _vertexCount = _indexCount = n;
    }
}

/// <summary>
/// A component that rewrites the mesh of the graphic on its object each time the graphic is drawn
/// (gradients, mirroring, shapes). Modifiers run in the order they were added.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
