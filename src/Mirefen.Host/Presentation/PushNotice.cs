using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Time;

namespace Mirefen.Host.Presentation;

/// <summary>
/// A pushed message shown in the game, over whatever screen is open: a panel at the top centre of the
/// window with the message's title and body, for a few seconds; a newer message replaces it. It sits
/// clear of the screens' Back button (top left) and the system's notices (top right).
/// </summary>
public sealed class PushNotice : Component
{
    public const string ObjectName = "PushNotice";

    /// <summary>Seconds a notice stays.</summary>
    public const float ShownFor = 6;

    private static readonly GuiStyle TitleStyle = new() { TextColor = new Rgba(0xFF, 0xD9, 0x66), FontSize = 22 };
    private static readonly GuiStyle BodyStyle = new() { TextColor = new Rgba(0xE6, 0xEC, 0xF5), FontSize = 20 };

    private string _title = "";
    private string _body = "";
    private double _until;

    public string title => _title;

    public string body => _body;

    public bool isShown => _until > GameTime.realtimeSinceStartup;

    /// <summary>Shows a message in the game (the notice object is made once and kept across scene loads).</summary>
    public static PushNotice Show(string title, string body)
    {
        var notice = SceneObject.Find(ObjectName)?.GetComponent<PushNotice>();
        if (notice is null)
        {
            var host = new SceneObject(ObjectName);
            host.KeepAlive();
            notice = host.AddComponent<PushNotice>();
        }
        notice._title = title;
        notice._body = body;
        notice._until = GameTime.realtimeSinceStartup + ShownFor;
        return notice;
    }

    protected override void OnGuiPass()
    {
        if (!isShown) return;
        var width = MathF.Min(560, Engine.Settings.Screen.width - 40);
        var x = (Engine.Settings.Screen.width - width) / 2;
        ImmediateGui.Box(new GuiRect(x - 2, 10, width + 4, 82), new Rgba(0x0A, 0x12, 0x20, 200));
        ImmediateGui.Box(new GuiRect(x, 12, width, 78), new Rgba(0x2B, 0x44, 0x68, 250));
        ImmediateGui.Box(new GuiRect(x, 12, width, 4), new Rgba(0xFF, 0xD9, 0x66));
        ImmediateGui.Label(new GuiRect(x + 16, 22, width - 32, 28), _title, TitleStyle);
        ImmediateGui.Label(new GuiRect(x + 16, 54, width - 32, 26), _body, BodyStyle);
    }
}
