/*
 * Picks the shape test for two colliders and runs it on their world-space shapes, which
 * PhysicsWorld refreshes earlier in the same step. The pair is put in shape order, then matched by
 * concrete type, so each combination needs just one arm. 3-D pairs go to Shapes3D, pairs with a
 * polygon to Polygon2D, and the other 2-D pairs are worked out in place.
 */
namespace Mirefen.Engine.Physics;

/// <summary>The exact test for a pair of colliders of one dimension, by their shapes as of this step.</summary>
internal static class Overlaps
{
    public static bool Test(Collider a, Collider b)
    {
        // The arms list box before sphere before capsule, and box before circle before polygon, so
        // the values of shape must rise in that order; a pair left reversed would fall through to
        // false.
        if (a.shape > b.shape) (a, b) = (b, a);
        return (a, b) switch
        {
            (BoxCollider x, BoxCollider y) => Shapes3D.BoxBox(x.WorldMin, x.WorldMax, y.WorldMin, y.WorldMax),
            (BoxCollider x, SphereCollider y) => Shapes3D.BoxSphere(x.WorldMin, x.WorldMax, y.WorldCenter, y.WorldRadius),
            (BoxCollider x, CapsuleCollider y) => Shapes3D.CapsuleBox(y.WorldA, y.WorldB, y.WorldRadius, x.WorldMin, x.WorldMax),
            (SphereCollider x, SphereCollider y) => Shapes3D.SphereSphere(x.WorldCenter, x.WorldRadius, y.WorldCenter, y.WorldRadius),
            (SphereCollider x, CapsuleCollider y) => Shapes3D.CapsuleSphere(y.WorldA, y.WorldB, y.WorldRadius, x.WorldCenter, x.WorldRadius),
            (CapsuleCollider x, CapsuleCollider y) => Shapes3D.CapsuleCapsule(x.WorldA, x.WorldB, x.WorldRadius, y.WorldA, y.WorldB, y.WorldRadius),
            (BoxCollider2D x, BoxCollider2D y) => x.WorldMin.X <= y.WorldMax.X && x.WorldMax.X >= y.WorldMin.X && x.WorldMin.Y <= y.WorldMax.Y && x.WorldMax.Y >= y.WorldMin.Y,
            (BoxCollider2D x, CircleCollider2D y) => System.Numerics.Vector2.DistanceSquared(System.Numerics.Vector2.Clamp(y.WorldCenter, x.WorldMin, x.WorldMax), y.WorldCenter) <= y.WorldRadius * y.WorldRadius,
            (BoxCollider2D x, PolygonCollider2D y) => Polygon2D.OverlapsBox(y.WorldPoints, x.WorldMin, x.WorldMax),
            (CircleCollider2D x, CircleCollider2D y) => System.Numerics.Vector2.DistanceSquared(x.WorldCenter, y.WorldCenter) <= (x.WorldRadius + y.WorldRadius) * (x.WorldRadius + y.WorldRadius),
            (CircleCollider2D x, PolygonCollider2D y) => Polygon2D.OverlapsCircle(y.WorldPoints, x.WorldCenter, x.WorldRadius),
            (PolygonCollider2D x, PolygonCollider2D y) => Polygon2D.Overlaps(x.WorldPoints, y.WorldPoints),
            _ => false,
        };
    }
}
