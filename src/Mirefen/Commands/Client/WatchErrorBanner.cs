using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;

namespace Mirefen.Commands.Client;

/// <summary>
/// Under <c>run --watch</c>: a saved script that does not compile is shown across the bottom of the window
/// (file:line and the message) until a save compiles again; the game behind it keeps running as it was.
/// </summary>
public sealed class WatchErrorBanner : Component
{
    public const string ObjectName = "WatchErrorBanner";

    private static readonly GuiStyle HeadStyle = new() { TextColor = new Rgba(0xFF, 0xD9, 0x66), FontSize = 20 };
    private static readonly GuiStyle TextStyle = new() { TextColor = new Rgba(0xFF, 0xFF, 0xFF), FontSize = 18 };

    public string? message { get; private set; }

    /// <summary>Shows <paramref name="text"/>; null takes the banner away.</summary>
    public static void Show(string? text)
    {
        var banner = SceneObject.Find(ObjectName)?.GetComponent<WatchErrorBanner>();
        if (banner is null)
        {
            if (text is null) return;
            var host = new SceneObject(ObjectName);
            host.KeepAlive();
            banner = host.AddComponent<WatchErrorBanner>();
        }
        banner.message = text;
    }

    public static string? Current => SceneObject.Find(ObjectName)?.GetComponent<WatchErrorBanner>()?.message;

    protected override void OnGuiPass()
    {
        if (message is null) return;
        var width = Engine.Settings.Screen.width;
        var top = Engine.Settings.Screen.height - 96;
        ImmediateGui.Box(new GuiRect(0, top, width, 96), new Rgba(0x7A, 0x1F, 0x1F, 235));
        ImmediateGui.Label(new GuiRect(16, top + 10, width - 32, 26), "Script error: the game keeps its last good scripts until the next save", HeadStyle);
        ImmediateGui.Label(new GuiRect(16, top + 44, width - 32, 44), message, TextStyle);
    }
}
