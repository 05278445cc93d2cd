using Mirefen.Engine.Core;

namespace Mirefen.Engine.UI;

/// <summary>
/// Cuts the drawing and the pointer's hits of everything below its object (and the object's own elements)
/// to the object's rectangle: the viewport of a scroll view, a panel that hides what overflows. Elements
/// wholly outside are not drawn at all.
/// </summary>
public sealed class RectClip : Component
{
}
