// UIDrawer: records a canvas's graphics into its pass. Graphics give local corners; the drawer maps them
// through the node to the world and on into the pass's list space.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Rendering;
using Tern.Engine.Text;

namespace Tern.Engine.UI;

public sealed class UIDrawer
{
    private readonly Vector3[] _corners = new Vector3[4];

    internal UIDrawer(RenderContext context) => Context = context;

    public RenderContext Context { get; }
    public DrawList List => Context.List;

    private UIMesh? _capture;

    /// <summary>While capturing, quads go into <paramref name="mesh"/> in local space instead of the list.</summary>
    internal void BeginCapture(UIMesh mesh) => _capture = mesh;

    internal void EndCapture() => _capture = null;

    /// <summary>A local-space mesh of <paramref name="node"/> drawn through the node into the list.</summary>
    public void AddMesh(SceneNode node, UIMesh mesh)
    {
        if (mesh.IndexCount == 0) return;
        var m = node.LocalToWorldMatrix;
        var src = mesh.Vertices;
        List.BeginCheckedMesh(mesh.Texture, src.Length, mesh.IndexCount, out var v, out var idx, mesh.Material);
        // Bounds are taken while the vertices are written, so the list need not pass over them again (as
        // the list measures a mesh: a NaN coordinate widens nothing).
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (Context.ListIsPixels && Context.Camera is not null)
        {
            for (int i = 0; i < src.Length; i++)
            {
                var xy = Context.ToList(Vector3.Transform(src[i].Position, m));
                v[i] = new MeshVertex(xy, src[i].Uv, src[i].Color);
                if (xy.X < x0) x0 = xy.X;
                if (xy.X > x1) x1 = xy.X;
                if (xy.Y < y0) y0 = xy.Y;
                if (xy.Y > y1) y1 = xy.Y;
            }
        }
        else
        {
            // List space is world XY here: only the matrix's x and y columns are needed.
            Vector2 cx = new(m.M11, m.M12), cy = new(m.M21, m.M22), cz = new(m.M31, m.M32), t = new(m.M41, m.M42);
            var dst = v[..src.Length];
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly var s = ref src[i];
                var p = s.Position;
                var xy = new Vector2(p.X) * cx + new Vector2(p.Y) * cy + new Vector2(p.Z) * cz + t;
                dst[i] = new MeshVertex(xy, s.Uv, s.Color);
                if (xy.X < x0) x0 = xy.X;
                if (xy.X > x1) x1 = xy.X;
                if (xy.Y < y0) y0 = xy.Y;
                if (xy.Y > y1) y1 = xy.Y;
            }
        }
        mesh.Indices.CopyTo(idx);
        List.CloseCheckedMesh(Rect.MinMaxRect(x0, y0, x1, y1));
    }

    /// <summary>A quad given by local corners (bottom-left, top-left, top-right, bottom-right) of <paramref name="node"/>.</summary>
    public void AddQuad(SceneNode node, Texture? texture, Rect uv, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Color color, Material? material)
    {
        if (_capture is { } mesh)
        {
            Capture(mesh, texture, uv, bl, tl, tr, br, color, material);
            return;
        }
        var m = node.LocalToWorldMatrix;
        List.AddQuad(texture, uv, ToList(m, bl), ToList(m, tl), ToList(m, tr), ToList(m, br), color, material);
    }

    private static void Capture(UIMesh mesh, Texture? texture, Rect uv, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Color color, Material? material)
    {
        if (mesh.VertexCount == 0)
        {
            mesh.Texture = texture;
            mesh.Material = material;
        }
        Rgba8 c = color;
        int a = mesh.AddVertex(new UIVertex(new Vector3(bl, 0f), c, uv.Min));
        mesh.AddVertex(new UIVertex(new Vector3(tl, 0f), c, new Vector2(uv.XMin, uv.YMax)));
        mesh.AddVertex(new UIVertex(new Vector3(tr, 0f), c, uv.Max));
        mesh.AddVertex(new UIVertex(new Vector3(br, 0f), c, new Vector2(uv.XMax, uv.YMin)));
        mesh.AddTriangle(a, a + 1, a + 2);
        mesh.AddTriangle(a + 2, a + 3, a);
    }

    /// <summary>A quad filling a local rectangle with a uv rectangle.</summary>
    public void AddRect(SceneNode node, Texture? texture, Rect uv, Rect local, Color color, Material? material)
    {
        if (local.Width <= 0f || local.Height <= 0f) return;
        AddQuad(node, texture, uv, local.Min, new Vector2(local.XMin, local.YMax), local.Max,
            new Vector2(local.XMax, local.YMin), color, material);
    }

    /// <summary>A text laid out in the local rectangle <paramref name="box"/> (box space starts at its bottom-left).</summary>
    public void AddText(SceneNode node, TextLayout layout, Rect box, Color color, Material? material = null)
    {
        var m = node.LocalToWorldMatrix;
        float w = box.Width > 0f ? box.Width : 1f, h = box.Height > 0f ? box.Height : 1f;
        var o = ToList(m, box.Min);
        var ex = (ToList(m, box.Min + new Vector2(w, 0f)) - o) / w;
        var ey = (ToList(m, box.Min + new Vector2(0f, h)) - o) / h;
        List.AddText(layout, new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y), color, material);
    }

    /// <summary>Clips later draws to the list-space bounds of a rectangle.</summary>
    public void PushClip(UIRect rect)
    {
        rect.GetWorldCorners(_corners);
        var clip = rect.ClipRect;
        if (clip != rect.Rect)
        {
            var m = rect.Node.LocalToWorldMatrix;
            _corners[0] = Vector3.Transform(new Vector3(clip.XMin, clip.YMin, 0), m);
            _corners[1] = Vector3.Transform(new Vector3(clip.XMin, clip.YMax, 0), m);
            _corners[2] = Vector3.Transform(new Vector3(clip.XMax, clip.YMax, 0), m);
            _corners[3] = Vector3.Transform(new Vector3(clip.XMax, clip.YMin, 0), m);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = Context.ToList(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        List.PushClip(Rect.MinMaxRect(x0, y0, x1, y1));
    }

    private Vector2 ToList(Matrix4x4 m, Vector2 local) => Context.ToList(Vector3.Transform(new Vector3(local, 0f), m));
}
