using System.Diagnostics;
using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typesetting;
using Mirefen.Host.Core;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using Texture2D = Mirefen.Engine.Assets.Texture2D;
using UiImage = Mirefen.Engine.UI.Image;

namespace Mirefen.Bench;

/// <summary>
/// A scroll view of 1,000 icon items (a picture and a label each) scrolled a little every frame, drawn in a
/// window, against raylib's immediate-mode drawing of the same visible pictures and texts (the floor);
/// and the managed bytes a scrolling frame allocates.
/// </summary>
public sealed class UiBench : IBench
{
    private const int Items = 1000;
    private const int Frames = 600;
    private const float ItemHeight = 64;
    private const float ViewHeight = 640;

    public string Name => "ui";

    public string Description => "scroll view of 1,000 icons scrolling each frame vs raylib immediate drawing; bytes per frame";

    public int Run(string[] args)
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-bench-ui").FullName }.Apply();
        Screen.width = 1280;
        Screen.height = 720;
        using var backend = new RaylibBackend(1280, 720, "ui bench", targetFps: 0);
        var picture = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++) picture.SetPixel(x, y, new Rgba((byte)(x * 4), (byte)(y * 4), 160));
        picture.Apply();
        var labels = Enumerable.Range(0, Items).Select(i => $"Hero {i}  level {i % 60 + 1}").ToArray();

        var loop = new FrameLoop(backend, new RealClock());
        var view = Build(picture, labels);
        // Warm up: textures uploaded, glyphs rasterised, arrays grown, the frame's code recompiled by the runtime's tiers.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; i < 120 || warmUp.Elapsed < Measure.TierWarmUp; i++) Scroll(loop, view, i);
        var bytes = Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < 200; i++) Scroll(loop, view, i);
        }) / 200.0;
        var ours = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++) Scroll(loop, view, i);
        }) / Frames;
        loop.End();

        var floor = MeasureFloor(picture, labels);
        Console.WriteLine($"items                       {Items,10} (about {ViewHeight / ItemHeight + 1} visible)");
        Console.WriteLine($"scroll view frame           {ours * 1e6,10:0.0} us");
        Console.WriteLine($"raylib immediate (floor)    {floor * 1e6,10:0.0} us");
        Console.WriteLine($"ratio (ours / floor)        {Measure.Ratio(ours, floor),10}   (goal <= 1.5)");
        Console.WriteLine($"allocated per frame         {bytes,10:0.0} bytes (goal 0)");
        return 0;
    }

    private static ScrollView Build(Texture2D picture, string[] labels)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var viewport = RectLayout.Create("Viewport", canvas.sceneObject);
        viewport.anchorMin = viewport.anchorMax = Vector2.Zero;
        viewport.pivot = Vector2.Zero;
        viewport.anchoredPosition = new Vector2(40, 40);
        viewport.size = new Vector2(600, ViewHeight);
        viewport.AddComponent<UiImage>().color = new Rgba(20, 30, 50);
        var content = RectLayout.Create("Content", viewport.sceneObject);
        content.anchorMin = content.anchorMax = Vector2.Zero;
        content.pivot = Vector2.Zero;
        content.size = new Vector2(600, Items * ItemHeight);
        for (var i = 0; i < Items; i++)
        {
            var item = RectLayout.Create("Item", content.sceneObject);
            item.anchorMin = item.anchorMax = Vector2.Zero;
            item.pivot = Vector2.Zero;
            item.anchoredPosition = new Vector2(0, i * ItemHeight);
            item.size = new Vector2(56, 56);
            item.AddComponent<UiImage>().texture = picture;
            var label = RectLayout.Create("Label", item.sceneObject);
            label.anchorMin = label.anchorMax = Vector2.Zero;
            label.pivot = Vector2.Zero;
            label.anchoredPosition = new Vector2(70, 12);
            label.size = new Vector2(500, 32);
            var text = label.AddComponent<Text>();
            text.text = labels[i];
            text.fontSize = 28;
            text.wrap = false;
        }
        var view = viewport.AddComponent<ScrollView>();
        view.content = content;
        view.inertia = false;
        return view;
    }

    private static void Scroll(FrameLoop loop, ScrollView view, int frame)
    {
        view.content!.anchoredPosition = new Vector2(0, -(frame * 7 % (Items * ItemHeight - ViewHeight)));
        loop.RunFrame();
    }

    /// <summary>The same visible items drawn straight with raylib: a clip, a picture and a line of text each.</summary>
    private static double MeasureFloor(Texture2D picture, string[] labels)
    {
        var pixels = picture.rawPixels.ToArray();
        var image = new Raylib_cs.Image();
        Raylib_cs.Texture2D texture;
        unsafe
        {
            fixed (byte* data = pixels)
            {
                image = new Raylib_cs.Image { Data = data, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = RaylibApi.LoadTextureFromImage(image);
            }
        }
        var codepoints = FontSet.LatinCodepoints();
        var font = FontSet.LatinFile is { } file ? RaylibApi.LoadFontEx(file, 48, codepoints, codepoints.Length) : RaylibApi.GetFontDefault();
        void Frame(int frame)
        {
            var offset = frame * 7 % (Items * ItemHeight - ViewHeight);
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(new Color(24, 26, 33, 255));
            RaylibApi.DrawRectangle(40, 40, 600, (int)ViewHeight, new Color(20, 30, 50, 255));
            RaylibApi.BeginScissorMode(40, 40, 600, (int)ViewHeight);
            var first = (int)(offset / ItemHeight);
            for (var i = first; i < Items && i * ItemHeight - offset < ViewHeight; i++)
            {
                var y = 40 + i * ItemHeight - offset;
                RaylibApi.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(40, y, 56, 56), Vector2.Zero, 0, Color.White);
                RaylibApi.DrawTextEx(font, labels[i], new Vector2(110, MathF.Round(y + 12)), 28, 0, Color.White);
            }
            RaylibApi.EndScissorMode();
            RaylibApi.EndDrawing();
        }
        for (var i = 0; i < 120; i++) Frame(i);
        var seconds = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++) Frame(i);
        }) / Frames;
        RaylibApi.UnloadTexture(texture);
        RaylibApi.UnloadFont(font);
        return seconds;
    }
}
