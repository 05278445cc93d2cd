using System.Numerics;

namespace Mirefen.Engine.Gui;

/// <summary>A rectangle in window pixels, from the top-left corner.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Green = new(0, 255, 0);
    public static readonly Rgba Yellow = new(255, 235, 4);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
}

/// <summary>How an immediate-mode label or box looks.</summary>
public sealed class GuiStyle
{
    public Rgba TextColor { get; set; } = Rgba.White;

    public int FontSize { get; set; } = 20;

    public Rgba? Background { get; set; }
}
