using System.Numerics;

namespace Mirefen.Engine.Physics;

/// <summary>
/// Tests on simple polygons (convex or not, either winding) given as their corner points in order:
/// whether a point lies inside, and whether a polygon overlaps another, a circle or a box. The 2-D
/// polygon collider and the UI's polygon hit test both use these.
/// </summary>
public static class Polygon2D
{
    /// <summary>Whether <paramref name="p"/> lies inside the polygon or on its edge (even-odd rule).</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        if (polygon.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if (DistanceToSegmentSquared(p, a, b) <= 1e-10f) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether two polygons share any point: an edge of one crosses an edge of the other, or one holds the other.</summary>
    public static bool Overlaps(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3) return false;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        {
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsIntersect(a[j], a[i], b[l], b[k])) return true;
        }
        return Contains(a, b[0]) || Contains(b, a[0]);
    }

    /// <summary>Whether the polygon and the circle share any point.</summary>
    public static bool OverlapsCircle(ReadOnlySpan<Vector2> polygon, Vector2 center, float radius)
    {
        if (polygon.Length < 3) return false;
        if (Contains(polygon, center)) return true;
        var r2 = radius * radius;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            if (DistanceToSegmentSquared(center, polygon[j], polygon[i]) <= r2) return true;
        return false;
    }

    /// <summary>Whether the polygon and the axis-aligned box (<paramref name="min"/>, <paramref name="max"/>) share any point.</summary>
    public static bool OverlapsBox(ReadOnlySpan<Vector2> polygon, Vector2 min, Vector2 max)
    {
        Span<Vector2> box = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        return Overlaps(polygon, box);
    }

    public static float DistanceToSegmentSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length2 = ab.LengthSquared();
        var t = length2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0, 1) : 0;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Whether segments p1–p2 and q1–q2 share a point (touching and overlapping collinear segments count).</summary>
    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var d1 = Cross(q2 - q1, p1 - q1);
        var d2 = Cross(q2 - q1, p2 - q1);
        var d3 = Cross(p2 - p1, q1 - p1);
        var d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2)) ||
               (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y);
}
