using System.Numerics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.Logging;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Backends.Raylib;

/// <summary>
/// The desktop window: opens it, reads the mouse (finger 0), touch points, keys and typed text, draws
/// the UI and then the GUI draw list, and takes screenshots.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{

    private readonly GlyphFonts _fonts;
    private readonly GpuTextures _textures = new();
    private readonly UiDrawList _noUi = new();
    private readonly TouchPoints _touchPoints = new();
    private readonly PointerSampler _mouse = new();
    private string? _screenshotPath;

    public RaylibBackend(int width, int height, string title, int targetFps = 60)
    {
        // Without a display the window library does not fail cleanly: say so before it is asked.
        if (DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibApi.SetConfigFlags(ConfigFlags.VSyncHint);
        RaylibApi.InitWindow(width, height, title);
        if (!RaylibApi.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        RaylibApi.SetTargetFPS(targetFps);
        RaylibApi.SetExitKey(KeyboardKey.Null);
        Screen.width = RaylibApi.GetScreenWidth();
        Screen.height = RaylibApi.GetScreenHeight();
        _fonts = new GlyphFonts();
        Dialogs.FileDialogs.Window = this;
    }

    /// <summary>Why no window can open here, or null: on Linux a window needs an X display or a Wayland compositor.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    public bool CloseRequested => RaylibApi.WindowShouldClose();

    public bool HasFocus => RaylibApi.IsWindowFocused();

    public PointerState Pointer => InputState.primaryPointer;

    public void BeginFrame()
    {
        Screen.width = RaylibApi.GetScreenWidth();
        Screen.height = RaylibApi.GetScreenHeight();
    }

    public void CollectInput(InputQueue queue)
    {
        _mouse.Add(queue, new PointerState
        {
            Position = RaylibApi.GetMousePosition(),
            Down = RaylibApi.IsMouseButtonDown(MouseButton.Left),
            Pressed = RaylibApi.IsMouseButtonPressed(MouseButton.Left),
            Released = RaylibApi.IsMouseButtonReleased(MouseButton.Left),
            Scroll = RaylibApi.GetMouseWheelMove(),
        });
        _touchPoints.Collect(queue);
        RaylibKeys.Collect(queue);
    }

    public void Present(GuiDrawList gui) => Present(_noUi, gui);

    public void Present(UiDrawList ui, GuiDrawList gui)
    {
        _lastUi = ui;
        foreach (var command in ui.Commands)
        {
            if (command.Kind == UiCommandKind.TextRun) _fonts.Prepare(command.Characters);
        }
        foreach (var command in gui.Commands)
        {
            if (command.Kind == GuiCommandKind.Label) _fonts.Prepare(gui.TextOf(command));
        }
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(new Color(SceneView.background.R, SceneView.background.G, SceneView.background.B, (byte)255));
        DrawScene(SceneRendering.DrawList);
        // A haptic pulse shakes the window's flat contents (the scene keeps its camera).
        var shake = Settings.ScreenShake.Offset;
        Rlgl.PushMatrix();
        Rlgl.Translatef(shake.X, shake.Y, 0);
        DrawUi(ui);
        foreach (var command in gui.Commands)
        {
            var r = command.Rect;
            var color = new Color(command.Color.R, command.Color.G, command.Color.B, command.Color.A);
            if (command.Kind == GuiCommandKind.Box)
                RaylibApi.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, color);
            else
                _fonts.Draw(gui.TextOf(command), new Vector2(r.X, r.Y), command.FontSize, color);
        }
        Rlgl.PopMatrix();
        if (_screenshotPath is { } path)
        {
            // Read back before the buffers swap: after the swap the back buffer's content is undefined.
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var image = RaylibApi.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!RaylibApi.ExportImage(image, path)) Log.Error($"Screenshot could not be written to '{path}'");
            RaylibApi.UnloadImage(image);
        }
        RaylibApi.EndDrawing();
        _textures.EndFrame();
    }

    private void DrawUi(UiDrawList ui)
    {
        foreach (var command in ui.Commands)
        {
            var r = command.Rect;
            var color = new Color(command.Color.R, command.Color.G, command.Color.B, command.Color.A);
            switch (command.Kind)
            {
                case UiCommandKind.Rect:
                    RaylibApi.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
                    break;
                case UiCommandKind.Quad when command.Texture is { isUnloaded: false } texture:
                    var s = command.Source;
                    RaylibApi.DrawTexturePro(_textures.Get(texture), new Rectangle(s.X, s.Y, s.Width, s.Height),
                        new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, color);
                    break;
                case UiCommandKind.TextRun:
                    _fonts.Draw(command.Characters, command.Origin, command.FontSize, color);
                    break;
            }
        }
    }

    public bool RequestScreenshot(string path)
    {
        _screenshotPath = path;
        return true;
    }

    public void Dispose()
    {
        if (Dialogs.FileDialogs.Window == this) Dialogs.FileDialogs.Window = null;
        DisposeScene();
        _textures.Dispose();
        _fonts.Dispose();
        RaylibApi.CloseWindow();
    }
}
