using System.Numerics;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.Input;

/// <summary>
/// The frame's input as components and scripts read it: the current loop's <see cref="FrameInput"/>
/// (<see cref="RunState.Current"/>), so two loops in one process each see their own fingers and keys.
/// </summary>
public static class InputState
{
    public const int MaxFingers = 10;

    /// <summary>How far (pixels) finger 0 moves with the second finger key held before finger 1 begins.</summary>
    public const float SecondFingerDragDistance = 8;

    private static FrameInput Now => RunState.Current.Input;

    /// <inheritdoc cref="FrameInput.secondFingerKey"/>
    public static Key secondFingerKey
    {
        get => Now.secondFingerKey;
        set => Now.secondFingerKey = value;
    }

    /// <inheritdoc cref="FrameInput.touchCount"/>
    public static int touchCount => Now.touchCount;

    /// <inheritdoc cref="FrameInput.GetTouch"/>
    public static Touch GetTouch(int index) => Now.GetTouch(index);

    /// <inheritdoc cref="FrameInput.touches"/>
    public static ReadOnlySpan<Touch> touches => Now.touches;

    /// <inheritdoc cref="FrameInput.mousePosition"/>
    public static Vector2 mousePosition => Now.mousePosition;

    /// <inheritdoc cref="FrameInput.mouseScrollDelta"/>
    public static float mouseScrollDelta => Now.mouseScrollDelta;

    /// <inheritdoc cref="FrameInput.GetMouseButton"/>
    public static bool GetMouseButton() => Now.GetMouseButton();

    /// <inheritdoc cref="FrameInput.GetKey"/>
    public static bool GetKey(Key key) => Now.GetKey(key);

    /// <inheritdoc cref="FrameInput.GetKeyDown"/>
    public static bool GetKeyDown(Key key) => Now.GetKeyDown(key);

    /// <inheritdoc cref="FrameInput.GetKeyDownOrRepeat"/>
    public static bool GetKeyDownOrRepeat(Key key) => Now.GetKeyDownOrRepeat(key);

    /// <inheritdoc cref="FrameInput.GetKeyUp"/>
    public static bool GetKeyUp(Key key) => Now.GetKeyUp(key);

    /// <inheritdoc cref="FrameInput.typedCodePoints"/>
    public static IReadOnlyList<int> typedCodePoints => Now.typedCodePoints;

    /// <inheritdoc cref="FrameInput.inputString"/>
    public static string inputString => Now.inputString;

    /// <inheritdoc cref="FrameInput.fingerStates"/>
    public static ReadOnlySpan<FingerState> fingerStates => Now.fingerStates;

    /// <inheritdoc cref="FrameInput.primaryPointer"/>
    public static PointerState primaryPointer => Now.primaryPointer;

    /// <inheritdoc cref="FrameInput.secondFingerActive"/>
    public static bool secondFingerActive => Now.secondFingerActive;
}
