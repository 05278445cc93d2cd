using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>Sets one sorting order on the renderers of an object and of its active descendants.</summary>
internal static class Renderers
{
    public static void SetOrder(SceneObject obj, int order)
    {
        foreach (var r in obj.GetComponents<Renderer>()) r.sortingOrder = order;
        foreach (var child in obj.children)
        {
            if (child.activeInHierarchy) SetOrder(child, order);
        }
    }
}
