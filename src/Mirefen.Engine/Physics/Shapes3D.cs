/*
 * Reduces each overlap question to a squared distance compared with a squared sum of radii, which
 * avoids square roots; two boxes compare their intervals per axis instead. Spheres and capsules
 * measure from a centre or a segment, through the two distance methods at the end. Comparisons
 * include equality, so shapes that just touch overlap. Boxes need min no greater than max on each
 * axis.
 */
using System.Numerics;

namespace Mirefen.Engine.Physics;

/// <summary>Overlap tests of axis-aligned boxes, spheres and capsules (a segment with a radius) in world space.</summary>
public static class Shapes3D
{
    public static bool BoxBox(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb) => Vector3.DistanceSquared(a, b) <= (ra + rb) * (ra + rb);

    /// <summary>
    /// Clamping the centre into the box gives the box's nearest point; a centre already inside
    /// stays put, so its distance is zero.
    /// </summary>
    public static bool BoxSphere(Vector3 min, Vector3 max, Vector3 center, float radius) =>
        Vector3.DistanceSquared(Vector3.Clamp(center, min, max), center) <= radius * radius;

    public static bool CapsuleSphere(Vector3 a, Vector3 b, float rc, Vector3 center, float rs) =>
        DistanceToSegmentSquared(center, a, b) <= (rc + rs) * (rc + rs);

    public static bool CapsuleCapsule(Vector3 a1, Vector3 b1, float r1, Vector3 a2, Vector3 b2, float r2) =>
        SegmentSegmentDistanceSquared(a1, b1, a2, b2) <= (r1 + r2) * (r1 + r2);

    /// <summary>
    /// Capsule against box: the distance from a point of the segment to the box is convex along the
    /// segment, so a golden-section search finds its least value.
    /// </summary>
    public static bool CapsuleBox(Vector3 a, Vector3 b, float radius, Vector3 min, Vector3 max)
    {
        // Because ratio squared equals 1 - ratio, one inner point of the old interval lands on an
        // inner point of the new one, and each pass needs only one new distance. From 0..1 the
        // points are 0.382 and 0.618; keeping the left part moves 0.382 to x2 and puts x1 at
        // 0.236.
        const float ratio = 0.618034f;
        float lo = 0, hi = 1;
        float DistanceAt(float t)
        {
            var p = Vector3.Lerp(a, b, t);
            return Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p);
        }
        float x1 = hi - ratio * (hi - lo), x2 = lo + ratio * (hi - lo);
        float f1 = DistanceAt(x1), f2 = DistanceAt(x2);
        // The interval shrinks by 0.618 a pass and reaches 1e-6 after about 29; 40 is a cap.
        for (var i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - ratio * (hi - lo); f1 = DistanceAt(x1);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + ratio * (hi - lo); f2 = DistanceAt(x2);
            }
        }
        // The search samples only inner points, so the segment's ends are measured separately for
        // when the least distance lies there.
        var best = Math.Min(Math.Min(f1, f2), Math.Min(DistanceAt(0), DistanceAt(1)));
        return best <= radius * radius;
    }

    public static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length2 = ab.LengthSquared();
        // Projects p on the segment and clamps to its ends: with a at 0, b at 4 and p at 6 on one
        // axis, 24 / 16 = 1.5 becomes 1. A zero-length segment uses a, avoiding a division by
        // zero.
        var t = length2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0, 1) : 0;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>The least squared distance between segments p1–q1 and p2–q2 (closest points of two segments).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float epsilon = 1e-12f;
        if (a <= epsilon && e <= epsilon) return r.LengthSquared();
        if (a <= epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                // Parallel segments make the denominator vanish; s then starts at 0 and t is found
                // from it.
                s = denominator > epsilon ? Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    // Once t is clamped to an end, the earlier s is no longer nearest, so that end
                    // is projected back on the first segment.
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
