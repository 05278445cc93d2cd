using Mirefen.Engine.Running;

namespace Mirefen.Engine.UI;

/// <summary>
/// The on-screen keyboard of a focused text input. On the desktop the physical keyboard types and this
/// object only mirrors the field's text (scripts and fields read and write <see cref="text"/> as they would on
/// a phone); a field opens it when it gains focus and closes it when it loses focus. Each loop has its
/// own (<see cref="ScreenKeyboardState"/>).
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

    private static ScreenKeyboardState Now => RunState.Current.Part<ScreenKeyboardState>();

    /// <summary>The keyboard last opened (null before any), as a phone has one keyboard at a time.</summary>
    public static ScreenKeyboard? current => Now.Current;

    /// <summary>Whether the phone's text line above the keyboard is hidden (the field shows the text itself).</summary>
    public static bool hideInput
    {
        get => Now.HideInput;
        set => Now.HideInput = value;
    }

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
        var state = Now;
        if (state.Current is { } shown) shown.active = false;
        state.Current = new ScreenKeyboard(text ?? "", multiline);
        return state.Current;
    }

    public void Close()
    {
        active = false;
        var state = Now;
        if (state.Current == this) state.Current = null;
    }
}

/// <summary>One loop's on-screen keyboard: the one open, and whether its text line is hidden (a setting the next loop keeps).</summary>
public sealed class ScreenKeyboardState : IRunSetting
{
    public ScreenKeyboard? Current { get; internal set; }

    public bool HideInput { get; set; }

    object IRunSetting.CopyForNewRun() => new ScreenKeyboardState { HideInput = HideInput };
}
