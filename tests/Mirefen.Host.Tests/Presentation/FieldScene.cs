using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;

namespace Mirefen.Host.Tests.Presentation;

/// <summary>A headless 1280×720 world with one canvas, a text field to type into and a pointer to press with.</summary>
public sealed class FieldScene : IDisposable
{
    private readonly int _w = Screen.width, _h = Screen.height;
    private readonly HeadlessBackend _backend = new();
    private TextInput? _field;

    public FieldScene()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Loop = new FrameLoop(_backend, new ManualClock());
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public FrameLoop Loop { get; }

    public SceneObject Canvas { get; }

    public UiDrawList DrawList => Loop.World.Ui.DrawList;

    public T Add<T>(int limit) where T : TextInput, new()
    {
        var layout = RectLayout.Create("Field", Canvas);
        layout.anchorMin = layout.anchorMax = Vector2.Zero;
        layout.pivot = Vector2.Zero;
        layout.anchoredPosition = new Vector2(100, 100);
        layout.size = new Vector2(600, 60);
        layout.AddComponent<Image>();
        var shown = RectLayout.Create("Text", layout.sceneObject).Stretch().AddComponent<Text>();
        var field = layout.AddComponent<T>();
        field.textComponent = shown;
        field.characterLimit = limit;
        _field = field;
        Step(1);
        return field;
    }

    public void Focus()
    {
        Click(new Vector2(120, 120));
        Step(1);
    }

    public void Blur() => Click(new Vector2(1200, 700));

    public void Type(string text)
    {
        TypingInput.Queue.Type(text);
        Step(1);
    }

    public void Click(Vector2 at)
    {
        _backend.Pointer = new PointerState { Position = at, Down = true, Pressed = true };
        Step(1);
        _backend.Pointer = new PointerState { Position = at, Released = true };
        Step(1);
        _backend.Pointer = new PointerState { Position = at };
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Loop.Step(1.0 / 60);
    }

    public void Dispose()
    {
        Loop.Dispose();
        Screen.width = _w;
        Screen.height = _h;
    }
}
