using Mirefen.Engine.Input;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.Gui;

/// <summary>
/// Immediate-mode controls on top of <see cref="ImmediateGui"/>: a button that reports a click and a
/// vertical scroll view that places rows and skips the ones outside it. The frame loop hands in the
/// pointer each frame (the current loop's <see cref="GuiFrame.Pointer"/>); a test may set it by hand.
/// </summary>
public static class GuiControls
{
    public static PointerState Pointer
    {
        get => RunState.Current.Gui.Pointer;
        set => RunState.Current.Gui.Pointer = value;
    }

    private static readonly Rgba ButtonColor = new(60, 60, 70, 230);
    private static readonly Rgba ButtonHover = new(90, 90, 110, 230);

    /// <summary>Draws a button; true in the frame the pointer is pressed on it.</summary>
    public static bool Button(GuiRect rect, ReadOnlySpan<char> text, GuiStyle style)
    {
        var gui = RunState.Current.Gui;
        var pointer = gui.Pointer;
        var over = rect.Contains(pointer.Position);
        gui.DrawList.AddBox(rect, over ? ButtonHover : ButtonColor);
        gui.DrawList.AddLabel(new GuiRect(rect.X + 6, rect.Y + (rect.Height - style.FontSize) / 2, rect.Width - 12, style.FontSize), text, style.TextColor, style.FontSize);
        return over && pointer.Pressed;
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
        var pointer = GuiControls.Pointer;
        if (view.Contains(pointer.Position) && pointer.Scroll != 0)
            scroll.Y = Math.Max(0, scroll.Y - pointer.Scroll * 30);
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
