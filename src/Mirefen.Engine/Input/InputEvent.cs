using System.Numerics;

namespace Mirefen.Engine.Input;

public enum InputEventKind : byte
{
    /// <summary>A finger (or the mouse button, finger 0) touches down at a position.</summary>
    Press,
    /// <summary>A finger, or the mouse with or without its button, moves to a position.</summary>
    Move,
    /// <summary>A finger lifts (or the mouse button is let go) at a position.</summary>
    Release,
    /// <summary>The mouse wheel turns; positive scrolls up.</summary>
    Wheel,
    KeyDown,
    /// <summary>A held key repeats (the system's typing repeat).</summary>
    KeyRepeat,
    KeyUp,
    /// <summary>One typed character, as a Unicode code point.</summary>
    Text,
}

/// <summary>
/// One thing a device did. Devices and the scripted-input player both produce these; the input system
/// applies them in order at the start of a frame, so a press and a release in one frame both count.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Finger, Vector2 Position, float Amount, Key Key, int CodePoint)
{
    public static InputEvent Press(int finger, Vector2 position) => new(InputEventKind.Press, finger, position, 0, Key.None, 0);

    public static InputEvent Move(int finger, Vector2 position) => new(InputEventKind.Move, finger, position, 0, Key.None, 0);

    public static InputEvent Release(int finger, Vector2 position) => new(InputEventKind.Release, finger, position, 0, Key.None, 0);

    public static InputEvent Wheel(float amount) => new(InputEventKind.Wheel, 0, default, amount, Key.None, 0);

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, 0, default, 0, key, 0);

    public static InputEvent KeyRepeat(Key key) => new(InputEventKind.KeyRepeat, 0, default, 0, key, 0);

    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, 0, default, 0, key, 0);

    public static InputEvent Text(int codePoint) => new(InputEventKind.Text, 0, default, 0, Key.None, codePoint);
}

/// <summary>The input events gathered for the frame about to run. Reused every frame.</summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> _events = new(64);

    public IReadOnlyList<InputEvent> Events => _events;

    public void Add(in InputEvent e) => _events.Add(e);

    /// <summary>Adds every code point of a text (surrogate pairs joined).</summary>
    public void AddText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var codePoint = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            _events.Add(InputEvent.Text(codePoint));
        }
    }

    internal void Clear() => _events.Clear();
}

/// <summary>
/// Turns a sampled state of finger 0 (the mouse as a backend or a test reads it each frame) into the
/// events that changed since the last sample: a press (and, in the same frame, a release), a move, a
/// release, and the wheel. A sample that did not change adds nothing, so scripted input is not undone.
/// </summary>
public sealed class PointerSampler
{
    private PointerState _last;
    private bool _hasLast;

    public void Add(InputQueue queue, in PointerState state)
    {
        var moved = !_hasLast || state.Position != _last.Position;
        if (state.Pressed) queue.Add(InputEvent.Press(0, state.Position));
        // A release with no press behind it: the press came and went between two samples (a quick tap, a
        // click faster than a frame). Both go in, so the frame sees a press and its release: a click.
        else if (state.Released && !_last.Down && !_last.Released) queue.Add(InputEvent.Press(0, state.Position));
        else if (moved) queue.Add(InputEvent.Move(0, state.Position));
        if (state.Released || (_last.Down && !state.Down && !state.Pressed)) queue.Add(InputEvent.Release(0, state.Position));
        if (state.Scroll != 0) queue.Add(InputEvent.Wheel(state.Scroll));
        _last = state;
        _hasLast = true;
    }
}
