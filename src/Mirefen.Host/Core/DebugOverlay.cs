using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Time;

namespace Mirefen.Host.Core;

/// <summary>
/// Draws the current stage's name and the frame time at the window's right edge, below the Lua console's
/// button and above the resource overlay, clear of the screens' Back button in the top-left corner. The text
/// is formatted into a reused buffer, so the overlay allocates nothing per frame.
/// </summary>
public class DebugOverlay : Component
{
    public const float Width = 420, Top = 50, Height = 56;

    /// <summary>Where the overlay draws in a window <paramref name="windowWidth"/> pixels wide.</summary>
    public static GuiRect AreaFor(int windowWidth) => new(windowWidth - Width - 10, Top, Width, Height);

    private static readonly GuiStyle Style = new() { TextColor = Rgba.Yellow, FontSize = 22, Background = new Rgba(0, 0, 0, 200) };

    private readonly char[] _buffer = new char[128];

    protected override void OnGuiPass()
    {
        var area = AreaFor(Engine.Settings.Screen.width);
        var stage = AppFacade.gameManager?.CurrentStateName() ?? "(no stage)";
        var length = 0;
        Append("stage: ", ref length);
        Append(stage, ref length);
        ImmediateGui.Label(new GuiRect(area.X, area.Y, area.Width, 28), _buffer.AsSpan(0, length), Style);
        length = 0;
        Append("frame: ", ref length);
        (GameTime.smoothDeltaTime * 1000f).TryFormat(_buffer.AsSpan(length), out var written, "0.0");
        length += written;
        Append(" ms", ref length);
        ImmediateGui.Label(new GuiRect(area.X, area.Y + 28, area.Width, 28), _buffer.AsSpan(0, length), Style);
    }

    private void Append(string text, ref int length)
    {
        var count = Math.Min(text.Length, _buffer.Length - length);
        text.AsSpan(0, count).CopyTo(_buffer.AsSpan(length));
        length += count;
    }
}
