// SkeletonMesh: the triangles of a posed skeleton, in skeleton space, slot by slot in draw order. Every
// attachment samples the one atlas, so a skeleton is one mesh and skeletons of one atlas batch together.
using System.Numerics;
using System.Runtime.Intrinsics;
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
        // The extent as two corners, moved without branches (a vertex's side of the box is not predictable),
        // a region's four corners folded first so that only one step per slot waits on the one before.
        Vector128<float> lo = Vector128.Create(float.MaxValue), hi = Vector128.Create(float.MinValue);
        var baseColor = skeleton.Color * tint;
        // Slots mostly share one colour: its bytes are worked out again only when it changes.
        var lastColor = baseColor;
        Rgba8 lastBytes = Bytes(baseColor, premultiply);
        var order = skeleton.DrawOrder;
        for (int s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not { } a) continue;
            var c = baseColor;
            if ((Vector4)slot.Color != Vector4.One) c *= slot.Color;
            if ((Vector4)a.Color != Vector4.One) c *= a.Color;
            if ((Vector4)c != (Vector4)lastColor)
            {
                lastColor = c;
                lastBytes = Bytes(c, premultiply);
            }
            int count = a.VertexCount;
            var dst = vertices.Slice(v, count);
            if (a.Kind == AttachmentKind.Region)
            {
                var bone = slot.Bone;
                float ba = bone.A, bb = bone.B, bc = bone.C, bd = bone.D, bx = bone.WorldX, by = bone.WorldY;
                ReadOnlySpan<float> o = a.offsets.AsSpan(0, 8);
                ReadOnlySpan<Vector2> uv = a.uvs.AsSpan(0, 4);
                var p0 = new Vector2(ba * o[0] + bb * o[1] + bx, bc * o[0] + bd * o[1] + by);
                var p1 = new Vector2(ba * o[2] + bb * o[3] + bx, bc * o[2] + bd * o[3] + by);
                var p2 = new Vector2(ba * o[4] + bb * o[5] + bx, bc * o[4] + bd * o[5] + by);
                var p3 = new Vector2(ba * o[6] + bb * o[7] + bx, bc * o[6] + bd * o[7] + by);
                dst[3] = new MeshVertex(p3, uv[3], lastBytes);
                dst[0] = new MeshVertex(p0, uv[0], lastBytes);
                dst[1] = new MeshVertex(p1, uv[1], lastBytes);
                dst[2] = new MeshVertex(p2, uv[2], lastBytes);
                Vector128<float> v0 = p0.AsVector128(), v1 = p1.AsVector128(), v2 = p2.AsVector128(), v3 = p3.AsVector128();
                lo = Vector128.MinNative(lo, Vector128.MinNative(Vector128.MinNative(v0, v1), Vector128.MinNative(v2, v3)));
                hi = Vector128.MaxNative(hi, Vector128.MaxNative(Vector128.MaxNative(v0, v1), Vector128.MaxNative(v2, v3)));
            }
            else
            {
                // Through temporaries: the running corners stay out of memory.
                Mesh(skeleton, slot, a, dst, lastBytes, out var ml, out var mh);
                lo = Vector128.MinNative(lo, ml);
                hi = Vector128.MaxNative(hi, mh);
            }
            var tri = a.Triangles;
            var into = indices.Slice(n, tri.Length);
            if (a.Kind == AttachmentKind.Region)
            {
                // A region's two triangles are always (0 1 2) (0 2 3).
                into[5] = v + 3;
                into[0] = into[3] = v;
                into[1] = v + 1;
                into[2] = into[4] = v + 2;
            }
            else
                for (int i = 0; i < into.Length; i++) into[i] = tri[i] + v;
            n += tri.Length;
            v += count;
        }
        bounds = v == 0 ? default : Rect.MinMaxRect(lo[0], lo[1], hi[0], hi[1]);
        return v;
    }

    private static Rgba8 Bytes(Color c, bool premultiply) => premultiply ? new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A) : c;

    // Mesh attachments, in the slot bone's space or weighted over several bones.
    private static void Mesh(Skeleton skeleton, Slot slot, Attachment a, Span<MeshVertex> dst, Rgba8 col, out Vector128<float> lo, out Vector128<float> hi)
    {
        var uvs = a.uvs;
        Vector128<float> l = Vector128.Create(float.MaxValue), h = Vector128.Create(float.MinValue);
        if (!a.IsWeighted)
        {
            var bone = slot.Bone;
            float ba = bone.A, bb = bone.B, bc = bone.C, bd = bone.D, bx = bone.WorldX, by = bone.WorldY;
            var q = a.Vertices;
            for (int i = 0; i < dst.Length; i++)
            {
                float x = q[2 * i], y = q[2 * i + 1];
                var p = new Vector2(ba * x + bb * y + bx, bc * x + bd * y + by);
                dst[i] = new MeshVertex(p, uvs[i], col);
                l = Vector128.MinNative(l, p.AsVector128());
                h = Vector128.MaxNative(h, p.AsVector128());
            }
        }
        else
        {
            var bones = skeleton.Bones;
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
                l = Vector128.MinNative(l, p.AsVector128());
                h = Vector128.MaxNative(h, p.AsVector128());
            }
        }
        lo = l;
        hi = h;
    }
}
