using System.Numerics;
using Mirefen.Engine.Running;
using Mirefen.Engine.Settings;

namespace Mirefen.Engine.Input;

/// <summary>
/// One loop's input (<c>run.Input</c>, shown as <see cref="InputState"/>), read by components and scripts:
/// the fingers on the screen (the mouse is finger 0),
/// the keys and the typed text. The frame loop applies the frame's <see cref="InputEvent"/>s before any
/// hook runs, so every reader of one frame sees the same state.
/// <para>
/// Dragging finger 0 while <see cref="secondFingerKey"/> (left Control by default) is held adds finger 1,
/// mirrored about the window's centre, so a mouse can pinch: dragging away from the centre spreads the two
/// fingers, towards it brings them together. The key alone, or a click with it held (Ctrl+C in a text
/// field, Ctrl+click), touches nothing: finger 1 begins only once finger 0 has moved
/// <see cref="InputState.SecondFingerDragDistance"/> pixels with both held.
/// </para>
/// </summary>
public sealed class FrameInput
{
    private const int MaxFingers = InputState.MaxFingers;

    private readonly Finger[] Fingers = new Finger[MaxFingers];
    private readonly List<int> PressOrder = new(MaxFingers);
    private readonly Touch[] TouchList = new Touch[MaxFingers];
    private readonly FingerState[] FingerStates = new FingerState[MaxFingers];
    private readonly bool[] Held = new bool[KeyCount];
    private readonly bool[] Downs = new bool[KeyCount];
    private readonly bool[] Repeats = new bool[KeyCount];
    private readonly bool[] Ups = new bool[KeyCount];
    private readonly List<int> Typed = new(16);
    private int _touchCount;
    private int _fingerStateCount;
    private float _wheel;
    private bool _mirroring;
    // Finger 0 is down and the key held, but finger 0 has not yet moved far enough from _mirrorAnchor.
    private bool _mirrorArmed;
    private Vector2 _mirrorAnchor;
    private string? _typedString;

    private static int KeyCount => (int)Key.Grave + 1;

    /// <summary>The key that, held while finger 0 drags, adds the mirrored second finger.</summary>
    public Key secondFingerKey { get; set; } = Key.LeftControl;

    /// <summary>How many fingers touch the screen this frame (including those lifted this frame).</summary>
    public int touchCount => _touchCount;

    /// <summary>The touch at <paramref name="index"/> (0 ≤ index &lt; <see cref="touchCount"/>), in the order the fingers touched down.</summary>
    public Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? TouchList[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The touches of this frame, in the order the fingers touched down.</summary>
    public ReadOnlySpan<Touch> touches => TouchList.AsSpan(0, _touchCount);

    /// <summary>Where finger 0 (the mouse) is, pressed or not.</summary>
    public Vector2 mousePosition => Fingers[0].Position;

    /// <summary>The wheel's turn this frame; positive scrolls up.</summary>
    public float mouseScrollDelta => _wheel;

    /// <summary>Whether the mouse button (finger 0) is held.</summary>
    public bool GetMouseButton() => Fingers[0].Down;

    /// <summary>Whether a key is held.</summary>
    public bool GetKey(Key key) => Held[Index(key)];

    /// <summary>Whether a key went down this frame.</summary>
    public bool GetKeyDown(Key key) => Downs[Index(key)];

    /// <summary>Whether a key went down or repeated this frame: what a text field acts on.</summary>
    public bool GetKeyDownOrRepeat(Key key) => Downs[Index(key)] || Repeats[Index(key)];

    /// <summary>Whether a key went up this frame.</summary>
    public bool GetKeyUp(Key key) => Ups[Index(key)];

    /// <summary>The characters typed this frame as Unicode code points, in order.</summary>
    public IReadOnlyList<int> typedCodePoints => Typed;

    /// <summary>The characters typed this frame as a string.</summary>
    public string inputString => _typedString ??= CodePointsToString(Typed);

    /// <summary>The fingers the UI's pointer events follow this frame: finger 0 always, others while touching.</summary>
    public ReadOnlySpan<FingerState> fingerStates => FingerStates.AsSpan(0, _fingerStateCount);

    /// <summary>Finger 0's state, the primary pointer.</summary>
    public PointerState primaryPointer
    {
        get
        {
            ref readonly var f = ref Fingers[0];
            return new PointerState { Position = f.Position, Down = f.Down, Pressed = f.Pressed, Released = f.Released, Scroll = _wheel };
        }
    }

    public FrameInput() => Publish();

    /// <summary>Applies one frame's events, in order, after forgetting what was only true for the last frame.</summary>
    public void Apply(InputQueue queue)
    {
        BeginFrame();
        var events = queue.Events;
        for (var i = 0; i < events.Count; i++) ApplyOne(events[i]);
        Publish();
    }

    private void BeginFrame()
    {
        for (var id = 0; id < MaxFingers; id++)
        {
            ref var f = ref Fingers[id];
            if (f.Released && !f.Down) PressOrder.Remove(id);
            f.Pressed = f.Released = false;
            f.Delta = Vector2.Zero;
        }
        Array.Clear(Downs);
        Array.Clear(Repeats);
        Array.Clear(Ups);
        Typed.Clear();
        _typedString = null;
        _wheel = 0;
    }

    private void ApplyOne(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Press:
                PressFinger(e.Finger, e.Position);
                if (e.Finger == 0) ArmMirror();
                break;
            case InputEventKind.Move:
                MoveFinger(e.Finger, e.Position);
                if (e.Finger == 0) FollowWithMirror();
                break;
            case InputEventKind.Release:
                if (e.Finger == 0) StopMirror();
                ReleaseFinger(e.Finger, e.Position);
                break;
            case InputEventKind.Wheel:
                _wheel += e.Amount;
                break;
            case InputEventKind.KeyDown:
                if (Held[Index(e.Key)]) break;
                Held[Index(e.Key)] = true;
                Downs[Index(e.Key)] = true;
                if (e.Key == secondFingerKey) ArmMirror();
                break;
            case InputEventKind.KeyRepeat:
                Repeats[Index(e.Key)] = true;
                break;
            case InputEventKind.KeyUp:
                if (!Held[Index(e.Key)]) break;
                Held[Index(e.Key)] = false;
                Ups[Index(e.Key)] = true;
                if (e.Key == secondFingerKey) StopMirror();
                break;
            case InputEventKind.Text:
                if (e.CodePoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Typed.Add(e.CodePoint);
                break;
        }
    }

    /// <summary>Whether the mirrored second finger (finger 1, following finger 0) is on the screen.</summary>
    public bool secondFingerActive => _mirroring;

    // Finger 0 down with the key held: the mirror waits for a drag, measured from here.
    private void ArmMirror()
    {
        if (_mirroring || _mirrorArmed || !Fingers[0].Down || !GetKey(secondFingerKey)) return;
        _mirrorArmed = true;
        _mirrorAnchor = Fingers[0].Position;
    }

    private void FollowWithMirror()
    {
        var pointer = Fingers[0].Position;
        if (_mirroring)
        {
            MoveFinger(1, Mirror(pointer));
            return;
        }
        if (!_mirrorArmed || Vector2.Distance(pointer, _mirrorAnchor) < InputState.SecondFingerDragDistance) return;
        _mirrorArmed = false;
        // A real finger 1 (a touch screen) keeps its place: the mouse does not take it over.
        if (Fingers[1].Down) return;
        _mirroring = true;
        PressFinger(1, Mirror(pointer));
    }

    private void StopMirror()
    {
        _mirrorArmed = false;
        if (!_mirroring) return;
        _mirroring = false;
        ReleaseFinger(1, Fingers[1].Position);
    }

    private static Vector2 Mirror(Vector2 p) => new(Screen.width - p.X, Screen.height - p.Y);

    private void PressFinger(int id, Vector2 position)
    {
        if ((uint)id >= MaxFingers) return;
        ref var f = ref Fingers[id];
        if (f.Down)
        {
            MoveFinger(id, position);
            return;
        }
        f.Delta += position - f.Position;
        f.Position = position;
        f.PressPosition = position;
        f.Down = true;
        f.Pressed = true;
        PressOrder.Remove(id);
        PressOrder.Add(id);
    }

    private void MoveFinger(int id, Vector2 position)
    {
        if ((uint)id >= MaxFingers) return;
        ref var f = ref Fingers[id];
        f.Delta += position - f.Position;
        f.Position = position;
    }

    private void ReleaseFinger(int id, Vector2 position)
    {
        if ((uint)id >= MaxFingers) return;
        ref var f = ref Fingers[id];
        MoveFinger(id, position);
        if (!f.Down) return;
        f.Down = false;
        f.Released = true;
    }

    private void Publish()
    {
        _touchCount = 0;
        for (var i = 0; i < PressOrder.Count; i++)
        {
            var id = PressOrder[i];
            ref readonly var f = ref Fingers[id];
            if (!f.Down && !f.Released) continue;
            var phase = f.Released ? TouchPhase.Ended : f.Pressed ? TouchPhase.Began : f.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            TouchList[_touchCount++] = new Touch(id, f.Position, f.Delta, f.PressPosition, phase);
        }
        _fingerStateCount = 0;
        for (var id = 0; id < MaxFingers; id++)
        {
            ref readonly var f = ref Fingers[id];
            if (id != 0 && !f.Down && !f.Released) continue;
            FingerStates[_fingerStateCount++] = new FingerState
            {
                FingerId = id, Position = f.Position, Down = f.Down, Pressed = f.Pressed, Released = f.Released,
                Scroll = id == 0 ? _wheel : 0,
            };
        }
    }

    private static int Index(Key key) => (uint)key < (uint)KeyCount ? (int)key : 0;

    private static string CodePointsToString(List<int> codePoints)
    {
        if (codePoints.Count == 0) return "";
        var builder = new System.Text.StringBuilder(codePoints.Count);
        foreach (var c in codePoints) builder.Append(char.ConvertFromUtf32(c));
        return builder.ToString();
    }

    private struct Finger
    {
        public Vector2 Position;
        public Vector2 PressPosition;
        public Vector2 Delta;
        public bool Down;
        public bool Pressed;
        public bool Released;
    }
}

/// <summary>A run's input, reached as <c>run.Input</c>.</summary>
public static class RunStateInput
{
    extension(RunState run)
    {
        public FrameInput Input => run.Part<FrameInput>();
    }
}
