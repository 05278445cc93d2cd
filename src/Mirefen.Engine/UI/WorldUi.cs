using Mirefen.Engine.Core;

namespace Mirefen.Engine.UI;

/// <summary>The world's UI system, reached as <c>world.Ui</c>.</summary>
public static class WorldUi
{
    extension(World world)
    {
        /// <summary>The canvases, their layout, pointer events and draw list.</summary>
        public UiSystem Ui => world.Subsystem<UiSystem>();
    }
}
