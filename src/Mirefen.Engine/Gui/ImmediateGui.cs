using Mirefen.Engine.Input;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.Gui;

/// <summary>
/// Immediate-mode GUI calls for the GUI pass: each call adds to this frame's draw list of the current loop
/// (<see cref="GuiFrame"/>), which is cleared before the pass and drawn after it.
/// </summary>
public static class ImmediateGui
{
    public static GuiDrawList DrawList => RunState.Current.Gui.DrawList;

    public static void Label(GuiRect rect, string text, GuiStyle style) => Label(rect, text.AsSpan(), style);

    public static void Label(GuiRect rect, ReadOnlySpan<char> text, GuiStyle style)
    {
        var list = DrawList;
        if (style.Background is { } background) list.AddBox(rect, background);
        list.AddLabel(rect, text, style.TextColor, style.FontSize);
    }

    public static void Box(GuiRect rect, Rgba color) => DrawList.AddBox(rect, color);
}

/// <summary>One loop's immediate-mode GUI (<c>run.Gui</c>): the frame's GUI draw list and the pointer the controls read.</summary>
public sealed class GuiFrame
{
    public GuiDrawList DrawList { get; } = new();

    /// <summary>The pointer the controls react to: handed in by the frame loop each frame, or set by a test.</summary>
    public PointerState Pointer { get; set; }
}

/// <summary>A run's immediate-mode GUI, reached as <c>run.Gui</c>.</summary>
public static class RunStateGui
{
    extension(RunState run)
    {
        public GuiFrame Gui => run.Part<GuiFrame>();
    }
}
