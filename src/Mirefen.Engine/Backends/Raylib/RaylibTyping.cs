using Mirefen.Engine.UI.Typing;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Backends.Raylib;

/// <summary>The window's physical keyboard: typed characters (whole code points, emoji included), editing keys with repeat, and the system clipboard.</summary>
internal sealed class RaylibTyping : ITypingSource
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] Keys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right), (KeyboardKey.Up, EditKey.Up), (KeyboardKey.Down, EditKey.Down),
        (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End), (KeyboardKey.Enter, EditKey.Enter), (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Escape, EditKey.Escape),
    ];

    private static readonly (KeyboardKey Key, EditKey Edit)[] ControlKeys =
    [
        (KeyboardKey.A, EditKey.SelectAll), (KeyboardKey.C, EditKey.Copy), (KeyboardKey.X, EditKey.Cut), (KeyboardKey.V, EditKey.Paste),
    ];

    public void BeginFrame(List<TypedItem> frame)
    {
        var shift = RaylibApi.IsKeyDown(KeyboardKey.LeftShift) || RaylibApi.IsKeyDown(KeyboardKey.RightShift);
        var control = RaylibApi.IsKeyDown(KeyboardKey.LeftControl) || RaylibApi.IsKeyDown(KeyboardKey.RightControl);
        foreach (var (key, edit) in Keys)
        {
            if (RaylibApi.IsKeyPressed(key) || RaylibApi.IsKeyPressedRepeat(key)) frame.Add(TypedItem.Press(edit, shift));
        }
        if (control)
        {
            foreach (var (key, edit) in ControlKeys)
            {
                if (RaylibApi.IsKeyPressed(key)) frame.Add(TypedItem.Press(edit, shift));
            }
        }
        for (var c = RaylibApi.GetCharPressed(); c != 0; c = RaylibApi.GetCharPressed())
        {
            if (!control) frame.Add(TypedItem.Character(c));
        }
    }

    public string GetClipboard() => RaylibApi.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => RaylibApi.SetClipboardText(text ?? "");
}
