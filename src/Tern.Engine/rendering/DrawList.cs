// DrawList: the ordered draws of one pass (a camera, or the screen overlay). Later entries draw over
// earlier ones. The list keeps its array between frames, so a steady scene records without allocating.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Text;

namespace Tern.Engine.Rendering;

public sealed class DrawList
{
    private DrawCommand[] _commands;
    private int _count;
    private Rect[] _clips = new Rect[8];
    private int _clipDepth;
    private MeshVertex[] _vertices = new MeshVertex[256];
    private int[] _indices = new int[384];
    private int _vertexCount, _indexCount;
    // Index of a mesh whose buffers the caller is still filling; -1 when none.
    private int _openMesh = -1;
    // The open mesh's indices came from a source that only ever holds indices of its own vertices.
    private bool _openMeshIndicesChecked;

    public DrawList(int capacity = 256) => _commands = new DrawCommand[Math.Max(4, capacity)];

    public int Count
    {
        get
        {
            CloseMesh();
            return _count;
        }
    }

    /// <summary>The recorded commands in drawing order; valid until the next change to the list.</summary>
    public ReadOnlySpan<DrawCommand> Commands
    {
        get
        {
            CloseMesh();
            return new(_commands, 0, _count);
        }
    }

    /// <summary>Vertices held for meshes this frame.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>Indices held for meshes this frame.</summary>
    public int IndexCount => _indexCount;

    /// <summary>The vertices of a mesh command of this list.</summary>
    public ReadOnlySpan<MeshVertex> VerticesOf(in DrawCommand c) =>
        c.Kind == DrawCommandKind.Mesh ? new(_vertices, c.VertexStart, c.VertexCount) : default;

    /// <summary>The indices of a mesh command of this list, relative to its first vertex.</summary>
    public ReadOnlySpan<int> IndicesOf(in DrawCommand c) =>
        c.Kind == DrawCommandKind.Mesh ? new(_indices, c.IndexStart, c.IndexCount) : default;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            CloseMesh();
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _commands[index];
        }
    }

    /// <summary>Nesting depth of clips still open.</summary>
    public int ClipDepth => _clipDepth;

    /// <summary>The clip in force for the next command, when any.</summary>
    public bool TryGetCurrentClip(out Rect clip)
    {
        clip = _clipDepth > 0 ? _clips[_clipDepth - 1] : default;
        return _clipDepth > 0;
    }

    public void Clear()
    {
        // Drop the references so destroyed textures and layouts are not kept alive by an idle list.
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _clipDepth = 0;
        _vertexCount = _indexCount = 0;
        _openMesh = -1;
    }

    /// <summary>
    /// Indexed triangles (three indices a triangle, relative to the first vertex) copied into the list.
    /// Vertex positions are in the list's space. A null texture draws plain colours.
    /// </summary>
    public void AddMesh(Texture? texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, Material? material = null)
    {
        BeginMesh(texture, vertices.Length, indices.Length, out var v, out var i, material);
        vertices.CopyTo(v);
        indices.CopyTo(i);
        CloseMesh();
    }

    /// <summary>
    /// Reserves a mesh of <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices
    /// (a multiple of 3) for the caller to fill in place; the spans stay valid until the list is next
    /// changed, which also checks the indices and measures the mesh.
    /// </summary>
    public void BeginMesh(Texture? texture, int vertexCount, int indexCount, out Span<MeshVertex> vertices, out Span<int> indices,
        Material? material = null)
    {
        if (vertexCount < 0) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if (indexCount < 0 || indexCount % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(indexCount), "a mesh is whole triangles: three indices each");
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Mesh;
        c.Texture = texture;
        c.Material = material;
        c.Color = Color.White;
        c.VertexStart = _vertexCount;
        c.VertexCount = vertexCount;
        c.IndexStart = _indexCount;
        c.IndexCount = indexCount;
        Grow(ref _vertices, _vertexCount + vertexCount);
        Grow(ref _indices, _indexCount + indexCount);
        vertices = new Span<MeshVertex>(_vertices, _vertexCount, vertexCount);
        indices = new Span<int>(_indices, _indexCount, indexCount);
        _vertexCount += vertexCount;
        _indexCount += indexCount;
        _openMesh = _count - 1;
        _openMeshIndicesChecked = false;
    }

    /// <summary><see cref="BeginMesh"/> for indices already known to lie inside the mesh (a UI mesh's).</summary>
    internal void BeginCheckedMesh(Texture? texture, int vertexCount, int indexCount, out Span<MeshVertex> vertices, out Span<int> indices,
        Material? material)
    {
        BeginMesh(texture, vertexCount, indexCount, out vertices, out indices, material);
        _openMeshIndicesChecked = true;
    }

    /// <summary>Ends a mesh begun with <see cref="BeginCheckedMesh"/> whose bounds the caller measured while filling it.</summary>
    internal void CloseCheckedMesh(Rect bounds)
    {
        if (_openMesh < 0 || !_openMeshIndicesChecked) throw new InvalidOperationException("no checked mesh is open");
        ref var c = ref _commands[_openMesh];
        _openMesh = -1;
        c.Bounds = c.VertexCount == 0 || c.IndexCount == 0 ? default : bounds;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    // Ends the mesh being filled: an index outside its vertices turns the whole mesh into nothing,
    // since a renderer would read another mesh's vertices.
    private void CloseMesh()
    {
        if (_openMesh < 0) return;
        ref var c = ref _commands[_openMesh];
        _openMesh = -1;
        var idx = new ReadOnlySpan<int>(_indices, c.IndexStart, _openMeshIndicesChecked ? 0 : c.IndexCount);
        uint n = (uint)c.VertexCount;
        for (int k = 0; k < idx.Length; k++)
        {
            if ((uint)idx[k] >= n)
            {
                EngineLog.LogError($"mesh index {idx[k]} at {k} is outside its {n} vertices; the mesh is dropped");
                c.IndexCount = 0;
                c.Bounds = default;
                return;
            }
        }
        var v = new ReadOnlySpan<MeshVertex>(_vertices, c.VertexStart, c.VertexCount);
        if (v.Length == 0 || c.IndexCount == 0)
        {
            c.Bounds = default;
            return;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < v.Length; k++)
        {
            var p = v[k].Position;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        c.Bounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// A textured quad. <paramref name="uv"/> is in 0..1 with its origin at the texture's bottom-left;
    /// the corners go bottom-left, top-left, top-right, bottom-right. A null texture draws a plain colour.
    /// </summary>
    public void AddQuad(Texture? texture, Rect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Color color, Material? material = null)
    {
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.Material = material;
        c.Uv = uv;
        c.P0 = p0;
        c.P1 = p1;
        c.P2 = p2;
        c.P3 = p3;
        c.Color = color;
    }

    /// <summary>A laid-out text; <paramref name="color"/> tints runs that have no colour tag of their own.</summary>
    public void AddText(TextLayout layout, Matrix3x2 transform, Color color, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Text;
        c.Layout = layout;
        c.Material = material;
        c.Transform = transform;
        c.Color = color;
    }

    /// <summary>Limits later draws to <paramref name="rect"/>, intersected with any clip already open.</summary>
    public void PushClip(Rect rect)
    {
        rect = Normalised(rect);
        if (_clipDepth > 0) rect = Intersect(_clips[_clipDepth - 1], rect);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = rect;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.PushClip;
        c.Clip = rect;
        c.HasClip = true;
    }

    /// <summary>Closes the innermost clip. Throws when none is open, since unbalanced clips would cut the wrong draws.</summary>
    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.PopClip;
        c.HasClip = _clipDepth > 0;
        c.Clip = c.HasClip ? _clips[_clipDepth - 1] : default;
    }

    /// <summary>The common overlap of two rectangles; zero-sized (at the overlap's corner) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Rect Normalised(Rect r)
    {
        if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; }
        if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; }
        return r;
    }

    private ref DrawCommand Next()
    {
        CloseMesh();
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        return ref c;
    }
}
