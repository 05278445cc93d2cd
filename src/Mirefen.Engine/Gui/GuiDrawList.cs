namespace Mirefen.Engine.Gui;

/// <summary>What one immediate-mode draw call asked for.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, GuiRect Rect, Rgba Color, int FontSize, int TextStart, int TextLength);

public enum GuiCommandKind
{
    Box,
    Label,
}

/// <summary>
/// The frame's immediate-mode draw calls, kept in reusable arrays (text copied into one character arena)
/// so that a steady GUI allocates nothing. The backend draws it; a headless test reads it.
/// </summary>
public sealed class GuiDrawList
{
    private GuiCommand[] _commands = new GuiCommand[64];
    private char[] _text = new char[4096];
    private int _textLength;

    public int Count { get; private set; }

    public ReadOnlySpan<GuiCommand> Commands => _commands.AsSpan(0, Count);

    public ReadOnlySpan<char> TextOf(in GuiCommand command) => _text.AsSpan(command.TextStart, command.TextLength);

    public void Clear()
    {
        Count = 0;
        _textLength = 0;
    }

    public void AddBox(GuiRect rect, Rgba color) => Add(new GuiCommand(GuiCommandKind.Box, rect, color, 0, 0, 0));

    public void AddLabel(GuiRect rect, ReadOnlySpan<char> text, Rgba color, int fontSize)
    {
        if (_textLength + text.Length > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + text.Length));
        text.CopyTo(_text.AsSpan(_textLength));
        Add(new GuiCommand(GuiCommandKind.Label, rect, color, fontSize, _textLength, text.Length));
        _textLength += text.Length;
    }

    /// <summary>All label texts of the frame, for tests and diagnostics.</summary>
    public List<string> LabelTexts()
    {
        var texts = new List<string>();
        foreach (var command in Commands)
        {
            if (command.Kind == GuiCommandKind.Label) texts.Add(TextOf(command).ToString());
        }
        return texts;
    }

    private void Add(GuiCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count++] = command;
    }
}
