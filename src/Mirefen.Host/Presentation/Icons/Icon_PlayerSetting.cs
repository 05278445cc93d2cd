using Mirefen.Engine.Assets;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>A player icon: picture, frame and level (the compact "XS" variant has no level).</summary>
[LuaExpose]
public sealed class Icon_PlayerSetting : IconTemplate
{
    public Sprite? Icon { get => GetSprite(0); set => SetSprite(value, 0); }

    public Sprite? Box { get => GetSprite(1); set => SetSprite(value, 1); }

    public int Level
    {
        get => name.Contains("XS", StringComparison.Ordinal) ? -1 : GetNumber(2, 0);
        set
        {
            if (!name.Contains("XS", StringComparison.Ordinal)) SetNumber(value, 2, 0);
        }
    }
}
