using Mirefen.Engine.Graphics;
using Mirefen.Engine.Physics;
using Mirefen.Engine.UI;

namespace Mirefen.Engine;

/// <summary>
/// Puts the engine's own systems into the shared registries once per process: the UI's and physics'
/// describable components, the 3-D scene's asset decoders. The frame loop does it when it is made;
/// code that decodes or describes without a loop calls <see cref="Register"/> itself.
/// </summary>
public static class EngineParts
{
    static EngineParts()
    {
        UiComponents.Register();
        PhysicsComponents.Register();
        GraphicsAssets.Register();
        Graphics.Gltf.GltfAssets.Register();
    }

    /// <summary>Makes sure the registrations have run (the type's initialiser runs them once, thread-safely).</summary>
    public static void Register()
    {
    }
}
