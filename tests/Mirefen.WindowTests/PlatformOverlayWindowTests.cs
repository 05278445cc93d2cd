using Mirefen.Desktop.Phone;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Raylib_cs;

namespace Mirefen.WindowTests;

/// <summary>The account chooser and an in-window notification, drawn by the window over the game.</summary>
public sealed class PlatformOverlayWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-platform-window").FullName;

    public PlatformOverlayWindowTests(VirtualDisplay display) => _ = display;

    [Fact]
    public void The_chooser_and_a_notice_are_drawn_in_the_game_s_colours()
    {
        new RunSettings { DataFolder = _folder }.Apply();
        var backend = new RaylibBackend(1280, 720, "platform overlay test"); // the loop disposes it
        var loop = new FrameLoop(backend, new ManualClock());
        try
        {
            AccountChooser.Accounts = ["ann@example.com", "ann.alt@example.com"];
            ChosenAccount? chosen = null;
            AccountChooser.Choose("Google", a => chosen = a);
            DesktopNotifications.BusAddress = "";
            DesktopNotifications.Show("energy", "Mirefen", "Your energy is full");
            loop.Step();
            var shot = Path.Combine(_folder, "overlay.png");
            backend.RequestScreenshot(shot);
            loop.Step();
            Shots.Keep(shot);
            var image = Raylib.LoadImage(shot);
            try
            {
                AssertNear((0x1B, 0x2A, 0x41), Colour(image, 440, 250), "the chooser's panel");
                AssertNear((0x3C, 0x78, 0xD8), Colour(image, 800, 334), "an account button");
                AssertNear((0xFF, 0xD9, 0x66), Colour(image, 1280 - 396 + 2, 40), "the notice's gold edge");
                AssertNear((0x1B, 0x2A, 0x41), Colour(image, 1200, 85), "the notice, unshaded over the chooser's shade");
                Assert.True(Colour(image, 20, 700).Item1 < 20, "the game beneath the chooser is shaded");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            AccountChooser.Pick("ann@example.com");
            Assert.Equal("ann@example.com", chosen?.Name);
            Assert.False(AccountChooser.IsOpen);
        }
        finally
        {
            AccountChooser.Reset();
            DesktopNotifications.Reset();
            DesktopNotifications.BusAddress = null;
            loop.Dispose();
        }
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) found, string what) =>
        Assert.True(Math.Abs(expected.R - found.R) < 8 && Math.Abs(expected.G - found.G) < 8 && Math.Abs(expected.B - found.B) < 8, $"{what}: expected {expected}, found {found}");

    private static (int, int, int) Colour(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
