using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Time;

namespace Mirefen.Host.Core;

/// <summary>
/// Draws the current stage's name and the frame time in the top-left corner. The text is formatted into
/// a reused buffer, so the overlay allocates nothing per frame.
/// </summary>
public class DebugOverlay : Component
{
    public static readonly GuiRect Area = new(10, 10, 420, 56);

    private static readonly GuiStyle Style = new() { TextColor = Rgba.Yellow, FontSize = 22, Background = new Rgba(0, 0, 0, 200) };

    private readonly char[] _buffer = new char[128];

    protected override void OnGuiPass()
    {
        var stage = AppFacade.gameManager?.CurrentStateName() ?? "(no stage)";
        var length = 0;
        Append("stage: ", ref length);
        Append(stage, ref length);
        ImmediateGui.Label(new GuiRect(Area.X, Area.Y, Area.Width, 28), _buffer.AsSpan(0, length), Style);
        length = 0;
        Append("frame: ", ref length);
        (GameTime.smoothDeltaTime * 1000f).TryFormat(_buffer.AsSpan(length), out var written, "0.0");
        length += written;
        Append(" ms", ref length);
        ImmediateGui.Label(new GuiRect(Area.X, Area.Y + 28, Area.Width, 28), _buffer.AsSpan(0, length), Style);
    }

    private void Append(string text, ref int length)
    {
        var count = Math.Min(text.Length, _buffer.Length - length);
        text.AsSpan(0, count).CopyTo(_buffer.AsSpan(length));
        length += count;
    }
}
