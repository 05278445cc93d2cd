using Mirefen.Engine.Core;

namespace Mirefen.Engine.Graphics;

/// <summary>The world's 3-D scene, reached as <c>world.Graphics</c>.</summary>
public static class WorldGraphics
{
    extension(World world)
    {
        /// <summary>Cameras, renderers and lighting of the 3-D scene, and the frame of drawing they make.</summary>
        public SceneGraphics Graphics => world.Subsystem<SceneGraphics>();
    }
}
