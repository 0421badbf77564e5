// Space2D: every enabled shape, the broadphase grid over them, queries by point, box and ray with layer
// masks, and the trigger step. The engine runs Step once a frame after Update and its routines (so after
// the frame's movement) and before LateUpdate: moving bodies advance, shapes follow their nodes, then
// trigger overlaps are found and reported (see IAreaListener for the order).
// Shapes whose bounds cover more than LargeCells grid cells (tile maps, big areas) are kept apart and
// tested by every query instead of filling the grid.
// NOTE: main thread only; queries see shapes where the last step, their enabling or SyncAll left them.
using System.Numerics;

namespace Tern.Engine.Physics2D;

public static class Space2D
{
    static Space2D() => EngineState.RegisterReset(Reset);

    /// <summary>Layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private const int LargeCells = 256;

    private static UniformGrid s_grid = new(1f);
    private static Shape?[] s_slots = new Shape?[64];
    private static int s_slotEnd;
    private static readonly Stack<int> s_freeSlots = new();
    private static readonly List<Shape> s_large = new();
    private static readonly List<MovingBody> s_bodies = new();
    private static int s_count;
    private static int s_stamp;
    private static int s_serial;
    private static Pair[] s_prev = new Pair[64];
    private static Pair[] s_cur = new Pair[64];
    private static int s_prevCount, s_curCount;

    /// <summary>Edge of a broadphase cell in world units (default 1). Setting it re-files every shape.</summary>
    public static float CellSize
    {
        get => s_grid.CellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "cell size must be a positive number");
            s_grid = new UniformGrid(value);
            s_large.Clear();
            for (int i = 0; i < s_slotEnd; i++)
                if (s_slots[i] is { } s) Place(s);
        }
    }

    /// <summary>Number of enabled shapes.</summary>
    public static int ShapeCount => s_count;

    /// <summary>Every enabled shape, in slot order.</summary>
    public static IEnumerable<Shape> AllShapes
    {
        get
        {
            for (int i = 0; i < s_slotEnd; i++)
                if (s_slots[i] is { } s) yield return s;
        }
    }

    internal static void Add(Shape s)
    {
        if (s.slot >= 0) return;
        int slot = s_freeSlots.Count > 0 ? s_freeSlots.Pop() : s_slotEnd++;
        if (slot >= s_slots.Length) Array.Resize(ref s_slots, s_slots.Length * 2);
        s_slots[slot] = s;
        s.slot = slot;
        s.serial = ++s_serial;
        s_count++;
        s.Refresh();
        Place(s);
    }

    internal static void Remove(Shape s)
    {
        if (s.slot < 0) return;
        Unplace(s);
        s_slots[s.slot] = null;
        s_freeSlots.Push(s.slot);
        s.slot = -1;
        s_count--;
    }

    internal static void AddBody(MovingBody b)
    {
        if (!s_bodies.Contains(b)) s_bodies.Add(b);
    }

    internal static void RemoveBody(MovingBody b) => s_bodies.Remove(b);

    private static void Place(Shape s)
    {
        var b = s.bounds;
        s.gx0 = s_grid.Cell(b.XMin);
        s.gy0 = s_grid.Cell(b.YMin);
        s.gx1 = s_grid.Cell(b.XMax);
        s.gy1 = s_grid.Cell(b.YMax);
        long cells = (long)(s.gx1 - s.gx0 + 1) * (s.gy1 - s.gy0 + 1);
        s.inLarge = cells > LargeCells || cells <= 0;
        if (s.inLarge) s_large.Add(s);
        else s_grid.Insert(s.slot, s.gx0, s.gy0, s.gx1, s.gy1);
    }

    private static void Unplace(Shape s)
    {
        if (s.inLarge) s_large.Remove(s);
        else s_grid.Remove(s.slot, s.gx0, s.gy0, s.gx1, s.gy1);
    }

    /// <summary>Brings every shape to its node's current transform.</summary>
    public static void SyncAll()
    {
        for (int i = 0; i < s_slotEnd; i++)
        {
            var s = s_slots[i];
            if (s is null || !s.Refresh()) continue;
            var b = s.bounds;
            if (!s.inLarge && s_grid.Cell(b.XMin) == s.gx0 && s_grid.Cell(b.YMin) == s.gy0 &&
                s_grid.Cell(b.XMax) == s.gx1 && s_grid.Cell(b.YMax) == s.gy1) continue;
            Unplace(s);
            Place(s);
        }
    }

    private static bool Takes(Shape s, int mask) => (mask & (1 << s.SceneObject.Layer)) != 0;

    /// <summary>Appends the shapes on the mask's layers that contain the point; returns how many.</summary>
    public static int QueryPoint(Vector2 point, int layerMask, List<Shape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int found = 0;
        int stamp = ++s_stamp;
        foreach (var slot in s_grid.BucketAt(s_grid.Cell(point.X), s_grid.Cell(point.Y)))
        {
            var s = s_slots[slot]!;
            if (s.stamp == stamp) continue;
            s.stamp = stamp;
            if (Takes(s, layerMask) && Geometry.ContainsPoint(s, point)) { results.Add(s); found++; }
        }
        for (int i = 0; i < s_large.Count; i++)
        {
            var s = s_large[i];
            if (Takes(s, layerMask) && Geometry.ContainsPoint(s, point)) { results.Add(s); found++; }
        }
        return found;
    }

    /// <summary>The first shape on the mask's layers found at the point, or null.</summary>
    public static Shape? FirstAtPoint(Vector2 point, int layerMask)
    {
        int stamp = ++s_stamp;
        foreach (var slot in s_grid.BucketAt(s_grid.Cell(point.X), s_grid.Cell(point.Y)))
        {
            var s = s_slots[slot]!;
            if (s.stamp == stamp) continue;
            s.stamp = stamp;
            if (Takes(s, layerMask) && Geometry.ContainsPoint(s, point)) return s;
        }
        for (int i = 0; i < s_large.Count; i++)
        {
            var s = s_large[i];
            if (Takes(s, layerMask) && Geometry.ContainsPoint(s, point)) return s;
        }
        return null;
    }

    /// <summary>Appends the shapes on the mask's layers that overlap the box; returns how many.</summary>
    public static int QueryBox(Rect box, int layerMask, List<Shape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (box.Width < 0) { box.X += box.Width; box.Width = -box.Width; }
        if (box.Height < 0) { box.Y += box.Height; box.Height = -box.Height; }
        int found = 0;
        int stamp = ++s_stamp;
        int x0 = s_grid.Cell(box.XMin), y0 = s_grid.Cell(box.YMin), x1 = s_grid.Cell(box.XMax), y1 = s_grid.Cell(box.YMax);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 4L * s_slotEnd + LargeCells)
        {
            // A box wider than the crowd: looking at every shape once is cheaper than every cell.
            for (int i = 0; i < s_slotEnd; i++)
                if (s_slots[i] is { } s && Takes(s, layerMask) && Geometry.OverlapsBox(s, box)) { results.Add(s); found++; }
            return found;
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                foreach (var slot in s_grid.BucketAt(x, y))
                {
                    var s = s_slots[slot]!;
                    if (s.stamp == stamp) continue;
                    s.stamp = stamp;
                    if (Takes(s, layerMask) && Geometry.OverlapsBox(s, box)) { results.Add(s); found++; }
                }
        for (int i = 0; i < s_large.Count; i++)
        {
            var s = s_large[i];
            if (Takes(s, layerMask) && Geometry.OverlapsBox(s, box)) { results.Add(s); found++; }
        }
        return found;
    }

    /// <summary>
    /// The nearest shape on the mask's layers along the ray within maxDistance; a shape holding the
    /// origin is hit at distance 0. A zero direction hits nothing.
    /// </summary>
    public static bool CastRay(Vector2 origin, Vector2 direction, float maxDistance, int layerMask, out ShapeHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        var d = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        Shape? best = null;
        float bestT = float.MaxValue;
        int stamp = ++s_stamp;
        for (int i = 0; i < s_large.Count; i++)
        {
            var s = s_large[i];
            s.stamp = stamp;
            if (Takes(s, layerMask) && Geometry.Raycast(s, origin, d, maxDistance, out var t) && t < bestT) { best = s; bestT = t; }
        }
        // Walk the grid cells along the ray, nearest first, until a hit is nearer than the next cell.
        float cell = s_grid.CellSize;
        int cx = s_grid.Cell(origin.X), cy = s_grid.Cell(origin.Y);
        int stepX = d.X > 0 ? 1 : -1, stepY = d.Y > 0 ? 1 : -1;
        float nextX = d.X != 0 ? ((cx + (stepX > 0 ? 1 : 0)) * cell - origin.X) / d.X : float.MaxValue;
        float nextY = d.Y != 0 ? ((cy + (stepY > 0 ? 1 : 0)) * cell - origin.Y) / d.Y : float.MaxValue;
        float dx = d.X != 0 ? cell / MathF.Abs(d.X) : float.MaxValue, dy = d.Y != 0 ? cell / MathF.Abs(d.Y) : float.MaxValue;
        float reach = MathF.Min(maxDistance, FarthestShapeDistance(origin));
        float enter = 0f;
        while (enter <= reach && enter <= bestT)
        {
            foreach (var slot in s_grid.BucketAt(cx, cy))
            {
                var s = s_slots[slot]!;
                if (s.stamp == stamp) continue;
                s.stamp = stamp;
                if (Takes(s, layerMask) && Geometry.Raycast(s, origin, d, maxDistance, out var t) && t < bestT) { best = s; bestT = t; }
            }
            if (nextX < nextY) { enter = nextX; nextX += dx; cx += stepX; }
            else { enter = nextY; nextY += dy; cy += stepY; }
        }
        if (best is null) return false;
        hit = new ShapeHit(best, origin + d * bestT, bestT);
        return true;
    }

    // The ray walk needs no cells past the last shape; the grid's extent is tracked loosely.
    private static float FarthestShapeDistance(Vector2 origin)
    {
        float far = 0f;
        for (int i = 0; i < s_slotEnd; i++)
        {
            if (s_slots[i] is not { inLarge: false } s) continue;
            var b = s.bounds;
            float ex = MathF.Max(MathF.Abs(b.XMin - origin.X), MathF.Abs(b.XMax - origin.X));
            float ey = MathF.Max(MathF.Abs(b.YMin - origin.Y), MathF.Abs(b.YMax - origin.Y));
            far = MathF.Max(far, ex + ey);
        }
        return far + s_grid.CellSize;
    }

    /// <summary>One physics step: bodies move, shapes follow, trigger overlaps are reported.</summary>
    public static void Step(float deltaTime)
    {
        for (int i = 0; i < s_bodies.Count; i++) s_bodies[i].Advance(deltaTime);
        SyncAll();
        FindPairs();
        Deliver();
    }

    private static void FindPairs()
    {
        (s_prev, s_cur) = (s_cur, s_prev);
        s_prevCount = s_curCount;
        s_curCount = 0;
        for (int i = 0; i < s_slotEnd; i++)
        {
            var s = s_slots[i];
            if (s?.body is null) continue;
            int stamp = ++s_stamp;
            s.stamp = stamp;
            if (s.inLarge)
            {
                for (int j = 0; j < s_slotEnd; j++)
                    if (s_slots[j] is { } c && c.stamp != stamp) { c.stamp = stamp; Consider(s, c); }
                continue;
            }
            for (int y = s.gy0; y <= s.gy1; y++)
                for (int x = s.gx0; x <= s.gx1; x++)
                    foreach (var slot in s_grid.BucketAt(x, y))
                    {
                        var c = s_slots[slot]!;
                        if (c.stamp == stamp) continue;
                        c.stamp = stamp;
                        Consider(s, c);
                    }
            for (int j = 0; j < s_large.Count; j++)
            {
                var c = s_large[j];
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                Consider(s, c);
            }
        }
        SortPairs(s_cur, s_curCount);
    }

    // Insertion sort: Array.Sort with a comparer allocates a delegate per call, and the pairs come
    // nearly in order (slot order) anyway.
    private static void SortPairs(Pair[] pairs, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var p = pairs[i];
            int j = i - 1;
            while (j >= 0 && pairs[j].Key > p.Key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
    }

    private static void Consider(Shape s, Shape c)
    {
        if (!(s.IsTrigger || c.IsTrigger)) return;
        if (c.body is not null)
        {
            if (c.body == s.body) return;
            // Both sides move: the pair is found from each; keep it once.
            if (c.serial < s.serial) return;
        }
        if (!Geometry.Overlap(s, c)) return;
        if (s_curCount == s_cur.Length) Array.Resize(ref s_cur, s_cur.Length * 2);
        s_cur[s_curCount++] = s.serial < c.serial ? new Pair(s, c) : new Pair(c, s);
    }

    private static void Deliver()
    {
        if (s_prevCount == 0 && s_curCount == 0) return;
        // Exits, then enters, then stays: each a merge of the two sorted pair lists.
        for (int pass = 0; pass < 3; pass++)
        {
            int i = 0, j = 0;
            while (i < s_prevCount || j < s_curCount)
            {
                long pk = i < s_prevCount ? s_prev[i].Key : long.MaxValue;
                long ck = j < s_curCount ? s_cur[j].Key : long.MaxValue;
                if (pk < ck) { if (pass == 0) Tell(s_prev[i], 0); i++; }
                else if (ck < pk) { if (pass == 1) Tell(s_cur[j], 1); j++; }
                else { if (pass == 2) Tell(s_cur[j], 2); i++; j++; }
            }
        }
        Array.Clear(s_prev, 0, s_prevCount);
    }

    private static void Tell(in Pair p, int kind)
    {
        TellObject(p.A, p.B, kind);
        TellObject(p.B, p.A, kind);
    }

    private static void TellObject(Shape own, Shape other, int kind)
    {
        if (own.IsDestroyed) return;
        var list = own.SceneObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IAreaListener l || !list[i].IsActiveAndEnabled) continue;
            try
            {
                if (kind == 0) l.AreaExited(own, other);
                else if (kind == 1) l.AreaEntered(own, other);
                else l.AreaStayed(own, other);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, list[i], kind == 0 ? "AreaExited" : kind == 1 ? "AreaEntered" : "AreaStayed");
            }
        }
    }

    internal static void Reset()
    {
        s_grid = new UniformGrid(1f);
        Array.Clear(s_slots);
        s_slotEnd = 0;
        s_freeSlots.Clear();
        s_large.Clear();
        s_bodies.Clear();
        s_count = 0;
        s_serial = 0;
        Array.Clear(s_prev);
        Array.Clear(s_cur);
        s_prevCount = s_curCount = 0;
    }

    private readonly struct Pair(Shape a, Shape b)
    {
        public readonly Shape A = a;
        public readonly Shape B = b;
        public readonly long Key = ((long)a.serial << 32) | (uint)b.serial;
    }
}
