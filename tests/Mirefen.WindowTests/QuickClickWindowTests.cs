using System.Diagnostics;
using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Backends.Raylib;
using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Raylib_cs;
using UiImage = Mirefen.Engine.UI.Image;

namespace Mirefen.WindowTests;

/// <summary>
/// The X server's own pointer, driven by xdotool (XTest) between two frames of a real window: a press
/// and release that both land before the next frame must still click a button.
/// </summary>
public sealed class QuickClickWindowTests : IClassFixture<VirtualDisplay>
{
    public QuickClickWindowTests(VirtualDisplay display) => _ = display;

    public static TheoryData<string, string[], int> Cases => new()
    {
        // Both events reach the server before the window polls again: its own state never shows them.
        { "press and release within one frame", ["move button", "mousedown 1 mouseup 1"], 1 },
        { "two quick clicks a few frames apart", ["move button", "mousedown 1 mouseup 1", "frames", "mousedown 1 mouseup 1"], 2 },
        // A click the window sees on its own is not counted twice.
        { "press and release frames apart", ["move button", "mousedown 1", "frames", "mouseup 1"], 1 },
        // Not the window's: the pointer is outside it, or the button is another.
        { "a quick click beside the window", ["move outside", "mousedown 1 mouseup 1"], 0 },
        { "a quick right click", ["move button", "mousedown 3 mouseup 3"], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_quick_click_of_the_real_pointer_clicks_the_button(string _, string[] steps, int clicks)
    {
        AppFolders.persistentDataPath = Directory.CreateTempSubdirectory("mirefen-quick-click").FullName;
        using var backend = new RaylibBackend(640, 360, "quick click test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var layout = RectLayout.Create("Button", canvas.sceneObject);
            layout.anchorMin = layout.anchorMax = layout.pivot = Vector2.Zero;
            layout.anchoredPosition = new Vector2(400, 200);
            layout.size = new Vector2(480, 320);
            layout.AddComponent<UiImage>();
            var button = layout.AddComponent<Button>();
            var clicked = 0;
            button.onClick.AddListener(() => clicked++);

            var window = Raylib.GetWindowPosition();
            Frames(loop);
            foreach (var step in steps)
            {
                switch (step)
                {
                    case "move button":
                        // The middle of the button: (200, 100)-(440, 260) in window pixels.
                        XDoTool($"mousemove {window.X + 320} {window.Y + 180}");
                        Frames(loop);
                        break;
                    case "move outside":
                        XDoTool($"mousemove {window.X + 700} {window.Y + 180}");
                        Frames(loop);
                        break;
                    case "frames":
                        Frames(loop);
                        break;
                    default:
                        XDoTool(step);
                        break;
                }
            }
            Frames(loop);
            Assert.Equal(clicks, clicked);
        }
        finally
        {
            loop.End();
            XDoTool("mousemove 0 0");
        }
    }

    // Enough frames for the server's events to reach the window and the raw listener, whatever the order.
    private static void Frames(FrameLoop loop)
    {
        for (var i = 0; i < 5; i++) loop.Step();
    }

    /// <summary>Runs xdotool with the words of <paramref name="command"/>; it syncs with the server before it exits.</summary>
    internal static void XDoTool(string command)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var word in command.Split(' ')) start.ArgumentList.Add(word);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not start (./mirefen deps installs it)");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {command}: {errors}");
    }
}
