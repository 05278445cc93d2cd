using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;

namespace Mirefen.Desktop.Phone;

/// <summary>
/// The desktop's own drawing over the game: the account chooser and in-window notices. One keep-alive
/// scene object, made when first needed.
/// </summary>
public sealed class DesktopOverlay : Component
{
    private static readonly GuiStyle TitleStyle = new() { TextColor = new Rgba(0xFF, 0xD9, 0x66), FontSize = 22 };
    private static readonly GuiStyle TextStyle = new() { TextColor = new Rgba(0xC9, 0xD6, 0xE8), FontSize = 18 };

    internal static void Ensure()
    {
        var existing = SceneObject.Find(nameof(DesktopOverlay));
        if (existing is not null && !existing.IsDestroyed) return;
        var overlay = new SceneObject(nameof(DesktopOverlay));
        overlay.AddComponent<DesktopOverlay>();
        overlay.KeepAlive();
    }

    protected override void OnGuiPass()
    {
        AccountChooser.Draw(TitleStyle, TextStyle);
        DesktopNotifications.Draw(TitleStyle, TextStyle); // over the chooser's shade: a notice is never hidden
    }
}
