using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>Puts a UI panel (its own canvas, overriding the inherited order) or scene renderers at one sorting order.</summary>
[LuaExpose]
public sealed class UIDepth : Component
{
    public int order;
    public bool isUI;

    protected override void OnStart()
    {
        if (!isUI)
        {
            Renderers.SetOrder(sceneObject, order);
            return;
        }
        var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        Canvas? root = null;
        for (var p = sceneObject.parent; p is not null; p = p.parent) root = p.GetComponent<Canvas>() ?? root;
        canvas.overrideSorting = true;
        if (root is not null) canvas.sortingLayerName = root.sortingLayerName;
        canvas.sortingOrder = order;
    }
}
