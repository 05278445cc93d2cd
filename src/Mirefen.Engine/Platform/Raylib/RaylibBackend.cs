using System.Numerics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Linux.X11;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;
using Mirefen.Logging;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// The desktop window: opens it, reads the mouse (finger 0), touch points, keys and typed text, draws
/// the 3-D scene, the 2-D world, the UI and then the GUI draw list, and takes screenshots.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{

    private readonly GlyphFonts _fonts;
    private readonly GpuTextures _textures = new();
    private readonly UiDrawList _noUi = new();
    private readonly TouchPoints _touchPoints = new();
    private readonly PointerSampler _mouse = new();
    private readonly X11RawButtons? _rawButtons;
    private readonly LostClicks _lostClicks = new();
    private string? _screenshotPath;
    private readonly SceneRenderer _scene;
    private Graphics.SceneGraphics? _sceneToDraw;
    private int _qualityVersion = Graphics.QualitySettings.version;

    public RaylibBackend(int width, int height, string title, int targetFps = 60)
    {
        // Without a display the window library does not fail cleanly: say so before it is asked.
        if (DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        Assets.AssetDecoders.Media ??= RaylibMediaDecoder.Shared;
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
        _scene = new SceneRenderer(_textures);
        TypingInput.Clipboard = new RaylibClipboard();
        _rawButtons = X11RawButtons.Open();
    }

    public void PrepareScene(Graphics.SceneGraphics scene) => _sceneToDraw = scene;

    /// <summary>
    /// Why no window can open here, or null. On Linux the window speaks X11 (a Wayland desktop offers it
    /// through its X server), so it needs DISPLAY to name a display that accepts a connection.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "there is no X display (DISPLAY is not set; on Wayland the window needs the desktop's X server, Xwayland)";
        }
        return X11Display.CanOpen() == false ? $"the X display '{display}' cannot be opened (is its server running, and may this user connect?)" : null;
    }

    public bool CloseRequested => RaylibApi.WindowShouldClose();

    public bool HasFocus => RaylibApi.IsWindowFocused();

    public bool IsHidden => RaylibApi.IsWindowMinimized() || RaylibApi.IsWindowHidden();

    public void BeginFrame()
    {
        Screen.width = RaylibApi.GetScreenWidth();
        Screen.height = RaylibApi.GetScreenHeight();
    }

    public void CollectInput(InputQueue queue)
    {
        // The raw buttons first: what they report arrived after the window's last poll, never before.
        _rawButtons?.Drain(_lostClicks, forWindow: RaylibApi.IsWindowFocused() && RaylibApi.IsCursorOnScreen());
        var mouse = new PointerState
        {
            Position = RaylibApi.GetMousePosition(),
            Down = RaylibApi.IsMouseButtonDown(MouseButton.Left),
            Pressed = RaylibApi.IsMouseButtonPressed(MouseButton.Left),
            Released = RaylibApi.IsMouseButtonReleased(MouseButton.Left),
            Scroll = RaylibApi.GetMouseWheelMove(),
        };
        _mouse.Add(queue, mouse);
        if (_rawButtons is not null && _lostClicks.TakeLost(mouse))
        {
            // A click faster than a frame: the window's state never showed it, the raw events did.
            queue.Add(InputEvent.Press(0, mouse.Position));
            queue.Add(InputEvent.Release(0, mouse.Position));
        }
        _touchPoints.Collect(queue);
        RaylibKeys.Collect(queue);
    }

    public void Present(UiDrawList ui, GuiDrawList gui)
    {
        _lastUi = ui;
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(new Color(SceneView.background.R, SceneView.background.G, SceneView.background.B, (byte)255));
        if (_qualityVersion != Graphics.QualitySettings.version)
        {
            // A quality level's frame-rate target applies from the first switch on; until then the window's own.
            _qualityVersion = Graphics.QualitySettings.version;
            RaylibApi.SetTargetFPS(Graphics.QualitySettings.targetFrameRate);
        }
        // The 3-D scene for each camera, then the 2-D world (sprites, tile maps), then the UI above both.
        if (_sceneToDraw is { } scene) _scene.Draw(scene);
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
        // Where the finger touches does not shake.
        DrawMirroredFinger();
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

    // The mouse's mirrored second finger is invisible otherwise: a ring above everything shows where it
    // touches, light with a dark rim so it reads on any background.
    private static void DrawMirroredFinger()
    {
        if (!InputState.secondFingerActive) return;
        foreach (var touch in InputState.touches)
        {
            if (touch.fingerId != 1) continue;
            RaylibApi.DrawRing(touch.position, 12, 16, 0, 360, 36, new Color(0, 0, 0, 110));
            RaylibApi.DrawRing(touch.position, 13, 15, 0, 360, 36, new Color(255, 255, 255, 170));
            return;
        }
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
                case UiCommandKind.TextRun when command.Shaped is { } shaped:
                    _fonts.Draw(shaped, command.Origin, command.FontSize, color);
                    break;
                case UiCommandKind.TextRun:
                    _fonts.Draw(command.Characters, command.Origin, command.FontSize, color);
                    break;
                case UiCommandKind.ClipBegin:
                    RaylibApi.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    break;
                case UiCommandKind.ClipEnd:
                    RaylibApi.EndScissorMode();
                    break;
                case UiCommandKind.Triangles when command.Mesh is { } mesh:
                    DrawMesh(mesh, command, color);
                    break;
            }
        }
    }

    private void DrawMesh(CanvasMesh mesh, in UiCommand command, Color tint)
    {
        var vertices = mesh.vertices;
        var uv = mesh.uv;
        var colors = mesh.colors;
        var triangles = mesh.triangles;
        var textured = command.Texture is { isUnloaded: false } texture;
        Rlgl.DrawRenderBatchActive();
        // UI triangles may wind either way: draw both faces.
        Rlgl.DisableBackfaceCulling();
        // The texture after Begin: starting a batch of another mode resets its texture to the default (white) one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textured ? _textures.Get(command.Texture!).Id : Rlgl.GetTextureIdDefault());
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                if ((uint)v >= (uint)vertices.Length) continue;
                var c = (uint)v < (uint)colors.Length ? colors[v] : Rgba.White;
                Rlgl.Color4ub((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
                var t = (uint)v < (uint)uv.Length ? uv[v] : Vector2.Zero;
                Rlgl.TexCoord2f(t.X, t.Y);
                Rlgl.Vertex2f(command.Rect.X + vertices[v].X * command.Rect.Width, command.Rect.Y + vertices[v].Y * command.Rect.Height);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (TypingInput.Clipboard is RaylibClipboard) TypingInput.Clipboard = null!;
        _rawButtons?.Dispose();
        RaylibApi.CloseWindow();
    }
}
