using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.UI;

/// <summary>
/// A headless world with a 1280x720 window and one canvas at the same reference size (one unit is one
/// pixel), helpers to build boxes in it, and a pointer moved frame by frame.
/// </summary>
public sealed class UiScene : IDisposable
{
    private PointerState _pointer;

    public UiScene(int width = 1280, int height = 720)
    {
        World = new TestWorld();
        Screen.width = width;
        Screen.height = height;
        Canvas = NewCanvas("Canvas");
    }

    public TestWorld World { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui => World.Loop.World.Ui;

    public UiDrawList DrawList => Ui.DrawList;

    private HeadlessBackend Backend => (HeadlessBackend)World.Loop.Backend;

    public Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A box with its top-left corner at (x, y) from its parent's top-left, in canvas units, drawn in a colour.</summary>
    public SceneObject Box(string name, float x, float y, float width, float height, SceneObject? parent = null, Rgba? color = null)
    {
        var layout = RectLayout.Create(name, parent ?? Canvas.sceneObject);
        layout.anchorMin = layout.anchorMax = Vector2.Zero;
        layout.pivot = Vector2.Zero;
        layout.anchoredPosition = new Vector2(x, y);
        layout.size = new Vector2(width, height);
        layout.AddComponent<Image>().color = color ?? Rgba.White;
        return layout.sceneObject;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void MoveTo(float x, float y) => Frame(p => p.Position = new Vector2(x, y));

    public void Press(float x, float y) => Frame(p =>
    {
        p.Position = new Vector2(x, y);
        p.Down = true;
        p.Pressed = true;
    });

    public void DragTo(float x, float y) => Frame(p =>
    {
        p.Position = new Vector2(x, y);
        p.Down = true;
    });

    public void Release(float x, float y) => Frame(p =>
    {
        p.Position = new Vector2(x, y);
        p.Released = true;
    });

    public void Scroll(float x, float y, float amount) => Frame(p =>
    {
        p.Position = new Vector2(x, y);
        p.Scroll = amount;
    });

    /// <summary>A press and its release within one frame: a quick tap, or a click faster than a frame.</summary>
    public void Tap(float x, float y, bool pressReported = true) => Frame(p =>
    {
        p.Position = new Vector2(x, y);
        p.Pressed = pressReported;
        p.Released = true;
    });

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    private void Frame(Action<Ref> change)
    {
        var next = new Ref { Position = _pointer.Position, Down = _pointer.Down };
        change(next);
        _pointer = new PointerState { Position = next.Position, Down = next.Down && !next.Released, Pressed = next.Pressed, Released = next.Released, Scroll = next.Scroll };
        Backend.Pointer = _pointer;
        World.Step();
    }

    /// <summary>The pointer change of one frame.</summary>
    public sealed class Ref
    {
        public Vector2 Position;
        public bool Down;
        public bool Pressed;
        public bool Released;
        public float Scroll;
    }

    public void Dispose() => World.Dispose();
}
