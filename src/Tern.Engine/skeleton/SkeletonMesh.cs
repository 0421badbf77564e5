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
        // The extent as two corners, moved without branches: a vertex's side of the box is not predictable.
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        var baseColor = skeleton.Color * tint;
        // Slots mostly share one colour: its bytes are worked out again only when it changes.
        var lastColor = baseColor;
        Rgba8 lastBytes = premultiply ? new Color(baseColor.R * baseColor.A, baseColor.G * baseColor.A, baseColor.B * baseColor.A, baseColor.A) : baseColor;
        var order = skeleton.DrawOrder;
        var bones = skeleton.Bones;
        for (int s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not { } a) continue;
            var c = baseColor;
            if (slot.Color != Color.White) c *= slot.Color;
            if (a.Color != Color.White) c *= a.Color;
            if (c != lastColor)
            {
                lastColor = c;
                lastBytes = premultiply ? new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A) : c;
            }
            Rgba8 col = lastBytes;
            var uvs = a.uvs;
            int count = a.VertexCount;
            var dst = vertices.Slice(v, count);
            if (a.Kind == AttachmentKind.Region)
            {
                var bone = slot.Bone;
                float ba = bone.A, bb = bone.B, bc = bone.C, bd = bone.D, bx = bone.WorldX, by = bone.WorldY;
                var o = a.offsets;
                for (int i = 0; i < dst.Length; i++)
                {
                    float x = o[2 * i], y = o[2 * i + 1];
                    var p = new Vector2(ba * x + bb * y + bx, bc * x + bd * y + by);
                    dst[i] = new MeshVertex(p, uvs[i], col);
                    lo = Vector2.Min(lo, p);
                    hi = Vector2.Max(hi, p);
                }
            }
            else if (!a.IsWeighted)
            {
                var bone = slot.Bone;
                float ba = bone.A, bb = bone.B, bc = bone.C, bd = bone.D, bx = bone.WorldX, by = bone.WorldY;
                var q = a.Vertices;
                for (int i = 0; i < dst.Length; i++)
                {
                    float x = q[2 * i], y = q[2 * i + 1];
                    var p = new Vector2(ba * x + bb * y + bx, bc * x + bd * y + by);
                    dst[i] = new MeshVertex(p, uvs[i], col);
                    lo = Vector2.Min(lo, p);
                    hi = Vector2.Max(hi, p);
                }
            }
            else
            {
                var bi = a.Bones;
                var w = a.Vertices;
                int b = 0, f = 0;
                for (int i = 0; i < dst.Length; i++)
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
                    var p = new Vector2(wx, wy);
                    dst[i] = new MeshVertex(p, uvs[i], col);
                    lo = Vector2.Min(lo, p);
                    hi = Vector2.Max(hi, p);
                }
            }
            var tri = a.Triangles;
            var into = indices.Slice(n, tri.Length);
            for (int i = 0; i < into.Length; i++) into[i] = tri[i] + v;
            n += tri.Length;
            v += count;
        }
        bounds = v == 0 ? default : Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y);
        return v;
    }
}
