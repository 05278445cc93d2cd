using System.Globalization;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>Child access by sibling number, shared by the icon templates.</summary>
public abstract class IconTemplate : Component
{
    protected SceneObject Child(params int[] path)
    {
        var node = sceneObject;
        foreach (var index in path)
        {
            if (index >= node.children.Count) throw new InvalidOperationException($"icon '{name}' has no child {string.Join("/", path)} (its template has fewer children)");
            node = node.children[index];
        }
        return node;
    }

    protected Sprite? GetSprite(params int[] path) => Child(path).GetComponent<Image>()?.sprite;

    protected void SetSprite(Sprite? sprite, params int[] path)
    {
        if (Child(path).GetComponent<Image>() is { } image) image.sprite = sprite;
    }

    /// <summary>A label's text as a decimal integer; any other text is an error.</summary>
    protected int GetNumber(params int[] path)
    {
        var label = Child(path).GetComponent<Text>() ?? throw new InvalidOperationException($"icon '{name}': child {string.Join("/", path)} has no text");
        if (!int.TryParse(label.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"icon '{name}': \"{label.text}\" is not a whole number");
        return value;
    }

    protected void SetNumber(int value, params int[] path)
    {
        if (Child(path).GetComponent<Text>() is { } label) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}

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

/// <summary>An item icon: frame and count.</summary>
[LuaExpose]
public sealed class ItemSetting : IconTemplate
{
    public Sprite? Box { get => GetSprite(1); set => SetSprite(value, 1); }

    public int Count { get => GetNumber(2); set => SetNumber(value, 2); }
}

/// <summary>A row of star marks that fills from the right.</summary>
[LuaExpose]
public sealed class BlueStarSetting : Component
{
    /// <summary>Shows the last <c>count</c> marks (count clamped to 1..5).</summary>
    public void SetCount(int count)
    {
        var n = Math.Clamp(count, 1, 5);
        var marks = sceneObject.children;
        foreach (var mark in marks) mark.SetActive(false);
        for (var i = Math.Max(0, marks.Count - n); i < marks.Count; i++) marks[i].SetActive(true);
    }
}
