using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// Underlines the text of a child with a copy of it made of underscores ("Underline", a child of the text
/// filling its rectangle), as many as fit the text's width, twice as thick when <see cref="bold"/>.
/// </summary>
public sealed class UILine : Component
{
    public const float FromFontSize = -999;

    public string textName = "";

    /// <summary>The underline's vertical offset (local position y); −999 derives it from the font size.</summary>
    public float y = FromFontSize;

    public bool bold;

    /// <summary>The underline made at start, or null.</summary>
    public Text? underline { get; private set; }

    protected override void OnStart()
    {
        var source = sceneObject.FindChild(textName)?.GetComponent<Text>();
        if (source is null) return;
        var copy = new SceneObject("Underline", source.sceneObject);
        var layout = copy.AddComponent<RectLayout>().Stretch();
        var line = copy.AddComponent<Text>();
        line.fontSize = source.fontSize;
        line.color = source.color;
        line.alignment = source.alignment;
        line.wrap = false;
        line.fonts = source.fonts;
        line.raycastTarget = false;
        var offset = y == FromFontSize ? (int)source.fontSize * 9 / 10 : y;
        copy.localPosition = new Vector3(0, offset, 0);
        // The layout places UI objects, not the local position: the offset goes there too (local y is up, window y down).
        layout.anchoredPosition = new Vector2(0, -offset);
        copy.localScale = bold ? new Vector3(1, 2, 1) : Vector3.One;
        line.text = "_";
        var n = (int)Math.Round(source.preferredWidth / line.preferredWidth, MidpointRounding.ToEven);
        if (n >= 2) line.text = new string('_', n);
        underline = line;
    }
}
