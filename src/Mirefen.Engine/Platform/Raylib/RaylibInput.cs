using System.Numerics;
using Mirefen.Engine.Input;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Touch points beyond the first become fingers 1 and up. Raylib reports the first touch as the mouse
/// (and, on the desktop, the held mouse as touch point 0), so point 0 is left to the mouse's finger 0.
/// </summary>
internal sealed class TouchPoints
{
    private readonly int[] _fingerOfId = new int[InputState.MaxFingers];
    private readonly int[] _idOfFinger = new int[InputState.MaxFingers];
    private readonly Vector2[] _positionOfFinger = new Vector2[InputState.MaxFingers];
    private readonly bool[] _seen = new bool[InputState.MaxFingers];

    public TouchPoints() => Array.Fill(_idOfFinger, -1);

    public void Collect(InputQueue queue)
    {
        Array.Clear(_seen);
        var count = Math.Min(RaylibApi.GetTouchPointCount(), InputState.MaxFingers);
        for (var i = 1; i < count; i++)
        {
            var id = RaylibApi.GetTouchPointId(i);
            var position = RaylibApi.GetTouchPosition(i);
            var finger = FingerOf(id);
            if (finger < 0)
            {
                finger = FreeFinger();
                if (finger < 0) continue;
                _idOfFinger[finger] = id;
                queue.Add(InputEvent.Press(finger, position));
            }
            else if (position != _positionOfFinger[finger]) queue.Add(InputEvent.Move(finger, position));
            _positionOfFinger[finger] = position;
            _seen[finger] = true;
        }
        for (var finger = 1; finger < InputState.MaxFingers; finger++)
        {
            if (_idOfFinger[finger] < 0 || _seen[finger]) continue;
            queue.Add(InputEvent.Release(finger, _positionOfFinger[finger]));
            _idOfFinger[finger] = -1;
        }
    }

    private int FingerOf(int id)
    {
        for (var finger = 1; finger < InputState.MaxFingers; finger++)
            if (_idOfFinger[finger] == id) return finger;
        return -1;
    }

    // Finger 1 is left to the mirrored second finger of the mouse when touches are few.
    private int FreeFinger()
    {
        for (var finger = 2; finger < InputState.MaxFingers; finger++)
            if (_idOfFinger[finger] < 0) return finger;
        return _idOfFinger[1] < 0 ? 1 : -1;
    }
}

/// <summary>The keyboard: key downs, repeats and ups of the keys the engine names, then the typed characters.</summary>
internal static class RaylibKeys
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    // The keys raylib queued as pressed since the last frame, by raylib key code (reused: no allocation a frame).
    private static readonly bool[] Queued = new bool[512];

    public static void Collect(InputQueue queue)
    {
        // The window's key state is sampled once a frame, so a key pressed and released between two frames
        // leaves no trace in it; raylib's queue of pressed keys still holds it. Such a key gets a down and an
        // up in this frame, as a click faster than a frame does.
        Array.Clear(Queued);
        for (var k = RaylibApi.GetKeyPressed(); k != 0; k = RaylibApi.GetKeyPressed())
            if ((uint)k < (uint)Queued.Length) Queued[k] = true;
        foreach (var (key, raylib) in Map)
        {
            if (RaylibApi.IsKeyPressed(raylib)) queue.Add(InputEvent.KeyDown(key));
            else if (RaylibApi.IsKeyPressedRepeat(raylib)) queue.Add(InputEvent.KeyRepeat(key));
            if (RaylibApi.IsKeyReleased(raylib)) queue.Add(InputEvent.KeyUp(key));
            else if (Queued[(int)raylib] && !RaylibApi.IsKeyDown(raylib) && !RaylibApi.IsKeyPressed(raylib))
            {
                queue.Add(InputEvent.KeyDown(key));
                queue.Add(InputEvent.KeyUp(key));
            }
        }
        for (var c = RaylibApi.GetCharPressed(); c != 0; c = RaylibApi.GetCharPressed()) queue.Add(InputEvent.Text(c));
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
