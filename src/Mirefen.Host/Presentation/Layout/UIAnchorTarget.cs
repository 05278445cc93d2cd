using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Layout;

/// <summary>A named marker inside the UI that a <see cref="UIAnchor"/> places a 3-D object at.</summary>
[LuaExpose]
public sealed class UIAnchorTarget : Component
{
    public string identifier = "";
}
