// Geometry: the exact tests between world forms. Main thread only (scratch buffers are shared).
using System.Numerics;

namespace Tern.Engine.Physics2D;

/// <summary>
/// Answers point, overlap and ray questions from the world form stored in each Shape: points,
/// circle or tile grid, plus bounds. Nothing here refreshes that form, so it must be current before
/// a call; Shape's own methods call Refresh first, while Space2D works from its last sync. Overlap
/// tests reject on bounds, then reach Prim, which compares two non-tile forms. A tile grid gets
/// there through TilesOverlap, which hands Prim one solid tile at a time as a four-point polygon.
/// Rays split by form into a circle formula, ChainRay for edges and TilesRay for grids.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Squared distance, so 1e-8 means within 0.0001 units of an edge.
    /// </summary>
    private const float EdgeEpsilonSq = 1e-8f;
    private static readonly Vector2[] s_boxScratch = new Vector2[4];
    /// <summary>
    /// Kept apart from s_boxScratch because OverlapsBox on a tile shape still reads the box corners
    /// there while TilesOverlap rewrites this one for each solid tile.
    /// </summary>
    private static readonly Vector2[] s_tileScratch = new Vector2[4];

    public static bool ContainsPoint(Shape s, Vector2 p)
    {
        switch (s.Form)
        {
            case ShapeForm.Circle:
                return Vector2.DistanceSquared(s.center, p) <= s.radius * s.radius;
            case ShapeForm.Polygon:
                if (!InBounds(s.bounds, p)) return false;
                return PointInPolygon(s.points, s.pointCount, p) || NearChain(s.points, s.pointCount, true, p, EdgeEpsilonSq);
            case ShapeForm.Polyline:
                // A level polyline has bounds of zero height, so without the pad a point 0.00005
                // above it would be rejected before NearChain could measure it.
                return InBounds(s.bounds, p, 1e-4f) && NearChain(s.points, s.pointCount, false, p, EdgeEpsilonSq);
            default:
                // TileAt must come first: it fails outside the grid, so TileSolid is asked only
                // about columns and rows in range.
                return TileAt(s, p, out int c, out int r) && s.TileSolid(c, r);
        }
    }

    public static bool OverlapsBox(Shape s, Rect box)
    {
        if (!s.bounds.Overlaps(box) && !Touches(s.bounds, box)) return false;
        BoxPoints(box, s_boxScratch);
        if (s.Form == ShapeForm.Tiles) return TilesOverlap(s, ShapeForm.Polygon, s_boxScratch, 4, default, 0f, box);
        return Prim(s.Form, s.points, s.pointCount, s.center, s.radius, ShapeForm.Polygon, s_boxScratch, 4, default, 0f);
    }

    public static bool Overlap(Shape a, Shape b)
    {
        if (!a.bounds.Overlaps(b.bounds) && !Touches(a.bounds, b.bounds)) return false;
        // Two tile grids are never tested against each other and count as apart. Otherwise the
        // grid goes first into TilesOverlap, whichever argument it was.
        if (a.Form == ShapeForm.Tiles)
            return b.Form != ShapeForm.Tiles && TilesOverlap(a, b.Form, b.points, b.pointCount, b.center, b.radius, b.bounds);
        if (b.Form == ShapeForm.Tiles)
            return TilesOverlap(b, a.Form, a.points, a.pointCount, a.center, a.radius, a.bounds);
        return Prim(a.Form, a.points, a.pointCount, a.center, a.radius, b.Form, b.points, b.pointCount, b.center, b.radius);
    }

    /// <summary>Distance along the unit direction to the shape's boundary; 0 when the origin is inside.</summary>
    public static bool Raycast(Shape s, Vector2 origin, Vector2 dir, float maxDistance, out float t)
    {
        t = 0f;
        switch (s.Form)
        {
            case ShapeForm.Circle:
            {
                // With a unit dir, the hit solves t² + 2bt + c = 0, and the smaller root is the
                // near side. Origin (-5, 0), centre (0, 0), radius 2, dir (1, 0): c = 21, b = -5,
                // disc = 4, t = 5 - 2 = 3. A dir of another length would give wrong distances.
                var m = origin - s.center;
                float c = m.LengthSquared() - s.radius * s.radius;
                if (c <= 0f) return true;
                float b = Vector2.Dot(m, dir);
                // The origin is outside by now, so a ray heading away from the centre cannot hit.
                if (b > 0f) return false;
                float disc = b * b - c;
                if (disc < 0f) return false;
                t = -b - MathF.Sqrt(disc);
                return t <= maxDistance;
            }
            case ShapeForm.Polygon:
                // Has to precede ChainRay, which would report the edge where the ray leaves the
                // polygon instead of 0.
                if (PointInPolygon(s.points, s.pointCount, origin)) return true;
                return ChainRay(s.points, s.pointCount, true, origin, dir, maxDistance, out t);
            case ShapeForm.Polyline:
                return ChainRay(s.points, s.pointCount, false, origin, dir, maxDistance, out t);
            default:
                return TilesRay(s, origin, dir, maxDistance, out t);
        }
    }

    private static bool InBounds(Rect r, Vector2 p, float pad = 0f) =>
        p.X >= r.XMin - pad && p.X <= r.XMax + pad && p.Y >= r.YMin - pad && p.Y <= r.YMax + pad;

    // Rect.Overlaps is strict; shapes that only touch along an edge still count as meeting.
    private static bool Touches(Rect a, Rect b) =>
        a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;

    private static void BoxPoints(Rect r, Vector2[] into)
    {
        into[0] = new Vector2(r.XMin, r.YMin);
        into[1] = new Vector2(r.XMin, r.YMax);
        into[2] = new Vector2(r.XMax, r.YMax);
        into[3] = new Vector2(r.XMax, r.YMin);
    }

    internal static bool PointInPolygon(Vector2[] pts, int n, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // Flips for each edge crossed to the right of p. Treating one end as strictly above
            // and the other as not counts a shared corner once and skips level edges, so the
            // division never sees b.Y equal to a.Y.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool NearChain(Vector2[] pts, int n, bool closed, Vector2 p, float distSq)
    {
        // A closed chain has one more segment, from the last point back to the first; an open one
        // stops at its last point.
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
            if (SegmentDistanceSq(pts[i], pts[(i + 1) % n], p) <= distSq) return true;
        return false;
    }

    internal static float SegmentDistanceSq(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: a (0, 0), b (4, 0), p (6, 3) gives 1.5,
        // cut to 1, so the squared distance is 4 + 9 = 13. A segment of zero length is measured
        // from a.
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(a + ab * t, p);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal static bool SegmentsMeet(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        // Each segment's ends lie strictly on opposite sides of the other, a true crossing.
        // Touching ends and collinear overlaps give a zero and are settled below.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2)) ||
               (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    /// <summary>
    /// Only a box check, so p must already be known to lie on the line through a and b;
    /// SegmentsMeet calls it only when the cross product is zero.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    private static bool Prim(ShapeForm fa, Vector2[] pa, int na, Vector2 ca, float ra,
                             ShapeForm fb, Vector2[] pb, int nb, Vector2 cb, float rb)
    {
        if (fa == ShapeForm.Circle && fb == ShapeForm.Circle)
            return Vector2.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
        if (fa == ShapeForm.Circle) return CircleChain(ca, ra, fb, pb, nb);
        if (fb == ShapeForm.Circle) return CircleChain(cb, rb, fa, pa, na);
        bool closedA = fa == ShapeForm.Polygon, closedB = fb == ShapeForm.Polygon;
        int sa = closedA ? na : na - 1, sb = closedB ? nb : nb - 1;
        for (int i = 0; i < sa; i++)
        {
            var a0 = pa[i];
            var a1 = pa[(i + 1) % na];
            for (int j = 0; j < sb; j++)
                if (SegmentsMeet(a0, a1, pb[j], pb[(j + 1) % nb])) return true;
        }
        // No edges meet, so the forms are either apart or one lies wholly inside the other, and
        // one point of each is enough to tell. A polyline has no inside, hence the closed checks.
        if (closedB && PointInPolygon(pb, nb, pa[0])) return true;
        return closedA && PointInPolygon(pa, na, pb[0]);
    }

    private static bool CircleChain(Vector2 c, float r, ShapeForm f, Vector2[] pts, int n)
    {
        bool closed = f == ShapeForm.Polygon;
        // Catches a circle lying deep inside the polygon, too far from its edges for NearChain to
        // find.
        if (closed && PointInPolygon(pts, n, c)) return true;
        return NearChain(pts, n, closed, c, r * r);
    }

    private static bool TileAt(Shape s, Vector2 p, out int col, out int row)
    {
        // Floor, not a bare cast: -0.3 would cast to column 0, but floors to -1 and is rejected.
        col = (int)MathF.Floor((p.X - s.tileOrigin.X) / s.tileSize.X);
        row = (int)MathF.Floor((p.Y - s.tileOrigin.Y) / s.tileSize.Y);
        // As uint a negative index becomes huge, so one comparison checks both ends of the range.
        return (uint)col < (uint)s.tileCols && (uint)row < (uint)s.tileRows;
    }

    private static bool TilesOverlap(Shape tiles, ShapeForm f, Vector2[] pts, int n, Vector2 c, float r, Rect otherBounds)
    {
        if (tiles.tileCols == 0 || tiles.tileRows == 0) return false;
        var o = tiles.tileOrigin;
        var sz = tiles.tileSize;
        // Only tiles under the other form's bounds are visited: with origin 0 and tile width 1,
        // bounds from 1.5 to 3.2 give columns 1 to 3. Bounds beyond the grid leave the start above
        // the end, and the loops do not run.
        int c0 = Math.Max(0, (int)MathF.Floor((otherBounds.XMin - o.X) / sz.X));
        int r0 = Math.Max(0, (int)MathF.Floor((otherBounds.YMin - o.Y) / sz.Y));
        int c1 = Math.Min(tiles.tileCols - 1, (int)MathF.Floor((otherBounds.XMax - o.X) / sz.X));
        int r1 = Math.Min(tiles.tileRows - 1, (int)MathF.Floor((otherBounds.YMax - o.Y) / sz.Y));
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++)
            {
                if (!tiles.TileSolid(col, row)) continue;
                var min = o + new Vector2(col * sz.X, row * sz.Y);
                BoxPoints(new Rect(min.X, min.Y, sz.X, sz.Y), s_tileScratch);
                if (Prim(ShapeForm.Polygon, s_tileScratch, 4, default, 0f, f, pts, n, c, r)) return true;
            }
        return false;
    }

    private static bool ChainRay(Vector2[] pts, int n, bool closed, Vector2 o, Vector2 d, float max, out float best)
    {
        best = float.MaxValue;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var e = pts[(i + 1) % n] - a;
            float den = Cross(d, e);
            // Parallel to the ray, or of zero length: no single crossing exists and the division
            // would fail, so this segment adds no hit.
            if (den == 0f) continue;
            var ao = a - o;
            // Solves o + d·t = a + e·u. From (0, 0) along (1, 0), with a (3, -1) and e (0, 2): den
            // = 2, t = 6 / 2 = 3, u = 1 / 2, a hit halfway along the segment.
            float t = Cross(ao, e) / den;
            float u = Cross(ao, d) / den;
            if (t >= 0f && u >= 0f && u <= 1f && t < best) best = t;
        }
        if (best <= max) return true;
        best = 0f;
        return false;
    }

    // Walks the tiles the ray crosses, nearest first.
    private static bool TilesRay(Shape s, Vector2 o, Vector2 d, float max, out float t)
    {
        t = 0f;
        // An empty grid must leave here, since Math.Clamp below throws when its upper limit is -1.
        if (s.tileCols == 0 || s.tileRows == 0) return false;
        var b = s.bounds;
        float tEnter = 0f, tExit = max;
        if (!ClipAxis(o.X, d.X, b.XMin, b.XMax, ref tEnter, ref tExit) || !ClipAxis(o.Y, d.Y, b.YMin, b.YMax, ref tEnter, ref tExit))
            return false;
        var p = o + d * tEnter;
        var sz = s.tileSize;
        // Entering from the right at the far edge of 4 columns floors to 4; the clamp brings it
        // back to 3.
        int col = Math.Clamp((int)MathF.Floor((p.X - s.tileOrigin.X) / sz.X), 0, s.tileCols - 1);
        int row = Math.Clamp((int)MathF.Floor((p.Y - s.tileOrigin.Y) / sz.Y), 0, s.tileRows - 1);
        int stepX = d.X > 0 ? 1 : -1, stepY = d.Y > 0 ? 1 : -1;
        // Distance from o, not from the entry point, to the next column line: origin 0, width 1,
        // column 2, o.X 0.5, d.X 1 gives 2.5. An axis the ray does not move along gets
        // float.MaxValue, so the other is stepped.
        float nextX = d.X != 0 ? (s.tileOrigin.X + (col + (stepX > 0 ? 1 : 0)) * sz.X - o.X) / d.X : float.MaxValue;
        float nextY = d.Y != 0 ? (s.tileOrigin.Y + (row + (stepY > 0 ? 1 : 0)) * sz.Y - o.Y) / d.Y : float.MaxValue;
        float dx = d.X != 0 ? sz.X / MathF.Abs(d.X) : float.MaxValue, dy = d.Y != 0 ? sz.Y / MathF.Abs(d.Y) : float.MaxValue;
        float cur = tEnter;
        while (cur <= tExit)
        {
            // Tested before stepping, so cur is still the distance at which the ray entered this
            // tile.
            if (s.TileSolid(col, row))
            {
                t = cur;
                return true;
            }
            if (nextX < nextY) { cur = nextX; nextX += dx; col += stepX; }
            else { cur = nextY; nextY += dy; row += stepY; }
            // Guards the next TileSolid call; a straight ray that has left the grid cannot come
            // back.
            if ((uint)col >= (uint)s.tileCols || (uint)row >= (uint)s.tileRows) return false;
        }
        return false;
    }

    internal static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        // Parallel to this axis's limits: the ray is between them all along or not at all, and t0
        // and t1 stay as they are.
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        // A negative d meets max first: o 6, d -1, limits 0 and 4 give 6 and 2, swapped to enter
        // at 2 and leave at 6. The range narrows across both axis calls and is empty once t0
        // passes t1.
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
