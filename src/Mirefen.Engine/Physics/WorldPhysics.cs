using Mirefen.Engine.Core;

namespace Mirefen.Engine.Physics;

/// <summary>The world's physics, reached as <c>world.Physics</c>.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>Colliders, bodies and trigger contacts; stepped by the frame loop at each physics step.</summary>
        public PhysicsWorld Physics => world.Subsystem<PhysicsWorld>();
    }
}
