using Mirefen.Engine.Core;

namespace Mirefen.Engine.Physics;

/// <summary>Registers the colliders and bodies under the names descriptions use for them.</summary>
public static class PhysicsComponents
{
    public static void Register()
    {
        ComponentTypes.Register<BoxCollider>();
        ComponentTypes.Register<SphereCollider>();
        ComponentTypes.Register<CapsuleCollider>();
        ComponentTypes.Register<BoxCollider2D>();
        ComponentTypes.Register<CircleCollider2D>();
        ComponentTypes.Register<PolygonCollider2D>();
        ComponentTypes.Register<Rigidbody>();
        ComponentTypes.Register<Rigidbody2D>();
    }
}
