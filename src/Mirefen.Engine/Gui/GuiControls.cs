using Mirefen.Engine.Input;

namespace Mirefen.Engine.Gui;

/// <summary>
/// Immediate-mode controls on top of <see cref="ImmediateGui"/>: a button that reports a click and a
/// vertical scroll view that places rows and skips the ones outside it. The frame loop hands in the
/// pointer each frame; a test may set it by hand.
/// </summary>
public static class GuiControls
{
    public static PointerState Pointer;

    private static readonly Rgba ButtonColor = new(60, 60, 70, 230);
    private static readonly Rgba ButtonHover = new(90, 90, 110, 230);

    /// <summary>Draws a button; true in the frame the pointer is pressed on it.</summary>
    public static bool Button(GuiRect rect, ReadOnlySpan<char> text, GuiStyle style)
    {
        var over = rect.Contains(Pointer.Position);
        ImmediateGui.Box(rect, over ? ButtonHover : ButtonColor);
        ImmediateGui.DrawList.AddLabel(new GuiRect(rect.X + 6, rect.Y + (rect.Height - style.FontSize) / 2, rect.Width - 12, style.FontSize), text, style.TextColor, style.FontSize);
        return over && Pointer.Pressed;
    }

    public static bool Button(GuiRect rect, string text, GuiStyle style) => Button(rect, text.AsSpan(), style);
}

/// <summary>A vertical scroll view: rows are laid out from the top at the scroll offset; rows outside are not drawn.</summary>
public struct GuiScrollView
{
    private GuiRect _view;
    private float _y;

    /// <summary>Starts the view; the wheel over it moves <paramref name="scroll"/> (the y of the content's top, ≥ 0).</summary>
    public static GuiScrollView Begin(GuiRect view, ref System.Numerics.Vector2 scroll)
    {
        if (view.Contains(GuiControls.Pointer.Position) && GuiControls.Pointer.Scroll != 0)
            scroll.Y = Math.Max(0, scroll.Y - GuiControls.Pointer.Scroll * 30);
        return new GuiScrollView { _view = view, _y = view.Y - scroll.Y };
    }

    /// <summary>Places one row of text; false when it lies outside the view (nothing drawn).</summary>
    public bool Label(ReadOnlySpan<char> text, GuiStyle style, float height = 0)
    {
        var rowHeight = height > 0 ? height : style.FontSize + 4;
        var y = _y;
        _y += rowHeight;
        if (y < _view.Y || y + rowHeight > _view.Y + _view.Height) return false;
        ImmediateGui.Label(new GuiRect(_view.X, y, _view.Width, rowHeight), text, style);
        return true;
    }
}
