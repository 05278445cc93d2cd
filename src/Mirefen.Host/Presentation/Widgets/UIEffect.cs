using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>Gives every renderer on its object and its active descendants one sorting order, when enabled.</summary>
[LuaExpose]
public sealed class UIEffect : Component
{
    public int order;

    protected override void OnEnable() => Renderers.SetOrder(sceneObject, order);
}
