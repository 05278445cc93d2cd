namespace Mirefen.Engine.UI;

/// <summary>
/// The on-screen keyboard of a focused text input. On the desktop the physical keyboard types and this
/// object only mirrors the field's text (scripts and fields read and write <see cref="text"/> as they would on
/// a phone); a field opens it when it gains focus and closes it when it loses focus.
/// </summary>
public sealed class ScreenKeyboard
{
    private string _text;

    private ScreenKeyboard(string text, bool multiline)
    {
        _text = text;
        this.multiline = multiline;
        active = true;
    }

    /// <summary>The keyboard last opened (null before any), as a phone has one keyboard at a time.</summary>
    public static ScreenKeyboard? current { get; private set; }

    /// <summary>Whether the phone's text line above the keyboard is hidden (the field shows the text itself).</summary>
    public static bool hideInput { get; set; }

    public bool multiline { get; }

    /// <summary>The keyboard's text; a focused field follows it.</summary>
    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Whether it is shown; false once closed.</summary>
    public bool active { get; set; }

    public static ScreenKeyboard Open(string text, bool multiline = false)
    {
        if (current is { } shown) shown.active = false;
        current = new ScreenKeyboard(text ?? "", multiline);
        return current;
    }

    public void Close()
    {
        active = false;
        if (current == this) current = null;
    }
}
