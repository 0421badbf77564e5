// LineRenderer: a polyline of flat segments in the XY plane (path debugging, trails). Width and colour
// run from the start to the end of the line. Joints are not mitred; at debug widths that does not show.
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public class LineRenderer : Renderer
{
    /// <summary>
    /// Only the first _count elements are live points; the rest is spare capacity.
    /// </summary>
    private Vector3[] _positions = [];
    private int _count;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>True: positions are world points; false: they are local to the node.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>
    /// Growing at least doubles the array and zeroes the newly exposed points, so old values do not
    /// come back: going from 3 to 1 and again to 3 leaves points 1 and 2 at zero. Shrinking keeps
    /// the array.
    /// </summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public float Width
    {
        set { StartWidth = value; EndWidth = value; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        // It tests _count, not the array length, to refuse spare slots.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Must come first, as CopyTo throws if the array is too short. An empty span leaves no
        // points.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>
    /// With fewer than two points it returns false, and FrameBuilder then skips the line.
    /// </summary>
    public override bool TryGetBounds(out Rect? bounds)
    {
        bounds = null;
        if (_count < 2) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            var p = World(i);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Quads reach half the width to each side of the line, so widths 0.1 and 0.4 need a margin
        // of 0.2.
        var pad = MathF.Max(StartWidth, EndWidth) * 0.5f;
        bounds = Rect.MinMaxRect(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
        return true;
    }

    /// <summary>
    /// The whole line sorts by its first point, however far the rest extends.
    /// </summary>
    public override Vector3 SortPosition => _count > 0 ? World(0) : Node.Position;

    /// <summary>The material texture drawn along the line, repeated by its tiling and shifted by its offset.</summary>
    public const string MainTexture = "_MainTex";

    public override void Render(RenderContext context)
    {
        // Four points make 3 segments, or 4 when looped, where the modulo below joins point 3 to
        // point 0.
        int segments = Loop ? _count : _count - 1;
        var material = DrawMaterial;
        var texture = material?.GetTexture(MainTexture);
        var scale = material?.GetTextureScale(MainTexture) ?? Vector2.One;
        var offset = material?.GetTextureOffset(MainTexture) ?? Vector2.Zero;
        for (int i = 0; i < segments; i++)
        {
            var a = World(i);
            var b = World((i + 1) % _count);
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            // Normalizing a zero vector would give NaN corners. Points that differ only in Z are
            // skipped here too.
            if (d.LengthSquared() == 0) continue;
            // Progress counts segments, not length: with 4 segments, the second runs from 0.25 to
            // 0.5, so widths 1 to 0 give it 0.75 to 0.5.
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            float w0 = StartWidth + (EndWidth - StartWidth) * t0, w1 = StartWidth + (EndWidth - StartWidth) * t1;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * 0.5f;
            var n0 = new Vector3(n * w0, 0);
            var n1 = new Vector3(n * w1, 0);
            // Each quad has a single colour, taken at its middle, so a gradient over few segments
            // shows steps.
            var colour = Color.LerpUnclamped(StartColor, EndColor, (t0 + t1) * 0.5f);
            var uv = new Rect(offset.X + t0 * scale.X, offset.Y, (t1 - t0) * scale.X, scale.Y);
            context.List.AddQuad(texture, uv,
                context.ToList(a - n0), context.ToList(a + n0), context.ToList(b + n1), context.ToList(b - n1), colour, material);
        }
    }

    /// <summary>
    /// Bounds, sorting and drawing all go through this, so they agree on where the line is.
    /// </summary>
    private Vector3 World(int i) => UseWorldSpace ? _positions[i] : Node.TransformPoint(_positions[i]);
}
