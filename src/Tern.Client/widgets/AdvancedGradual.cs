// AdvancedGradual: replaces a UI element's mesh by a grid whose rows and columns break at the gradient keys,
// each vertex coloured from the colour and alpha gradients along their own directions.
using System.Numerics;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Widgets;

public sealed class AdvancedGradual : Component, IMeshModifier
{
    public Gradient colorGradient = new();
    public Gradient alphaGradient = new();
    public EScrollDirection colorGradientDir = EScrollDirection.Horizontal;
    public EScrollDirection alphaGradientDir = EScrollDirection.Horizontal;

    readonly List<float> xs = new(8), ys = new(8);

    public void ModifyMesh(UIMesh mesh)
    {
        if (mesh.VertexCount == 0) return;
        if (GetComponent<Graphic>() is not { } g) return;
        xs.Clear(); ys.Clear();
        xs.Add(0f); xs.Add(1f);
        ys.Add(0f); ys.Add(1f);
        bool colorAlongY = colorGradientDir != EScrollDirection.Horizontal;
        bool alphaAlongY = alphaGradientDir != EScrollDirection.Horizontal;
        for (int i = 0; i < colorGradient.ColorKeyCount; i++) Insert(colorAlongY ? ys : xs, colorGradient.ColorKeyTime(i));
        for (int i = 0; i < alphaGradient.AlphaKeyCount; i++) Insert(alphaAlongY ? ys : xs, alphaGradient.AlphaKeyTime(i));

        var r = g.RectTransform.Rect;
        var texture = mesh.Texture;
        var material = mesh.Material;
        mesh.Clear();
        mesh.Texture = texture;
        mesh.Material = material;
        foreach (var y in ys)
            foreach (var x in xs)
            {
                var c = colorGradient.EvaluateColor(colorAlongY ? 1f - y : x);
                var a = alphaGradient.EvaluateAlpha(alphaAlongY ? 1f - y : x);
                var rgba = new Rgba8(Byte(c.R), Byte(c.G), Byte(c.B), Byte(a));
                mesh.AddVertex(new UIVertex(new Vector3(r.X + x * r.Width, r.Y + y * r.Height, 0f), rgba, new Vector2(x, y)));
            }
        int cols = xs.Count;
        for (int row = 0; row + 1 < ys.Count; row++)
            for (int col = 0; col + 1 < cols; col++)
            {
                int a = row * cols + col, b = a + 1, d = a + cols + 1, e = a + cols;
                mesh.AddTriangle(a, b, d);
                mesh.AddTriangle(d, e, a);
            }
    }

    // Ascending, without 0, 1 or a time already there.
    static void Insert(List<float> list, float t)
    {
        if (t == 0f || t == 1f || list.Contains(t)) return;
        int i = 0;
        while (i < list.Count && list[i] < t) i++;
        list.Insert(i, t);
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
