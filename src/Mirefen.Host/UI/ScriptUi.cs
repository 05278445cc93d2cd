using System.Globalization;
using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Lua;

namespace Mirefen.Host.UI;

/// <summary>
/// Short ways for scripts to build screens out of the engine's UI widgets: a full-window screen, boxes,
/// labels and buttons placed by centre position and size in canvas units (1280×720, y downwards).
/// </summary>
[LuaExpose]
public static class ScriptUi
{
    /// <summary>A root object with a canvas stretched over the window.</summary>
    public static SceneObject Screen(string name, int sortingOrder)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.layout.Stretch();
        return root;
    }

    /// <summary>A coloured rectangle ("#RRGGBB" or "#RRGGBBAA").</summary>
    public static Image Box(SceneObject parent, string name, float x, float y, float width, float height, string color)
    {
        var layout = Place(parent, name, x, y, width, height);
        var image = layout.sceneObject.AddComponent<Image>();
        image.color = Colour(color);
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float x, float y, float width, float height, float size, string color)
    {
        var layout = Place(parent, name, x, y, width, height);
        var label = layout.sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = Colour(color);
        label.alignment = TextAlignment.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with a background box and a caption; add click listeners on its onClick.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float width, float height)
    {
        var background = Box(parent, name, x, y, width, height, "#3C78D8");
        Label(background.sceneObject, "Caption", caption, width / 2, height / 2, width, height, height * 0.5f, "#FFFFFF");
        var button = background.sceneObject.AddComponent<Button>();
        button.target = background;
        return button;
    }

    private static RectLayout Place(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var layout = RectLayout.Create(name, parent);
        layout.anchorMin = Vector2.Zero;
        layout.anchorMax = Vector2.Zero;
        layout.pivot = new Vector2(0.5f, 0.5f);
        layout.anchoredPosition = new Vector2(x, y);
        layout.size = new Vector2(width, height);
        return layout;
    }

    private static Rgba Colour(string hex)
    {
        var digits = hex.TrimStart('#');
        if (!uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) || digits.Length is not (6 or 8))
            throw new ArgumentException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
