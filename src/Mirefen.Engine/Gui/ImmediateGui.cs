namespace Mirefen.Engine.Gui;

/// <summary>
/// Immediate-mode GUI calls for the GUI pass: each call adds to this frame's draw list, which is cleared
/// before the pass and drawn after it.
/// </summary>
public static class ImmediateGui
{
    public static GuiDrawList DrawList { get; } = new();

    public static void Label(GuiRect rect, string text, GuiStyle style) => Label(rect, text.AsSpan(), style);

    public static void Label(GuiRect rect, ReadOnlySpan<char> text, GuiStyle style)
    {
        if (style.Background is { } background) DrawList.AddBox(rect, background);
        DrawList.AddLabel(rect, text, style.TextColor, style.FontSize);
    }

    public static void Box(GuiRect rect, Rgba color) => DrawList.AddBox(rect, color);
}
