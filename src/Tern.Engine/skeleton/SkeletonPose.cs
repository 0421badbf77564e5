// SkeletonPose: a skeleton with its animation state and the triangles of its last pose (skeleton space),
// kept so that culling, drawing and queries read one mesh per frame. What the world component and the
// UI graphic share. Buffers grow to the largest pose and are kept: a steady skeleton allocates nothing.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;

namespace Tern.Engine.Skeleton;

public sealed class SkeletonPose
{
    private MeshVertex[] _vertices = new MeshVertex[64];
    private int[] _indices = new int[96];
    private bool _dirty = true;

    public SkeletonPose(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
    }

    public SkeletonData Data { get; }
    public Skeleton Skeleton { get; }
    public AnimationState State { get; }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>The pose's extent in skeleton space; empty when nothing shows.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>Advances the animations by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Advance(float delta)
    {
        State.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        _dirty = true;
    }

    /// <summary>After changing bones or slots by hand: world transforms again and a new mesh.</summary>
    public void Refresh()
    {
        Skeleton.UpdateWorldTransform();
        _dirty = true;
    }

    /// <summary>Rebuilds the mesh of the current pose when it changed.</summary>
    public void BuildMesh(Color tint) => BuildMesh(tint, false);

    /// <summary>As <see cref="BuildMesh(Color)"/>, the vertex colours premultiplied by their alpha when asked.</summary>
    public void BuildMesh(Color tint, bool premultiply)
    {
        if (!_dirty && tint == _tint && premultiply == _premultiplied) return;
        _dirty = false;
        _tint = tint;
        _premultiplied = premultiply;
        Skeleton.CountMesh(out int v, out int n);
        if (_vertices.Length < v) Array.Resize(ref _vertices, Math.Max(v, _vertices.Length * 2));
        if (_indices.Length < n) Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
        VertexCount = SkeletonMesh.Fill(Skeleton, _vertices, _indices, tint, premultiply, out var bounds);
        IndexCount = n;
        Bounds = bounds;
    }

    private Color _tint = Color.White;
    private bool _premultiplied;

    public ReadOnlySpan<MeshVertex> Vertices => new(_vertices, 0, VertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, IndexCount);

    /// <summary>Records the mesh into a list, each skeleton-space position mapped by <paramref name="map"/>.</summary>
    public void Record<TMap>(DrawList list, Texture? atlas, Material? material, in TMap map) where TMap : struct, IPointMap
    {
        if (IndexCount == 0) return;
        list.BeginMesh(atlas, VertexCount, IndexCount, out var v, out var idx, material);
        var src = Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            v[i] = src[i];
            v[i].Position = map.Map(src[i].Position);
        }
        Indices.CopyTo(idx);
    }
}

/// <summary>A mapping of skeleton-space points, as a struct so recording a mesh calls it without a delegate.</summary>
public interface IPointMap
{
    Vector2 Map(Vector2 p);
}
