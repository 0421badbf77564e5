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
    public static int Fill(Skeleton skeleton, Span<MeshVertex> vertices, Span<int> indices, Color tint)
    {
        int v = 0, n = 0;
        var baseColor = skeleton.Color * tint;
        var order = skeleton.DrawOrder;
        var bones = skeleton.Bones;
        for (int s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not { } a) continue;
            var c = baseColor * slot.Color * a.Color;
            Rgba8 col = c;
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
            var tri = a.Triangles;
            for (int i = 0; i < tri.Length; i++) indices[n + i] = tri[i] + v;
            n += tri.Length;
            v += count;
        }
        return v;
    }
}
