using System.Text;
using Mirefen.Engine.Input;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.UI.Typing;

/// <summary>The editing keys a text input reacts to.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    SelectAll,
    Copy,
    Cut,
    Paste,
}

/// <summary>One thing typed in a frame: a character (a whole code point) or an editing key, with or without shift.</summary>
public readonly record struct TypedItem(int Codepoint, EditKey Key, bool IsKey, bool Shift)
{
    public static TypedItem Character(int codepoint) => new(codepoint, default, false, false);

    public static TypedItem Press(EditKey key, bool shift = false) => new(0, key, true, shift);
}

/// <summary>The clipboard text inputs copy to and paste from: the system's in a window, an in-process one headless.</summary>
public interface IClipboard
{
    string GetClipboard();

    void SetClipboard(string text);
}

/// <summary>
/// This frame's typing, read by focused text inputs: the current loop's <see cref="FrameTyping"/>
/// (<see cref="RunState.Current"/>).
/// </summary>
public static class TypingInput
{
    private static FrameTyping Now => RunState.Current.Typing;

    /// <inheritdoc cref="FrameTyping.Queue"/>
    public static QueuedTyping Queue => Now.Queue;

    /// <inheritdoc cref="FrameTyping.Clipboard"/>
    public static IClipboard Clipboard
    {
        get => Now.Clipboard;
        set => Now.Clipboard = value;
    }

    /// <inheritdoc cref="FrameTyping.ThisFrame"/>
    public static IReadOnlyList<TypedItem> ThisFrame => Now.ThisFrame;
}

/// <summary>
/// One loop's typing (<c>run.Typing</c>): the editing keys and typed code points of the engine's input layer
/// (the window's keyboard, or a scripted-input file), in the order they happened, followed by whatever code
/// queued with <see cref="Queue"/>. A new loop starts with nothing typed; a window's clipboard stays.
/// </summary>
public sealed class FrameTyping : IRunSetting
{
    private readonly List<TypedItem> _frame = [];

    private static readonly (Key Key, EditKey Edit)[] Keys =
    [
        (Key.Backspace, EditKey.Backspace), (Key.Delete, EditKey.Delete), (Key.Left, EditKey.Left), (Key.Right, EditKey.Right),
        (Key.Up, EditKey.Up), (Key.Down, EditKey.Down), (Key.Home, EditKey.Home), (Key.End, EditKey.End),
        (Key.Enter, EditKey.Enter), (Key.Escape, EditKey.Escape),
    ];

    private static readonly (Key Key, EditKey Edit)[] ControlKeys =
    [
        (Key.A, EditKey.SelectAll), (Key.C, EditKey.Copy), (Key.X, EditKey.Cut), (Key.V, EditKey.Paste),
    ];

    private IClipboard _clipboard = new MemoryClipboard();

    /// <summary>Typing queued by code (tests, tools); it arrives in the next frame after the devices' typing.</summary>
    public QueuedTyping Queue { get; } = new();

    /// <summary>The clipboard text inputs copy to and paste from; null puts an in-process one back.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new MemoryClipboard();
    }

    /// <summary>What was typed this frame, in order.</summary>
    public IReadOnlyList<TypedItem> ThisFrame => _frame;

    internal void BeginFrame(InputQueue input, FrameInput state)
    {
        _frame.Clear();
        var shift = state.GetKey(Key.LeftShift) || state.GetKey(Key.RightShift);
        var control = state.GetKey(Key.LeftControl) || state.GetKey(Key.RightControl);
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                case InputEventKind.KeyRepeat:
                    foreach (var (key, edit) in Keys)
                    {
                        if (key == e.Key) _frame.Add(TypedItem.Press(edit, shift));
                    }
                    if (control && e.Kind == InputEventKind.KeyDown)
                    {
                        foreach (var (key, edit) in ControlKeys)
                        {
                            if (key == e.Key) _frame.Add(TypedItem.Press(edit, shift));
                        }
                    }
                    break;
                case InputEventKind.Text when !control:
                    _frame.Add(TypedItem.Character(e.CodePoint));
                    break;
            }
        }
        Queue.MoveTo(_frame);
    }

    /// <summary>A new loop starts with nothing typed; a window's clipboard stays, an in-process one starts empty.</summary>
    object IRunSetting.CopyForNewRun() => new FrameTyping { _clipboard = _clipboard is MemoryClipboard ? new MemoryClipboard() : _clipboard };
}

/// <summary>A run's typing, reached as <c>run.Typing</c>.</summary>
public static class RunStateTyping
{
    extension(RunState run)
    {
        public FrameTyping Typing => run.Part<FrameTyping>();
    }
}

/// <summary>A clipboard inside the process (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private readonly object _gate = new();
    private string _text = "";

    public string GetClipboard()
    {
        lock (_gate) return _text;
    }

    public void SetClipboard(string text)
    {
        lock (_gate) _text = text ?? "";
    }
}

/// <summary>Typing queued by code: each <see cref="Type"/> or <see cref="Press"/> arrives in the next frame.</summary>
public sealed class QueuedTyping
{
    private readonly object _gate = new();
    private readonly List<TypedItem> _pending = [];

    /// <summary>Queues a text, one code point at a time (an unpaired surrogate arrives as itself).</summary>
    public void Type(string text)
    {
        lock (_gate)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    _pending.Add(TypedItem.Character(char.ConvertToUtf32(text[i], text[i + 1])));
                    i++;
                }
                else _pending.Add(TypedItem.Character(text[i]));
            }
        }
    }

    public void Press(EditKey key, bool shift = false)
    {
        lock (_gate) _pending.Add(TypedItem.Press(key, shift));
    }

    public void Clear()
    {
        lock (_gate) _pending.Clear();
    }

    internal void MoveTo(List<TypedItem> frame)
    {
        lock (_gate)
        {
            frame.AddRange(_pending);
            _pending.Clear();
        }
    }
}

/// <summary>Text helpers shared by the text inputs.</summary>
public static class TextUnits
{
    /// <summary>The UTF-16 text of a code point; a lone surrogate value stays one unit.</summary>
    public static string Of(int codepoint) =>
        codepoint is >= 0xD800 and <= 0xDFFF ? ((char)codepoint).ToString() : Rune.IsValid(codepoint) ? char.ConvertFromUtf32(codepoint) : "\uFFFD";

    public static int Utf8Bytes(ReadOnlySpan<char> text)
    {
        var bytes = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < 0x80) bytes += 1;
            else if (c < 0x800) bytes += 2;
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                bytes += 4;
                i++;
            }
            else bytes += 3; // other BMP characters, and lone surrogates as the replacement character
        }
        return bytes;
    }
}
