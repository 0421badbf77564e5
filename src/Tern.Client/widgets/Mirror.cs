// Mirror: flips a UI element's mesh about its centre lines and/or appends a mirrored copy, so one half of
// a symmetric picture is enough.
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class Mirror : Component, IMeshModifier
{
    public bool HorFlip;
    public bool VerFlip;
    public bool InnerMirror;
    public bool HorMirror;
    public bool VerMirror;

    UIVertex[] work = new UIVertex[24];
    int count;

    public void ModifyMesh(UIMesh mesh)
    {
        if (!IsActiveAndEnabled || !(HorFlip || VerFlip || HorMirror || VerMirror) || mesh.IndexCount == 0) return;
        if (GetComponent<Graphic>() is not { } g) return;
        var r = g.RectTransform.Rect;
        var tris = mesh.TriangleVertices();
        Reserve(tris.Length);
        tris.CopyTo(work);
        count = tris.Length;
        if (HorFlip) Flip(0, r.Center.X);
        if (VerFlip) Flip(1, r.Center.Y);
        if (HorMirror) MirrorAxis(0, r.XMin, r.Center.X, r.XMax);
        if (VerMirror) MirrorAxis(1, r.YMin, r.Center.Y, r.YMin);
        mesh.SetTriangleVertices(work.AsSpan(0, count));
    }

    void Reserve(int n)
    {
        if (work.Length < n) System.Array.Resize(ref work, System.Math.Max(n, work.Length * 2));
    }

    void Flip(int axis, float centre)
    {
        for (int i = 0; i < count; i++) Set(ref work[i], axis, 2f * centre - Get(work[i], axis));
    }

    // Without InnerMirror the copy is reflected about the right edge (x) or the bottom edge (y), so it lies
    // beside the element; with it both halves are pressed into the element.
    void MirrorAxis(int axis, float low, float centre, float edge)
    {
        int n = count;
        Reserve(n * 2);
        for (int i = 0; i < n; i++)
        {
            var v = work[i];
            float about;
            if (InnerMirror)
            {
                Set(ref v, axis, low + (Get(v, axis) - low) * 0.5f);
                work[i] = v;
                about = centre;
            }
            else about = edge;
            var copy = v;
            Set(ref copy, axis, 2f * about - Get(v, axis));
            work[count++] = copy;
        }
    }

    static float Get(in UIVertex v, int axis) => axis == 0 ? v.Position.X : v.Position.Y;

    static void Set(ref UIVertex v, int axis, float value)
    {
        if (axis == 0) v.Position.X = value;
        else v.Position.Y = value;
    }
}
