using System.Globalization;
using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Presentation.Layout;

namespace Mirefen.Host.Presentation;

/// <summary>
/// Builds screens out of the engine's UI widgets: a full-window screen, boxes, labels, buttons and text
/// areas placed by centre position and size in canvas units (1280×720, y downwards). The host's own panels
/// (the log viewer's Lua console) are made with it, and a game's screen helpers build on it.
/// </summary>
public static class ScreenBuilder
{
    /// <summary>The design resolution screens are laid out in.</summary>
    public static readonly Vector2 Design = new(1280, 720);

    /// <summary>
    /// A root object with a canvas stretched over the window, its scaler chosen by <see cref="UIStretch"/> so that
    /// the 1280×720 design always fits; what is placed on it is centred in the window.
    /// </summary>
    public static SceneObject Screen(string name, int sortingOrder)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.layout.Stretch();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<UIStretch>().Calculate();
        return root;
    }

    /// <summary>Moves a placed object's anchor to a point of its parent ((1, 0) the top-right corner), keeping its design place.</summary>
    public static void Pin(SceneObject placed, Vector2 anchor)
    {
        if (placed.GetComponent<RectLayout>() is not { } layout) return;
        var designPoint = layout.anchoredPosition + layout.anchorMin * Design;
        layout.anchorMin = layout.anchorMax = anchor;
        layout.anchoredPosition = designPoint - anchor * Design;
    }

    /// <summary>A multi-line text area (or a single line) of the plain kind.</summary>
    public static TextInput Input(SceneObject parent, string name, string placeholder, float x, float y, float width, float height, float size, bool multiLine)
    {
        var background = Box(parent, name, x, y, width, height, "#FFFFFF");
        var field = background.sceneObject.AddComponent<TextInput>();
        Dress(field, background.sceneObject, placeholder, width, height, size, multiLine);
        return field;
    }

    /// <summary>
    /// Gives a text field on <paramref name="obj"/> its clip, placeholder and shown text; a field with
    /// <paramref name="pictures"/> shows the emoji tokens it made on losing focus as pictures.
    /// </summary>
    public static void Dress(TextInput field, SceneObject obj, string placeholder, float width, float height, float size, bool multiLine, bool pictures = false)
    {
        obj.AddComponent<RectClip>();
        var hint = Label(obj, "Placeholder", placeholder, width / 2, height / 2, width - 24, height - 8, size, "#8A8A8A");
        Text shown = pictures ? Label<EmojiInlineText>(obj, "Text", "", width / 2, height / 2, width - 24, height - 8, size, "#1B2A41", TextAlignment.UpperLeft)
            : Label(obj, "Text", "", width / 2, height / 2, width - 24, height - 8, size, "#1B2A41");
        hint.alignment = shown.alignment = multiLine ? TextAlignment.UpperLeft : TextAlignment.MiddleLeft;
        shown.wrap = multiLine;
        field.lineType = multiLine ? LineType.MultiLineNewline : LineType.SingleLine;
        field.placeholder = hint;
        field.textComponent = shown;
        field.text = field.text; // shows the placeholder state at once
    }

    /// <summary>A coloured rectangle ("#RRGGBB" or "#RRGGBBAA").</summary>
    public static Image Box(SceneObject parent, string name, float x, float y, float width, float height, string color)
    {
        var layout = Place(parent, name, x, y, width, height);
        var image = layout.sceneObject.AddComponent<Image>();
        image.color = Colour(color);
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float x, float y, float width, float height, float size, string color) =>
        Label<Text>(parent, name, text, x, y, width, height, size, color, TextAlignment.MiddleCenter);

    /// <summary>A label of any text kind (an emoji text, for one), not hit by the pointer.</summary>
    public static T Label<T>(SceneObject parent, string name, string text, float x, float y, float width, float height, float size, string color, TextAlignment alignment)
        where T : Text, new()
    {
        var layout = Place(parent, name, x, y, width, height);
        var label = layout.sceneObject.AddComponent<T>();
        label.text = text;
        label.fontSize = size;
        label.color = Colour(color);
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with a background box and a caption; add click listeners on its onClick.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float width, float height)
    {
        var background = Box(parent, name, x, y, width, height, "#3C78D8");
        // One button style for every screen: a lit top edge and a shaded bottom edge give the face some depth.
        Box(background.sceneObject, "Shine", width / 2, 2, width, 4, "#FFFFFF40").raycastTarget = false;
        Box(background.sceneObject, "Edge", width / 2, height - 3, width, 6, "#12305E99").raycastTarget = false;
        Label(background.sceneObject, "Caption", caption, width / 2, height / 2, width, height, height * 0.5f, "#FFFFFF");
        var button = background.sceneObject.AddComponent<Button>();
        button.target = background;
        return button;
    }

    /// <summary>
    /// Places by centre and size in design units. On a screen's canvas the design is centred in the window
    /// (whatever the window's shape); inside another object, positions are from its top-left.
    /// </summary>
    public static RectLayout Place(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var layout = RectLayout.Create(name, parent);
        var onCanvas = parent.GetComponent<Canvas>() is not null;
        layout.anchorMin = layout.anchorMax = onCanvas ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        layout.pivot = new Vector2(0.5f, 0.5f);
        layout.anchoredPosition = onCanvas ? new Vector2(x, y) - Design / 2 : new Vector2(x, y);
        layout.size = new Vector2(width, height);
        return layout;
    }

    /// <summary>
    /// The design point (as <see cref="Place"/> takes it) of a window point in pixels from the top left, on the
    /// canvas of <paramref name="screen"/>: what a camera's screen point becomes for a label placed over it.
    /// </summary>
    public static Vector2 DesignPoint(SceneObject screen, Vector2 windowPoint)
    {
        var canvas = screen.GetComponent<Canvas>() ?? throw new ArgumentException($"'{screen.name}' has no canvas", nameof(screen));
        // Worked out from the window now: a screen made this frame has not had its first UI pass yet.
        var (width, height) = (Engine.Settings.Screen.width, Engine.Settings.Screen.height);
        var scale = Canvas.ScaleFor(canvas.scaleMode, canvas.referenceResolution, canvas.matchWidthOrHeight, canvas.scaleFactor, width, height);
        return Design / 2 + (windowPoint - new Vector2(width, height) / 2) / scale;
    }

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA"; anything else is an error naming the text.</summary>
    public static Rgba Colour(string hex)
    {
        var digits = hex.TrimStart('#');
        if (!uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) || digits.Length is not (6 or 8))
            throw new ArgumentException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
