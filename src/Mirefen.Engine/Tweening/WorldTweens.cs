using Mirefen.Engine.Core;

namespace Mirefen.Engine.Tweening;

/// <summary>The world's tweens, reached as <c>world.Tweens</c>.</summary>
public static class WorldTweens
{
    extension(World world)
    {
        /// <summary>The running tweens.</summary>
        public Tweens Tweens => world.Subsystem<Tweens>();
    }
}
