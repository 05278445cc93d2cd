using Mirefen.Engine.Assets;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>An equipment icon: picture, frame, type, count, and a star row that fills from the right.</summary>
[LuaExpose]
public sealed class Icon_EquipmentSetting : IconTemplate
{
    public int star = 5;

    public Sprite? Equipment { get => GetSprite(0); set => SetSprite(value, 0); }

    public Sprite? Box { get => GetSprite(1); set => SetSprite(value, 1); }

    public Sprite? TypeSprite { get => GetSprite(2); set => SetSprite(value, 2); }

    public int Count { get => GetNumber(3); set => SetNumber(value, 3); }

    public int Star
    {
        get => star;
        set
        {
            star = Math.Clamp(value, 1, 5);
            Child(4).GetComponent<BlueStarSetting>()?.SetCount(value);
        }
    }
}
