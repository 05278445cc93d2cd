using System.Diagnostics;
using Mirefen.Host.Core;
using Raylib_cs;

namespace Mirefen.WindowTests;

/// <summary>
/// Starts the real executable in a real window under Xvfb, lets it draw, and reads its screenshot back.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-window").FullName;

    [Fact]
    public void The_window_draws_the_stage_overlay_and_the_frame_rate_label_in_cjk()
    {
        File.WriteAllText(Path.Combine(_folder, "whosyourdaddy"), "");
        var shot = Path.Combine(_folder, "shot.png");
        var result = RunUnderXvfb("run", "--frames", "90", "--debug-overlay", "--data-dir", _folder, "--screenshot", shot);
        Assert.True(result.ExitCode == 0, $"the client exited with {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + result.Output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var background = Raylib.GetImageColor(image, 640, 400);
            var stageLine = DebugOverlay.AreaFor(1280) with { Height = 28 };
            Assert.True(CountPixels(image, stageLine, IsYellow) > 150, "the stage name was not drawn in the overlay's corner");
            Assert.True(CountPixels(image, new Engine.Gui.GuiRect(10, 120, 160, 40), IsGreen) > 150, "the frame-rate label was not drawn");
            Assert.True(CountPixels(image, new Engine.Gui.GuiRect(600, 300, 300, 100), c => !Same(c, background)) == 0, "the middle of the window should be empty");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.Contains("ProcUpdateClient", File.ReadAllText(Path.Combine(_folder, "logs", "mirefen.log")));
    }

    [Fact]
    public void A_fresh_client_shows_the_updated_login_screen_in_the_window()
    {
        var shot = Path.Combine(_folder, "login.png");
        var result = RunUnderXvfbIn(Mirefen.Tests.Shared.RepositoryFolders.Root(), "run", "--fresh", "--data-dir", _folder, "--until-stage", "ProcLogin", "--frames", "1800",
            "--screenshot-at", "ProcLogin:" + shot);
        Assert.True(result.ExitCode == 0, $"the client exited with {result.ExitCode}:\n{result.Output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The title ("Welcome to Mirefen, updated", from the downloaded patch) is drawn in yellow across the top third.
            var title = CountPixels(image, new Engine.Gui.GuiRect(200, 150, 880, 100), c => c.R > 200 && c.G > 180 && c.B < 140);
            Assert.True(title > 2000, $"the login title was not drawn ({title} title pixels)");
            var button = CountPixels(image, new Engine.Gui.GuiRect(500, 450, 280, 60), c => c.B > 180 && c.R < 100);
            Assert.True(button > 5000, "the login button was not drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_loading_screen_draws_the_download_progress_bar()
    {
        var shot = Path.Combine(_folder, "loading.png");
        var result = RunUnderXvfbIn(Mirefen.Tests.Shared.RepositoryFolders.Root(), "run", "--fresh", "--data-dir", _folder, "--throttle", "131072",
            "--until-stage", "ProcLogin", "--frames", "1800", "--screenshot-at", "ProcUpdate+45:" + shot);
        Assert.True(result.ExitCode == 0, $"the client exited with {result.ExitCode}:\n{result.Output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The bar runs along the bottom: part of it filled (green), the rest its dark track; the percentage line above it.
            var filled = CountPixels(image, new Engine.Gui.GuiRect(190, 662, 900, 28), c => c.G > 150 && c.R < 120 && c.B < 150);
            var track = CountPixels(image, new Engine.Gui.GuiRect(190, 662, 900, 28), c => c.R is > 30 and < 70 && c.B is > 60 and < 100);
            var status = CountPixels(image, new Engine.Gui.GuiRect(300, 610, 680, 44), c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(filled > 500 && track > 500, $"the progress bar is not part-way ({filled} filled, {track} track pixels)");
            Assert.True(status > 100, "the percentage line was not drawn");
            // The title picture (a gold frame round a night sky) fills the upper middle.
            var frame = CountPixels(image, new Engine.Gui.GuiRect(160, 280, 10, 20), c => c.R > 150 && c.G > 110 && c.B < 120);
            var sky = CountPixels(image, new Engine.Gui.GuiRect(400, 220, 480, 40), c => c.B > c.R + 15 && c.B < 140);
            Assert.True(frame > 20 && sky > 5000, $"the title picture was not drawn ({frame} frame, {sky} sky pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsYellow(Color c) => c.R > 180 && c.G > 160 && c.B < 110;

    private static bool IsGreen(Color c) => c.G > 160 && c.R < 110 && c.B < 110;

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    internal static int CountPixels(Image image, Engine.Gui.GuiRect area, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = (int)area.Y; y < area.Y + area.Height; y++)
        for (var x = (int)area.X; x < area.X + area.Width; x++)
        {
            if (match(Raylib.GetImageColor(image, x, y))) count++;
        }
        return count;
    }

    private static (int ExitCode, string Output) RunUnderXvfb(params string[] args) => RunUnderXvfbIn(null, args);

    internal static (int ExitCode, string Output) RunUnderXvfbIn(string? workingDirectory, params string[] args)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Mirefen.dll");
        using var server = VirtualDisplay.StartServer("1280x720x24", out var display);
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
            };
            start.Environment["DISPLAY"] = $":{display}";
            foreach (var arg in new[] { client }.Concat(args)) start.ArgumentList.Add(arg);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the client could not be started");
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the client did not exit within two minutes");
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
