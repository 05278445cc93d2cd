using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typesetting;
using Mirefen.Host.Core;
using Raylib_cs;
using EngineTexture = Mirefen.Engine.Assets.Texture2D;
using UiImage = Mirefen.Engine.UI.Image;
using UiText = Mirefen.Engine.UI.Text;

namespace Mirefen.WindowTests;

/// <summary>
/// Opens the raylib backend in this process on a virtual display, lets the frame loop draw a UI, and
/// reads the screenshot back: colours, textures (and their re-upload), text where layout measured it,
/// and the immediate-mode GUI on top.
/// </summary>
public sealed class UiDrawingTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly Rgba Red = new(230, 20, 20);
    private static readonly Rgba Green = new(20, 220, 20);

    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-ui-window").FullName;

    public UiDrawingTests(VirtualDisplay display) => _ = display;

    /// <summary>Draws a GUI box in the GUI pass, to check it lands above the UI.</summary>
    private sealed class GuiBox : Component
    {
        protected override void OnGuiPass() => ImmediateGui.Box(new GuiRect(60, 30, 40, 20), Green);
    }

    [Fact]
    public void The_window_draws_the_ui_draw_list_beneath_the_gui()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(640, 360, "ui drawing test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            // The reference resolution is twice the window: one unit is half a pixel.
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            Box(canvas, 40, 40, 200, 100).color = Red;
            var texture = new EngineTexture(2, 2);
            texture.SetPixel(0, 0, new Rgba(255, 0, 0));
            texture.SetPixel(1, 0, new Rgba(0, 255, 0));
            texture.SetPixel(0, 1, new Rgba(0, 0, 255));
            texture.SetPixel(1, 1, new Rgba(255, 255, 255));
            texture.Apply();
            Box(canvas, 400, 40, 200, 200).texture = texture;
            var label = Box(canvas, 40, 400, 1200, 60);
            label.color = Rgba.Transparent;
            var text = label.AddComponent<UiText>();
            text.text = "Hello 你好";
            text.fontSize = 48;
            // A character no installed font has: a missing-glyph box, not empty space.
            var missing = Box(canvas, 40, 520, 200, 60);
            missing.color = Rgba.Transparent;
            var box = missing.AddComponent<UiText>();
            box.text = "\uE000";
            box.fontSize = 48;
            new SceneObject("Gui").AddComponent<GuiBox>();

            var shot = Shoot(loop, "first.png");
            try
            {
                Assert.Equal(640, shot.Width);
                AssertColour(shot, 30, 40, Red, "the UI rectangle");
                AssertColour(shot, 80, 40, Green, "the GUI box drawn over the UI rectangle");
                AssertColour(shot, 210, 30, new Rgba(255, 0, 0), "the texture's top-left texel");
                AssertColour(shot, 290, 30, new Rgba(0, 255, 0), "the texture's top-right texel");
                AssertColour(shot, 210, 110, new Rgba(0, 0, 255), "the texture's bottom-left texel");
                AssertColour(shot, 290, 110, new Rgba(255, 255, 255), "the texture's bottom-right texel");

                // Text starts at (20, 200), 24 pixels high; its ink ends where the headless measurement says.
                var fonts = FontSet.Default;
                float latinEnd = 20 + fonts.Measure("Hello ", 24), end = 20 + fonts.Measure("Hello 你好", 24);
                Assert.True(CountInk(shot, 20, 200, latinEnd - 20, 24) > 60, "the Latin part of the text was not drawn");
                Assert.True(CountInk(shot, latinEnd, 200, end - latinEnd, 24) > 60, "the CJK part of the text was not drawn");
                Assert.Equal(0, CountInk(shot, end + 2, 196, 100, 32));
                Assert.True(CountInk(shot, end - 6, 200, 6, 24) > 0, "the last glyph should reach the measured end of the line");
                var boxEnd = 20 + fonts.Measure("\uE000", 24);
                Assert.True(CountInk(shot, 20, 260, boxEnd - 20, 24) > 20, "a character no font has should draw a box");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }

            texture.SetPixel(0, 0, new Rgba(255, 255, 0));
            texture.Apply();
            var second = Shoot(loop, "second.png");
            try
            {
                AssertColour(second, 210, 30, new Rgba(255, 255, 0), "the texel changed after upload");
            }
            finally
            {
                Raylib.UnloadImage(second);
            }
        }
        finally
        {
            loop.End();
        }
    }

    [Fact]
    public void A_textured_triangle_mesh_draws_its_texture_not_a_white_shape()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        using var backend = new RaylibBackend(640, 360, "ui mesh test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // A 2x2 texture: red on the left, green on the right, blue bottom-left; drawn on two triangles
            // at (200, 150) pixels, 200 by 100.
            var texture = new EngineTexture(2, 2);
            texture.SetPixel(0, 0, new Rgba(255, 0, 0));
            texture.SetPixel(1, 0, new Rgba(0, 255, 0));
            texture.SetPixel(0, 1, new Rgba(0, 0, 255));
            texture.SetPixel(1, 1, new Rgba(0, 255, 0));
            texture.Apply();
            var box = Box(canvas, 400, 300, 400, 200);
            box.color = Rgba.Transparent;
            var renderer = box.AddComponent<CanvasRenderer>();
            renderer.SetMesh(CanvasMesh.Quad(400, 200));
            renderer.materialCount = 1;
            renderer.SetMaterial(new UiMaterial { mainTexture = texture }, 0);

            var shot = Shoot(loop, "mesh.png");
            try
            {
                AssertColour(shot, 250, 175, new Rgba(255, 0, 0), "the mesh's top-left texel");
                AssertColour(shot, 350, 175, new Rgba(0, 255, 0), "the mesh's top-right texel");
                AssertColour(shot, 250, 225, new Rgba(0, 0, 255), "the mesh's bottom-left texel");
                AssertColour(shot, 350, 225, new Rgba(0, 255, 0), "the mesh's bottom-right texel");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            loop.End();
        }
    }

    private static UiImage Box(Canvas canvas, float x, float y, float width, float height)
    {
        var layout = RectLayout.Create("Box", canvas.sceneObject);
        layout.anchorMin = layout.anchorMax = layout.pivot = Vector2.Zero;
        layout.anchoredPosition = new Vector2(x, y);
        layout.size = new Vector2(width, height);
        return layout.AddComponent<UiImage>();
    }

    private Raylib_cs.Image Shoot(FrameLoop loop, string file)
    {
        loop.Step();
        var path = Path.Combine(_folder, file);
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        Assert.True(File.Exists(path), "no screenshot was written");
        return Raylib.LoadImage(path);
    }

    private static void AssertColour(Raylib_cs.Image image, int x, int y, Rgba expected, string what)
    {
        var c = Raylib.GetImageColor(image, x, y);
        var close = Math.Abs(c.R - expected.R) < 24 && Math.Abs(c.G - expected.G) < 24 && Math.Abs(c.B - expected.B) < 24;
        Assert.True(close, $"{what}: expected {expected} at ({x}, {y}), found ({c.R}, {c.G}, {c.B})");
    }

    /// <summary>Bright pixels (text is white on the dark background) in an area.</summary>
    private static int CountInk(Raylib_cs.Image image, float x, float y, float width, float height)
    {
        var count = 0;
        for (var py = (int)y; py < (int)(y + height); py++)
        for (var px = (int)x; px < (int)(x + width); px++)
        {
            var c = Raylib.GetImageColor(image, px, py);
            if (c.R > 140 && c.G > 140 && c.B > 140) count++;
        }
        return count;
    }

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
