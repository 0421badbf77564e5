// PrimitiveRenderer: a plain filled shape in the node's XY plane, the flat view of a basic solid:
// a sphere is a disc of diameter 1, a capsule a 1 x 2 rounded bar, a cylinder a 1 x 2 bar seen from the
// side, a cube and a quad a unit square, a plane a 10 x 10 square.
using System.Numerics;

namespace Tern.Engine.Rendering;

public enum PrimitiveShape
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

public sealed class PrimitiveRenderer : Renderer
{
    private const int RoundSegments = 32;

    private PrimitiveShape _shape = PrimitiveShape.Cube;
    private Vector2[] _outline = Outline(PrimitiveShape.Cube);
    private MeshVertex[] _vertices = [];
    private int[] _indices = [];

    public PrimitiveShape Shape
    {
        get => _shape;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), (int)value, "primitive shapes run from 0 (sphere) to 5 (quad)");
            _shape = value;
            _outline = Outline(value);
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>A new object named after the shape, drawn by a renderer of it.</summary>
    public static SceneObject Create(PrimitiveShape shape)
    {
        if (!Enum.IsDefined(shape)) throw new ArgumentOutOfRangeException(nameof(shape), (int)shape, "primitive shapes run from 0 (sphere) to 5 (quad)");
        var o = new SceneObject(shape.ToString());
        o.AddComponent<PrimitiveRenderer>().Shape = shape;
        return o;
    }

    /// <summary>The shape's outline in local units, counter-clockwise around the node.</summary>
    public static Vector2[] Outline(PrimitiveShape shape)
    {
        switch (shape)
        {
            case PrimitiveShape.Sphere:
            {
                var p = new Vector2[RoundSegments];
                for (int i = 0; i < p.Length; i++)
                {
                    float a = MathF.Tau * i / p.Length;
                    p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
                }
                return p;
            }
            case PrimitiveShape.Capsule:
            {
                // Two half discs of radius 0.5 at y = ±0.5.
                int half = RoundSegments / 2;
                var p = new Vector2[(half + 1) * 2];
                for (int i = 0; i <= half; i++)
                {
                    float a = MathF.PI * i / half;
                    p[i] = new Vector2(MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
                    p[half + 1 + i] = new Vector2(-MathF.Cos(a) * 0.5f, -0.5f - MathF.Sin(a) * 0.5f);
                }
                return p;
            }
            case PrimitiveShape.Cylinder: return Box(0.5f, 1f);
            case PrimitiveShape.Plane: return Box(5f, 5f);
            default: return Box(0.5f, 0.5f);
        }
    }

    private static Vector2[] Box(float hx, float hy) => [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];

    public override bool TryGetBounds(out Rect? bounds)
    {
        var m = Node.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in _outline)
        {
            var w = Vector3.Transform(new Vector3(q, 0f), m);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
        }
        bounds = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    public override void Render(RenderContext context)
    {
        // A fan from the centre: every outline here is convex.
        int n = _outline.Length;
        if (_vertices.Length != n + 1)
        {
            _vertices = new MeshVertex[n + 1];
            _indices = new int[n * 3];
        }
        var m = Node.LocalToWorldMatrix;
        Rgba8 colour = Color;
        _vertices[0] = new MeshVertex(context.ToList(Vector3.Transform(Vector3.Zero, m)), new Vector2(0.5f, 0.5f), colour);
        for (int i = 0; i < n; i++)
        {
            var q = _outline[i];
            _vertices[i + 1] = new MeshVertex(context.ToList(Vector3.Transform(new Vector3(q, 0f), m)), q + new Vector2(0.5f, 0.5f), colour);
            _indices[i * 3] = 0;
            _indices[i * 3 + 1] = i + 1;
            _indices[i * 3 + 2] = (i + 1) % n + 1;
        }
        context.List.AddMesh(null, _vertices, _indices, DrawMaterial);
    }
}
