using Mirefen.Engine.UI.Typing;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>The desktop's clipboard, for text inputs in the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetClipboard() => RaylibApi.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => RaylibApi.SetClipboardText(text ?? "");
}
