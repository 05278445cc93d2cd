using Mirefen.Engine.Assets;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>A hero icon: picture, frame, level, races and profession, and a row of star marks (shown from the first).</summary>
[LuaExpose]
public sealed class Icon_HeroSetting : IconTemplate
{
    public int star = 5;

    public Sprite? Icon { get => GetSprite(0); set => SetSprite(value, 0); }

    public Sprite? Box { get => GetSprite(1); set => SetSprite(value, 1); }

    public int Level { get => GetNumber(2); set => SetNumber(value, 2); }

    public Sprite? Race1 { get => GetSprite(3, 0); set => SetSprite(value, 3, 0); }

    public bool isDoubleRace
    {
        get => Child(3, 1).activeSelf;
        set => Child(3, 1).SetActive(value);
    }

    public Sprite? Race2
    {
        get => isDoubleRace ? GetSprite(3, 1) : null;
        set
        {
            if (isDoubleRace) SetSprite(value, 3, 1);
        }
    }

    public Sprite? Profession { get => GetSprite(3, 2); set => SetSprite(value, 3, 2); }

    /// <summary>Stores the value clamped to 1..5 and shows the first <c>value</c> marks (all above their number, none at 0 or less).</summary>
    public int Star
    {
        get => star;
        set
        {
            star = Math.Clamp(value, 1, 5);
            var marks = Child(4).children;
            foreach (var mark in marks) mark.SetActive(true);
            for (var i = marks.Count - 1; i >= Math.Max(0, value); i--) marks[i].SetActive(false);
        }
    }
}
