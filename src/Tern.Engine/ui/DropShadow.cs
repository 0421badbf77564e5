// DropShadow: a mesh modifier that draws a graphic's own shape again behind it, moved by an offset and in
// one colour: the cards' and panels' shadow. With softness the shadow is drawn as several faint copies
// spread in a ring around the offset, which blurs its edge without a render target. The copies go
// first in the mesh, so the graphic itself lies on top.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class DropShadow : Component, IMeshModifier
{
    private int _copies = 1;
    private UIVertex[] _work = new UIVertex[48];

    /// <summary>The shadow's colour; its alpha is spread over the copies.</summary>
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Where the shadow lies from the graphic, in its local units (x right, y up).</summary>
    public Vector2 Offset { get; set; } = new(4f, -4f);

    /// <summary>Radius of the ring the copies are spread over; 0 is a hard-edged shadow.</summary>
    public float Softness { get; set; }

    /// <summary>Copies drawn for a soft shadow (1..16; a hard shadow uses one whatever this says).</summary>
    public int Copies
    {
        get => _copies;
        set => _copies = Math.Clamp(value, 1, 16);
    }

    /// <summary>Whether a vertex's own alpha (a faded graphic) fades its shadow too.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>The copies this shadow adds for the current settings.</summary>
    public int CopyCount => Softness > 0f && float.IsFinite(Softness) ? _copies : 1;

    public void ModifyMesh(UIMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.IndexCount == 0 || Color.A <= 0f) return;
        var tris = mesh.TriangleVertices();
        int n = tris.Length, copies = CopyCount;
        int total = n * (copies + 1);
        if (_work.Length < total) Array.Resize(ref _work, Math.Max(total, _work.Length * 2));
        float alpha = MathUtil.Clamp01(Color.A) / copies;
        for (int k = 0; k < copies; k++)
        {
            var at = Offset;
            if (copies > 1)
            {
                float angle = MathF.Tau * k / copies;
                at += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Softness;
            }
            var shift = new Vector3(at, 0f);
            int baseIndex = k * n;
            for (int i = 0; i < n; i++)
            {
                var v = tris[i];
                float a = alpha * (UseGraphicAlpha ? v.Color.A / 255f : 1f);
                v.Position += shift;
                v.Color = new Color(Color.R, Color.G, Color.B, a);
                _work[baseIndex + i] = v;
            }
        }
        tris.CopyTo(_work.AsSpan(n * copies));
        mesh.SetTriangleVertices(_work.AsSpan(0, total));
    }
}
