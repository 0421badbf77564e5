// SkeletonMesh: the triangles of a posed skeleton, in skeleton space, slot by slot in draw order. Every
// attachment samples the one atlas, so a skeleton is one mesh and skeletons of one atlas batch together.
using System.Numerics;
using Tern.Engine.Rendering;

namespace Tern.Engine.Skeleton;

public static class SkeletonMesh
{
    /// <summary>
    /// Writes the pose's vertices (skeleton space) and indices into spans sized by
    /// <see cref="Skeleton.CountMesh"/>; <paramref name="tint"/> multiplies every colour. Answers the
    /// vertices written.
    /// </summary>
    public static int Fill(Skeleton skeleton, Span<MeshVertex> vertices, Span<int> indices, Color tint) =>
        Fill(skeleton, vertices, indices, tint, false, out _);

    /// <summary>
    /// As above, also measuring the vertices' extent (empty when nothing shows); with
    /// <paramref name="premultiply"/> each colour's red, green and blue are multiplied by its alpha.
    /// </summary>
    public static int Fill(Skeleton skeleton, Span<MeshVertex> vertices, Span<int> indices, Color tint, bool premultiply, out Rect bounds)
    {
        int v = 0, n = 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var baseColor = skeleton.Color * tint;
        // Slots mostly share one colour: its bytes are worked out again only when it changes.
        var lastColor = baseColor;
        Rgba8 lastBytes = baseColor;
        var order = skeleton.DrawOrder;
        var bones = skeleton.Bones;
        for (int s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not { } a) continue;
            var c = baseColor * slot.Color * a.Color;
            if (c != lastColor || v == 0)
            {
                lastColor = c;
                lastBytes = premultiply ? new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A) : c;
            }
            Rgba8 col = lastBytes;
            var uvs = a.uvs;
            int count = a.VertexCount;
            if (a.Kind == AttachmentKind.Region)
            {
                var bone = slot.Bone;
                var o = a.offsets;
                for (int i = 0; i < 4; i++)
                {
                    float x = o[2 * i], y = o[2 * i + 1];
                    vertices[v + i] = new MeshVertex(new Vector2(bone.A * x + bone.B * y + bone.WorldX, bone.C * x + bone.D * y + bone.WorldY), uvs[i], col);
                }
            }
            else if (!a.IsWeighted)
            {
                var bone = slot.Bone;
                var p = a.Vertices;
                for (int i = 0; i < count; i++)
                {
                    float x = p[2 * i], y = p[2 * i + 1];
                    vertices[v + i] = new MeshVertex(new Vector2(bone.A * x + bone.B * y + bone.WorldX, bone.C * x + bone.D * y + bone.WorldY), uvs[i], col);
                }
            }
            else
            {
                var bi = a.Bones;
                var w = a.Vertices;
                int b = 0, f = 0;
                for (int i = 0; i < count; i++)
                {
                    int influences = bi[b++];
                    float wx = 0f, wy = 0f;
                    for (int k = 0; k < influences; k++, f += 3)
                    {
                        var bone = bones[bi[b++]];
                        float x = w[f], y = w[f + 1], weight = w[f + 2];
                        wx += (bone.A * x + bone.B * y + bone.WorldX) * weight;
                        wy += (bone.C * x + bone.D * y + bone.WorldY) * weight;
                    }
                    vertices[v + i] = new MeshVertex(new Vector2(wx, wy), uvs[i], col);
                }
            }
            for (int i = v; i < v + count; i++)
            {
                var p = vertices[i].Position;
                if (p.X < x0) x0 = p.X;
                if (p.X > x1) x1 = p.X;
                if (p.Y < y0) y0 = p.Y;
                if (p.Y > y1) y1 = p.Y;
            }
            var tri = a.Triangles;
            for (int i = 0; i < tri.Length; i++) indices[n + i] = tri[i] + v;
            n += tri.Length;
            v += count;
        }
        bounds = v == 0 ? default : Rect.MinMaxRect(x0, y0, x1, y1);
        return v;
    }
}
