using System.Globalization;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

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
