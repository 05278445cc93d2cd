using System.Numerics;
using System.Text;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.UI;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>The window's own modal file chooser: a loop of its own over the last frame's UI until the person chooses.</summary>
public sealed partial class RaylibBackend : IModalWindow
{
    private readonly GuiDrawList _modalGui = new();
    private readonly StringBuilder _typed = new();
    private UiDrawList? _lastUi;

    /// <summary>Called once per modal frame before drawing (tests take screenshots or close the chooser here).</summary>
    public Action<InWindowChooser, int>? ModalFrameObserver { get; set; }

    public string[]? Choose(FileDialogRequest request)
    {
        var chooser = new InWindowChooser(request, new Vector2(RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight()));
        for (var frame = 0; !RaylibApi.WindowShouldClose(); frame++)
        {
            BeginFrame();
            chooser.WindowSize = new Vector2(RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight());
            _typed.Clear();
            for (var c = RaylibApi.GetCharPressed(); c != 0; c = RaylibApi.GetCharPressed()) _typed.Append(char.ConvertFromUtf32(c));
            var input = new ChooserInput
            {
                // Read straight from the window: the frame loop's input pipeline is paused while the chooser is up.
                Pointer = new PointerState
                {
                    Position = RaylibApi.GetMousePosition(),
                    Down = RaylibApi.IsMouseButtonDown(MouseButton.Left),
                    Pressed = RaylibApi.IsMouseButtonPressed(MouseButton.Left),
                    Released = RaylibApi.IsMouseButtonReleased(MouseButton.Left),
                    Scroll = RaylibApi.GetMouseWheelMove(),
                },
                Typed = _typed.ToString(),
                Enter = RaylibApi.IsKeyPressed(KeyboardKey.Enter) || RaylibApi.IsKeyPressed(KeyboardKey.KpEnter),
                Escape = RaylibApi.IsKeyPressed(KeyboardKey.Escape),
                Backspace = RaylibApi.IsKeyPressed(KeyboardKey.Backspace) || RaylibApi.IsKeyPressedRepeat(KeyboardKey.Backspace),
            };
            _modalGui.Clear();
            var done = chooser.Frame(input, _modalGui);
            ModalFrameObserver?.Invoke(chooser, frame);
            done |= chooser.Closed;
            Present(_lastUi ?? _noUi, _modalGui);
            if (done) return chooser.Result;
        }
        return Array.Empty<string>();
    }
}
