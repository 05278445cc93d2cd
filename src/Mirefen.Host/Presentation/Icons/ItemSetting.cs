using Mirefen.Engine.Assets;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>An item icon: frame and count.</summary>
[LuaExpose]
public sealed class ItemSetting : IconTemplate
{
    public Sprite? Box { get => GetSprite(1); set => SetSprite(value, 1); }

    public int Count { get => GetNumber(2); set => SetNumber(value, 2); }
}
