using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI.Typesetting;

namespace Mirefen.Engine.UI;

public enum UiCommandKind
{
    /// <summary>A filled rectangle of one colour.</summary>
    Rect,

    /// <summary>A rectangle of a texture (source in texture pixels, rows from the top) tinted by a colour.</summary>
    Quad,

    /// <summary>One line of text: its characters, the top-left of its line box and the font size, in window pixels, with its shaped glyphs.</summary>
    TextRun,

    /// <summary>From here until the matching end, drawing is cut to <see cref="UiCommand.Rect"/> (window pixels).</summary>
    ClipBegin,

    ClipEnd,

    /// <summary>A mesh's triangles: <see cref="UiCommand.Mesh"/>, placed at Rect's X, Y and scaled by its Width, Height, textured when a texture is given.</summary>
    Triangles,
}

/// <summary>One thing the UI asks the backend to draw, in window pixels.</summary>
public readonly record struct UiCommand(
    UiCommandKind Kind,
    GuiRect Rect,
    Rgba Color,
    Texture2D? Texture,
    GuiRect Source,
    string? Text,
    int TextStart,
    int TextLength,
    float FontSize,
    CanvasMesh? Mesh = null,
    ShapedLine? Shaped = null)
{
    public ReadOnlySpan<char> Characters => Text is null ? default : Text.AsSpan(TextStart, TextLength);

    public Vector2 Origin => new(Rect.X, Rect.Y);
}

/// <summary>
/// The frame's UI drawing, in draw order (first drawn first): built from the active UI components after
/// the late per-frame hooks, drawn by the backend beneath the immediate-mode GUI, and kept for tests to
/// read. Commands live in one reused array and text runs point into the components' own strings, so a
/// steady frame adds nothing to the heap.
/// </summary>
public sealed class UiDrawList
{
    private UiCommand[] _commands = new UiCommand[128];

    public int Count { get; private set; }

    public ReadOnlySpan<UiCommand> Commands => _commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void AddRect(GuiRect rect, Rgba color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Add(new UiCommand(UiCommandKind.Rect, rect, color, null, default, null, 0, 0, 0));
    }

    public void AddQuad(GuiRect rect, Texture2D texture, GuiRect source, Rgba color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        Add(new UiCommand(UiCommandKind.Quad, rect, color, texture, source, null, 0, 0, 0));
    }

    /// <summary>
    /// Adds a line of text; <paramref name="lineBox"/> is its box (top-left where its shaped line starts, height
    /// the font size). Without <paramref name="shaped"/> the backend shapes the characters itself.
    /// </summary>
    public void AddText(GuiRect lineBox, string text, int start, int length, float fontSize, Rgba color, ShapedLine? shaped = null)
    {
        if (color.A == 0 || length == 0 || fontSize <= 0) return;
        Add(new UiCommand(UiCommandKind.TextRun, lineBox, color, null, default, text, start, length, fontSize, null, shaped));
    }

    public void BeginClip(GuiRect clip) => Add(new UiCommand(UiCommandKind.ClipBegin, clip, Rgba.White, null, default, null, 0, 0, 0));

    public void EndClip() => Add(new UiCommand(UiCommandKind.ClipEnd, default, Rgba.White, null, default, null, 0, 0, 0));

    /// <summary>Adds a mesh: its vertices (canvas units from <paramref name="origin"/>) times <paramref name="scale"/>, tinted by the colour.</summary>
    public void AddMesh(CanvasMesh mesh, Vector2 origin, Vector2 scale, Texture2D? texture, Rgba color)
    {
        if (color.A == 0 || mesh.triangles.Length < 3) return;
        Add(new UiCommand(UiCommandKind.Triangles, new GuiRect(origin.X, origin.Y, scale.X, scale.Y), color, texture, default, null, 0, 0, 0, mesh));
    }

    /// <summary>The texts of the frame's text runs in draw order, for tests and diagnostics.</summary>
    public List<string> TextRuns()
    {
        var texts = new List<string>();
        foreach (var command in Commands)
        {
            if (command.Kind == UiCommandKind.TextRun) texts.Add(command.Characters.ToString());
        }
        return texts;
    }

    private void Add(in UiCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count++] = command;
    }
}
