using System.Numerics;

namespace Mirefen.Engine.Input;

public enum TouchPhase : byte
{
    /// <summary>The finger touched down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger lifted this frame (possibly in the frame it touched down).</summary>
    Ended,
}

/// <summary>One finger on the screen in this frame. Positions are window pixels, y down.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, Vector2 pressPosition, TouchPhase phase);

/// <summary>What the UI's pointer events read of one finger in one frame.</summary>
public struct FingerState
{
    public int FingerId;
    public Vector2 Position;
    public bool Down;
    /// <summary>Touched down this frame.</summary>
    public bool Pressed;
    /// <summary>Lifted this frame; with <see cref="Pressed"/> both true the finger tapped within the frame.</summary>
    public bool Released;
    /// <summary>The wheel's turn this frame (finger 0, the mouse, only).</summary>
    public float Scroll;
}
