// DrawBatchOrder: an order for a run of draws in which draws that share a texture and material sit
// together, so the backend sends them as one batch. A draw may move back past others only when its
// bounds overlap none of them, so every pair of draws that can touch the same pixel keeps its order and
// the picture is unchanged. Barriers (clip changes) never move and nothing moves across them.
// The search looks back a bounded number of batches and draws, so the cost stays linear in the run.
// Buffers are kept between calls: a steady frame orders without allocating.
using System.Numerics;

namespace Tern.Engine.Rendering;

public sealed class DrawBatchOrder
{
    /// <summary>Key of a draw that is a barrier: it stays in place and splits the run.</summary>
    public const long Barrier = long.MinValue;

    // How far back a draw may look for its batch; beyond this it starts a new one.
    private const int MaxBatchesBack = 8;
    private const int MaxDrawsChecked = 96;

    private int[] _next = new int[256];
    private int[] _batchHead = new int[64], _batchTail = new int[64];
    private long[] _batchKey = new long[64];
    private int _batches;

    /// <summary>
    /// Fills <paramref name="order"/> with the indices 0..keys.Length-1 in drawing order.
    /// <paramref name="bounds"/> gives each draw's extent in any one space shared by the run.
    /// </summary>
    public void Order(ReadOnlySpan<long> keys, ReadOnlySpan<Rect> bounds, Span<int> order)
    {
        int n = keys.Length;
        if (bounds.Length < n || order.Length < n)
            throw new ArgumentException("bounds and order must hold an entry per key");
        if (_next.Length < n) _next = new int[Math.Max(n, _next.Length * 2)];
        int written = 0;
        _batches = 0;
        for (int i = 0; i < n; i++)
        {
            long key = keys[i];
            if (key == Barrier)
            {
                written = Flush(order, written);
                order[written++] = i;
                continue;
            }
            _next[i] = -1;
            int target = FindBatch(key, bounds[i], bounds);
            if (target < 0) AddBatch(key, i);
            else
            {
                _next[_batchTail[target]] = i;
                _batchTail[target] = i;
            }
        }
        Flush(order, written);
    }

    /// <summary>
    /// Where a draw can touch pixels, in its list's space: a quad's corners; a mesh's vertices; for a text, the font's ascent
    /// and descent about each baseline and a quarter of the size beside the advances (for overhangs).
    /// Empty for clips and for texts without glyphs.
    /// </summary>
    public static Rect BoundsOf(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
            {
                float x0 = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
                float y0 = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
                float x1 = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
                float y1 = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
                return Rect.MinMaxRect(x0, y0, x1, y1);
            }
            case DrawCommandKind.Mesh:
                return c.Bounds;
            case DrawCommandKind.Text when c.Layout is { Glyphs.Count: > 0 } layout:
            {
                var glyphs = layout.Glyphs;
                float x0 = float.MaxValue, x1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
                for (int i = 0; i < glyphs.Count; i++)
                {
                    var g = glyphs[i];
                    x0 = MathF.Min(x0, g.X);
                    x1 = MathF.Max(x1, g.X + MathF.Max(g.Advance, 0f));
                    b0 = MathF.Min(b0, g.Baseline);
                    b1 = MathF.Max(b1, g.Baseline);
                }
                var font = layout.Font;
                float em = layout.Size / font.UnitsPerEm;
                float side = 0.25f * layout.Size;
                // Glyph padding beyond the ink is transparent, so the font's own extents are enough.
                float above = 1.1f * em * MathF.Max(font.Ascender, font.UnitsPerEm * 0.8f);
                float below = 1.1f * em * MathF.Max(-font.Descender, font.UnitsPerEm * 0.2f);
                return Transform(Rect.MinMaxRect(x0 - side, b0 - below, x1 + side, b1 + above), c.Transform);
            }
            default:
                return default;
        }
    }

    private static Rect Transform(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    // The batch of the same key that the draw can join without passing anything it overlaps; -1 if none.
    private int FindBatch(long key, Rect r, ReadOnlySpan<Rect> bounds)
    {
        int checkedDraws = 0;
        int stop = Math.Max(0, _batches - MaxBatchesBack);
        for (int b = _batches - 1; b >= stop; b--)
        {
            if (_batchKey[b] == key) return b;
            for (int m = _batchHead[b]; m >= 0; m = _next[m])
            {
                if (++checkedDraws > MaxDrawsChecked || bounds[m].Overlaps(r)) return -1;
            }
        }
        return -1;
    }

    private void AddBatch(long key, int first)
    {
        if (_batches == _batchKey.Length)
        {
            Array.Resize(ref _batchKey, _batches * 2);
            Array.Resize(ref _batchHead, _batches * 2);
            Array.Resize(ref _batchTail, _batches * 2);
        }
        _batchKey[_batches] = key;
        _batchHead[_batches] = first;
        _batchTail[_batches] = first;
        _batches++;
    }

    private int Flush(Span<int> order, int written)
    {
        for (int b = 0; b < _batches; b++)
            for (int m = _batchHead[b]; m >= 0; m = _next[m])
                order[written++] = m;
        _batches = 0;
        return written;
    }
}
