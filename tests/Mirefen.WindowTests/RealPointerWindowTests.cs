using System.Diagnostics;
using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;
using Raylib_cs;
using UiImage = Mirefen.Engine.UI.Image;

namespace Mirefen.WindowTests;

/// <summary>
/// The X server's own pointer and keyboard, driven by xdotool (XTest) between two frames of a real
/// window: a press and release that both land before the next frame must still click a button (or press
/// a key), and a drag with left Control held shows its mirrored finger.
/// </summary>
public sealed class RealPointerWindowTests : IClassFixture<VirtualDisplay>
{
    public RealPointerWindowTests(VirtualDisplay display) => _ = display;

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
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-quick-click").FullName }.Apply();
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
            RunSettings.Reset();
            XDoTool("mousemove 0 0");
        }
    }

    [Fact]
    public void Dragging_with_left_control_held_shows_the_mirrored_finger_as_a_ring()
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-mirror-ring").FullName }.Apply();
        var folder = Directory.CreateTempSubdirectory("mirefen-mirror-ring-shots").FullName;
        using var backend = new RaylibBackend(640, 360, "mirrored finger test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var window = Raylib.GetWindowPosition();
            XDoTool($"mousemove {window.X + 400} {window.Y + 220}");
            Frames(loop);
            XDoTool("keydown Control_L mousedown 1");
            Frames(loop);
            Assert.False(InputState.secondFingerActive, "holding the key and the button without a drag touches nothing");
            XDoTool($"mousemove {window.X + 440} {window.Y + 240}");
            Frames(loop);
            Assert.True(InputState.secondFingerActive);
            // Finger 1 at the mirror of (440, 240) about the centre (320, 180).
            Assert.Contains(InputState.touches.ToArray(), t => t.fingerId == 1 && t.position == new Vector2(200, 120));
            var ring = Shoot(loop, Path.Combine(folder, "mirrored-finger.png"));
            XDoTool("mouseup 1 keyup Control_L");
            Frames(loop);
            Assert.False(InputState.secondFingerActive);
            var gone = Shoot(loop, Path.Combine(folder, "mirrored-finger-lifted.png"));
            try
            {
                var background = Raylib.GetImageColor(ring, 150, 60);
                foreach (var (x, y) in new[] { (214, 120), (186, 120), (200, 134), (200, 106) })
                {
                    Assert.NotEqual(background, Raylib.GetImageColor(ring, x, y));
                    Assert.Equal(background, Raylib.GetImageColor(gone, x, y));
                }
                Assert.Equal(background, Raylib.GetImageColor(ring, 200, 120)); // a ring: its middle shows what is beneath
            }
            finally
            {
                Raylib.UnloadImage(ring);
                Raylib.UnloadImage(gone);
            }
            Shots.Keep(Path.Combine(folder, "mirrored-finger.png"));
        }
        finally
        {
            loop.End();
            RunSettings.Reset();
            XDoTool("mouseup 1 keyup Control_L mousemove 0 0");
        }
    }

    /// <summary>Counts the frames in which Enter went down and came up.</summary>
    private sealed class EnterCounter : Component
    {
        public int Downs, Ups;

        protected override void OnFrame()
        {
            if (InputState.GetKeyDown(Key.Enter)) Downs++;
            if (InputState.GetKeyUp(Key.Enter)) Ups++;
        }
    }

    public static TheoryData<string, string[], int> KeyCases => new()
    {
        // Both events reach the server before the window polls again (a press of a few milliseconds).
        { "press and release within one frame", ["keydown Return keyup Return"], 1 },
        { "two quick presses a few frames apart", ["keydown Return keyup Return", "frames", "keydown Return keyup Return"], 2 },
        // A press the window sees on its own is not counted twice.
        { "press and release frames apart", ["keydown Return", "frames", "keyup Return"], 1 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_quick_key_press_is_not_lost(string _, string[] steps, int presses)
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-quick-key").FullName }.Apply();
        using var backend = new RaylibBackend(640, 360, "quick key test");
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            var counter = new SceneObject("Counter").AddComponent<EnterCounter>();
            var window = Raylib.GetWindowPosition();
            // The keyboard goes to the window under the pointer.
            XDoTool($"mousemove {window.X + 320} {window.Y + 180}");
            Frames(loop);
            foreach (var step in steps)
            {
                if (step == "frames") Frames(loop);
                else XDoTool(step);
            }
            Frames(loop);
            Assert.Equal(presses, counter.Downs);
            Assert.Equal(presses, counter.Ups);
        }
        finally
        {
            loop.End();
            RunSettings.Reset();
            XDoTool("keyup Return mousemove 0 0");
        }
    }

    private static Raylib_cs.Image Shoot(FrameLoop loop, string path)
    {
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        return Raylib.LoadImage(path);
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
