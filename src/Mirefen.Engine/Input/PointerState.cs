using System.Numerics;

namespace Mirefen.Engine.Input;

/// <summary>The primary pointer (mouse or first touch) in window pixels, as sampled in one frame.</summary>
public struct PointerState
{
    public Vector2 Position;
    public bool Down;
    public bool Pressed;
    public bool Released;
    public float Scroll;
}
