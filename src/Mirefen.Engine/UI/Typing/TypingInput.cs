using System.Text;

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

/// <summary>
/// Where typed text, editing keys and the clipboard come from. The window reads the physical keyboard;
/// headless runs (tests, scripted input) queue what is typed.
/// </summary>
public interface ITypingSource
{
    /// <summary>Collects what was typed since the last frame; called once at the start of each frame.</summary>
    void BeginFrame(List<TypedItem> frame);

    string GetClipboard();

    void SetClipboard(string text);
}

/// <summary>
/// This frame's typing, read by focused text inputs. The source is the window's keyboard when a window is
/// open, otherwise a queue that tests and scripted input fill.
/// </summary>
public static class TypingInput
{
    private static readonly List<TypedItem> Frame = [];
    private static ITypingSource _source = new QueuedTyping();

    public static ITypingSource Source
    {
        get => _source;
        set => _source = value ?? new QueuedTyping();
    }

    /// <summary>The queue of a headless run (null while a window's keyboard is the source).</summary>
    public static QueuedTyping? Queue => _source as QueuedTyping;

    /// <summary>What was typed this frame, in order.</summary>
    public static IReadOnlyList<TypedItem> ThisFrame => Frame;

    internal static void BeginFrame()
    {
        Frame.Clear();
        _source.BeginFrame(Frame);
    }

    /// <summary>A new frame loop starts: nothing typed yet (a window's keyboard stays the source).</summary>
    internal static void Reset()
    {
        Frame.Clear();
        Queue?.Clear();
    }
}

/// <summary>Typing queued by code: each <see cref="Type"/> or <see cref="Press"/> arrives in the next frame, with an in-process clipboard.</summary>
public sealed class QueuedTyping : ITypingSource
{
    private readonly object _gate = new();
    private readonly List<TypedItem> _pending = [];
    private string _clipboard = "";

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
        lock (_gate)
        {
            _pending.Clear();
            _clipboard = "";
        }
    }

    public void BeginFrame(List<TypedItem> frame)
    {
        lock (_gate)
        {
            frame.AddRange(_pending);
            _pending.Clear();
        }
    }

    public string GetClipboard()
    {
        lock (_gate) return _clipboard;
    }

    public void SetClipboard(string text)
    {
        lock (_gate) _clipboard = text ?? "";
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
