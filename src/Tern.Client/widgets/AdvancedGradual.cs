// AdvancedGradual: replaces a UI element's mesh by a grid whose rows and columns break at the gradient keys,
// each vertex coloured from the colour and alpha gradients along their own directions.
using System.Numerics;
using System.Runtime.CompilerServices;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class AdvancedGradual : Component, IMeshModifier
{
    public Gradient colorGradient = new();
    public Gradient alphaGradient = new();
    public EScrollDirection colorGradientDir = EScrollDirection.Horizontal;
    public EScrollDirection alphaGradientDir = EScrollDirection.Horizontal;

    // Grid lines (0..1 along x and y) and each line's share of the vertex colour: the colour bytes from the
    // gradient that runs along that axis, the alpha byte from the one that does, zero for the rest. A vertex
    // is its column's share OR its row's, so each gradient is evaluated once a line, not once a vertex.
    float[] xs = new float[8], ys = new float[8];
    UIVertex[] columnVertices = new UIVertex[8];
    Graphic? graphic;
    Rgba8[] columnShares = new Rgba8[8], rowShares = new Rgba8[8];

    public void ModifyMesh(UIMesh mesh)
    {
        if (mesh.VertexCount == 0) return;
        if ((graphic is { IsDestroyed: false } ? graphic : graphic = GetComponent<Graphic>()) is not { } g) return;
        bool colorAlongY = colorGradientDir != EScrollDirection.Horizontal;
        bool alphaAlongY = alphaGradientDir != EScrollDirection.Horizontal;
        int cols = Lines(ref xs, colorAlongY ? null : colorGradient, alphaAlongY ? null : alphaGradient);
        int rows = Lines(ref ys, colorAlongY ? colorGradient : null, alphaAlongY ? alphaGradient : null);
        Shares(ref columnShares, xs, cols, colorAlongY ? null : colorGradient, alphaAlongY ? null : alphaGradient, flip: false);
        Shares(ref rowShares, ys, rows, colorAlongY ? colorGradient : null, alphaAlongY ? alphaGradient : null, flip: true);

        // Each column's vertex with its x, its uv's x and its share; a row fills in its y and ORs in its own share.
        var r = g.RectTransform.Rect;
        if (columnVertices.Length < cols) columnVertices = new UIVertex[xs.Length];
        var column = columnVertices.AsSpan(0, cols);
        for (int col = 0; col < column.Length; col++)
            column[col] = new UIVertex(new Vector3(r.X + xs[col] * r.Width, 0f, 0f), columnShares[col], new Vector2(xs[col], 0f));
        var v = mesh.SetGrid(cols, rows);
        int k = 0;
        for (int row = 0; row < rows; row++)
        {
            float y = ys[row], py = r.Y + y * r.Height;
            uint rowShare = Unsafe.BitCast<Rgba8, uint>(rowShares[row]);
            var line = v.Slice(k, cols);
            k += cols;
            for (int col = 0; col < line.Length; col++)
            {
                ref var d = ref line[col];
                d = column[col];
                d.Position.Y = py;
                d.Uv.Y = y;
                d.Color = Unsafe.BitCast<uint, Rgba8>(Unsafe.BitCast<Rgba8, uint>(d.Color) | rowShare);
            }
        }
    }

    // 0, the key times of the gradients given (merged, ascending, each time once), 1.
    static int Lines(ref float[] lines, Gradient? colors, Gradient? alphas)
    {
        int nc = colors?.ColorKeyCount ?? 0, na = alphas?.AlphaKeyCount ?? 0;
        if (lines.Length < nc + na + 2) lines = new float[nc + na + 2];
        int n = 0, ic = 0, ia = 0;
        lines[n++] = 0f;
        while (ic < nc || ia < na)
        {
            float t;
            if (ia >= na || (ic < nc && colors!.ColorKeyTime(ic) <= alphas!.AlphaKeyTime(ia))) t = colors!.ColorKeyTime(ic++);
            else t = alphas!.AlphaKeyTime(ia++);
            if (t > lines[n - 1] && t < 1f) lines[n++] = t;
        }
        lines[n++] = 1f;
        return n;
    }

    // Along y the gradients run from the top (1 - y).
    static void Shares(ref Rgba8[] shares, float[] lines, int count, Gradient? colors, Gradient? alphas, bool flip)
    {
        if (shares.Length < count) shares = new Rgba8[lines.Length];
        for (int i = 0; i < count; i++)
        {
            float t = flip ? 1f - lines[i] : lines[i];
            var s = default(Rgba8);
            if (colors is not null)
            {
                var c = colors.EvaluateColor(t);
                s.R = Byte(c.R); s.G = Byte(c.G); s.B = Byte(c.B);
            }
            if (alphas is not null) s.A = Byte(alphas.EvaluateAlpha(t));
            shares[i] = s;
        }
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
