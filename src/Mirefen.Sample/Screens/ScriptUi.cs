using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Host.Presentation;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Presentation.Layout;
using Mirefen.Host.Presentation.Widgets;
using Mirefen.Lua;

namespace Mirefen.Sample.Screens;

/// <summary>
/// Short ways for the sample game's scripts to build screens out of the engine's UI widgets and the host's
/// presentation components: a full-window screen, boxes, labels, buttons, fields, lists and pictures placed
/// by centre position and size in canvas units (1280×720, y downwards). The plain pieces are the host's
/// <see cref="ScreenBuilder"/>; the rest are the sample's own.
/// </summary>
[LuaExpose]
public static class ScriptUi
{
    /// <summary>The design resolution screens are laid out in.</summary>
    public static readonly Vector2 Design = ScreenBuilder.Design;

    /// <summary>
    /// A root object with a canvas stretched over the window, its scaler chosen by <see cref="UIStretch"/> so that
    /// the 1280×720 design always fits; what is placed on it is centred in the window.
    /// </summary>
    public static SceneObject Screen(string name, int sortingOrder) => ScreenBuilder.Screen(name, sortingOrder);

    /// <summary>A rectangle of colour over the whole window, behind what follows.</summary>
    public static Image Backdrop(SceneObject parent, string color)
    {
        var layout = RectLayout.Create("Backdrop", parent).Stretch();
        var image = layout.sceneObject.AddComponent<Image>();
        image.color = Colour(color);
        return image;
    }

    /// <summary>Moves a placed object's anchor to a point of its parent ((1, 0) the top-right corner), keeping its design place.</summary>
    public static void Pin(SceneObject placed, Vector2 anchor) => ScreenBuilder.Pin(placed, anchor);

    /// <summary>The design point of a window point (pixels from the top left) on <paramref name="screen"/>'s canvas.</summary>
    public static Vector2 DesignPoint(SceneObject screen, float x, float y) => ScreenBuilder.DesignPoint(screen, new Vector2(x, y));

    /// <summary>A text field with a placeholder: kind "plain", "emoji" (emoji become tokens on leaving it) or "shield" (emoji refused; the limit counts UTF-8 bytes).</summary>
    public static TextInput Field(SceneObject parent, string name, string kind, string placeholder, float x, float y, float width, float height, float size, int limit)
    {
        var background = Box(parent, name, x, y, width, height, "#FFFFFF");
        var obj = background.sceneObject;
        TextInput field = kind switch
        {
            "emoji" => obj.AddComponent<EmojiInputField>(),
            "shield" => obj.AddComponent<ShieldEmojiInputField>(),
            "plain" => obj.AddComponent<TextInput>(),
            _ => throw new ArgumentException($"field kind \"{kind}\" is not plain, emoji or shield"),
        };
        ScreenBuilder.Dress(field, obj, placeholder, width, height, size, multiLine: false, pictures: kind == "emoji");
        field.characterLimit = Math.Max(0, limit);
        return field;
    }

    /// <summary>A multi-line text area (or a single line) of the plain kind.</summary>
    public static TextInput Input(SceneObject parent, string name, string placeholder, float x, float y, float width, float height, float size, bool multiLine) =>
        ScreenBuilder.Input(parent, name, placeholder, x, y, width, height, size, multiLine);

    /// <summary>A label that draws "[#code]" emoji tokens as pictures.</summary>
    public static EmojiInlineText EmojiLabel(SceneObject parent, string name, string text, float x, float y, float width, float height, float size, string color) =>
        ScreenBuilder.Label<EmojiInlineText>(parent, name, text, x, y, width, height, size, color, TextAlignment.UpperLeft);

    /// <summary>
    /// A vertical scroll view (a dark panel clipping its content) with a scroll bar at its right; children go
    /// on its <c>content</c>, placed from the content's top-left; <see cref="FitContent"/> sizes the content.
    /// </summary>
    public static MyScrollView ScrollList(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var panel = Box(parent, name, x, y, width, height, "#0F1B2DCC");
        var content = RectLayout.Create("Content", panel.sceneObject);
        content.anchorMin = content.anchorMax = Vector2.Zero;
        content.pivot = Vector2.Zero;
        content.size = new Vector2(width - 24, height);
        var track = Box(panel.sceneObject, "Scrollbar", width - 8, height / 2, 10, height - 8, "#FFFFFF22");
        var handle = RectLayout.Create("Handle", track.sceneObject);
        handle.AddComponent<Image>().color = Colour("#FFD966AA");
        var bar = track.sceneObject.AddComponent<Scrollbar>();
        bar.handle = handle;
        var view = panel.sceneObject.AddComponent<MyScrollView>();
        view.content = content;
        view.HookScrollbar(bar, horizontal: false);
        bar.Show(0, 1);
        return view;
    }

    /// <summary>Sizes a scroll view's content to hold its children (their bottom-right corners) and keeps the bar right.</summary>
    public static void FitContent(ScrollView view)
    {
        if (view.content is not { } content) return;
        var size = Vector2.Zero;
        foreach (var child in content.sceneObject.children)
        {
            if (child.GetComponent<RectLayout>() is not { } item) continue;
            size = Vector2.Max(size, item.anchoredPosition + item.size * (Vector2.One - item.pivot));
        }
        content.size = new Vector2(MathF.Max(content.size.X, size.X), size.Y + 8);
        view.ShowScrollbars();
    }

    /// <summary>A box placed by its top-left corner (for list items on a scroll view's content).</summary>
    public static Image Item(SceneObject parent, string name, float left, float top, float width, float height, string color)
    {
        var layout = RectLayout.Create(name, parent);
        layout.anchorMin = layout.anchorMax = Vector2.Zero;
        layout.pivot = Vector2.Zero;
        layout.anchoredPosition = new Vector2(left, top);
        layout.size = new Vector2(width, height);
        var image = layout.sceneObject.AddComponent<Image>();
        image.color = Colour(color);
        return image;
    }

    /// <summary>An image showing an emoji picture of the atlas (a white box when the atlas lacks it).</summary>
    public static Image Picture(SceneObject parent, string name, string code, float x, float y, float width, float height)
    {
        var image = Box(parent, name, x, y, width, height, "#FFFFFF");
        if (EmojiAtlas.Shared is { } atlas && atlas.TryGet(code, out var place)) image.sprite = new Sprite(atlas.texture, place, new Vector2(0.5f, 0.5f));
        return image;
    }

    /// <summary>The emoji picture of a code as a sprite, or nil.</summary>
    public static Sprite? EmojiSprite(string code) =>
        EmojiAtlas.Shared is { } atlas && atlas.TryGet(code, out var place) ? new Sprite(atlas.texture, place, new Vector2(0.5f, 0.5f)) : null;

    /// <summary>Places <paramref name="mover"/> (on a screen's canvas) over <paramref name="over"/> wherever that is drawn now.</summary>
    public static void CoverObject(SceneObject mover, SceneObject over)
    {
        if (mover.GetComponent<RectLayout>() is not { } layout || over.GetComponent<RectLayout>() is not { } target) return;
        var canvas = mover.parent?.GetComponent<Canvas>();
        var scale = canvas?.scale ?? 1;
        var r = target.rect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        layout.anchorMin = layout.anchorMax = new Vector2(0.5f, 0.5f);
        layout.anchoredPosition = (centre - new Vector2(Engine.Settings.Screen.width, Engine.Settings.Screen.height) / 2) / scale;
    }

    /// <summary>
    /// A sprite-sheet player: an image playing emoji pictures of the atlas in order (codes joined by ","), looping.
    /// </summary>
    public static UIMovie Movie(SceneObject parent, string name, string codes, float x, float y, float size, float fps)
    {
        var image = Box(parent, name, x, y, size, size, "#FFFFFF");
        var movie = image.sceneObject.AddComponent<UIMovie>();
        foreach (var code in codes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (EmojiSprite(code) is { } sprite) movie.SpriteFrames.Add(sprite);
        }
        movie.FPS = fps;
        movie.Loop = true;
        movie.AutoPlay = true;
        if (movie.SpriteFrames.Count > 0) image.sprite = movie.SpriteFrames[0];
        image.sceneObject.AddComponent<KeepSize>().size = new Vector2(size, size);
        return movie;
    }

    /// <summary>
    /// A star-shaped button: a mesh drawn through <see cref="UIMesh"/> and a <see cref="UIPolygon"/> hit area of the
    /// same shape, so that only presses inside the star count. Returns the hit area's button.
    /// </summary>
    public static Button StarButton(SceneObject parent, string name, float x, float y, float radius, int points, string color)
    {
        var layout = Place(parent, name, x, y, radius * 2, radius * 2);
        var obj = layout.sceneObject;
        var outline = new Vector2[points * 2];
        for (var i = 0; i < outline.Length; i++)
        {
            var angle = MathF.PI * i / points - MathF.PI / 2;
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            outline[i] = new Vector2(radius + r * MathF.Cos(angle), radius + r * MathF.Sin(angle));
        }
        var mesh = new CanvasMesh
        {
            vertices = [new Vector2(radius, radius), .. outline],
            colors = [Colour("#FFFFFF"), .. outline.Select(_ => Colour(color))],
        };
        var triangles = new List<int>();
        for (var i = 0; i < outline.Length; i++) triangles.AddRange([0, 1 + i, 1 + (i + 1) % outline.Length]);
        mesh.triangles = triangles.ToArray();
        obj.AddComponent<CanvasRenderer>().raycastTarget = false;
        obj.AddComponent<UIMesh>().mesh = mesh;
        obj.AddComponent<Engine.Physics.PolygonCollider2D>().points = outline;
        obj.AddComponent<UIPolygon>();
        var button = obj.AddComponent<Button>();
        return button;
    }

    /// <summary>An underlined label: the text in a child "Label" and a <see cref="UILine"/> under it.</summary>
    public static UILine Underlined(SceneObject parent, string name, string text, float x, float y, float width, float height, float size, string color)
    {
        var holder = Place(parent, name, x, y, width, height).sceneObject;
        var label = Label(holder, "Label", text, width / 2, height / 2, width, height, size, color);
        label.alignment = TextAlignment.MiddleLeft;
        label.wrap = false;
        var line = holder.AddComponent<UILine>();
        line.textName = "Label";
        // The copy's underscores already sit on the label's baseline, under its letters: lifting them by the
        // offset derived from the font size would draw the line through the text's top.
        line.y = 0;
        return line;
    }

    /// <summary>Adds a component by its registered name ("UICanDrag", "UIRotation", …) and returns it.</summary>
    public static Component AddComponent(SceneObject target, string typeName)
    {
        var component = ComponentTypes.Create(typeName) ?? throw new ArgumentException($"no component type \"{typeName}\"");
        return target.AddComponent(component);
    }

    /// <summary>A coloured rectangle ("#RRGGBB" or "#RRGGBBAA").</summary>
    public static Image Box(SceneObject parent, string name, float x, float y, float width, float height, string color) =>
        ScreenBuilder.Box(parent, name, x, y, width, height, color);

    public static Text Label(SceneObject parent, string name, string text, float x, float y, float width, float height, float size, string color) =>
        ScreenBuilder.Label(parent, name, text, x, y, width, height, size, color);

    /// <summary>A button with a background box and a caption; add click listeners on its onClick.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float width, float height) =>
        ScreenBuilder.Button(parent, name, caption, x, y, width, height);

    /// <summary>Keeps an image at a fixed size whatever its frames' own sizes (a sprite-sheet player resizes it).</summary>
    private sealed class KeepSize : Component
    {
        public Vector2 size;

        protected override void OnLateFrame()
        {
            if (GetComponent<RectLayout>() is { } layout && layout.size != size) layout.size = size;
        }
    }

    private static RectLayout Place(SceneObject parent, string name, float x, float y, float width, float height) =>
        ScreenBuilder.Place(parent, name, x, y, width, height);

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Color(string hex) => ScreenBuilder.Colour(hex);

    private static Rgba Colour(string hex) => ScreenBuilder.Colour(hex);
}
