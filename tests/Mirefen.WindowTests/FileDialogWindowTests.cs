using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Platform.Linux.Zenity;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Host.Core;
using Raylib_cs;

namespace Mirefen.WindowTests;

/// <summary>The desktop's chooser (zenity) as a real process on the display, and the chooser the window draws itself.</summary>
public sealed class FileDialogWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-dialog-window").FullName;

    public FileDialogWindowTests(VirtualDisplay display) => _ = display;

    public void Dispose()
    {
        RunSettings.Reset();
        FileDialogs.Reset();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task Zenity_opens_on_the_display_and_closing_it_unanswered_is_a_cancel()
    {
        var zenity = new ZenityChooser();
        var request = new FileDialogRequest(FileDialogKind.Open, "选择导入文件", _folder, "", "", [new ExtensionFilter("CSV Files", "csv")], false);
        var answer = Task.Run(() => zenity.Choose(request));
        while (!zenity.IsOpen && !answer.IsCompleted) Thread.Sleep(20);
        Thread.Sleep(1500); // let it draw, for the picture below
        Shots.Save("zenity.png", "import", "-window", "root");
        zenity.Cancel();
        Assert.Equal(Array.Empty<string>(), await answer); // it was running (not "unavailable") and closing it is a cancel
        Assert.Contains("--file-filter=CSV Files | *.csv", zenity.Arguments(request));
        var save = zenity.Arguments(new FileDialogRequest(FileDialogKind.Save, "Export", _folder, "阵容导出列表", "csv", [], false));
        Assert.Contains("--filename=" + Path.Combine(_folder, "阵容导出列表.csv"), save);
    }

    [Fact]
    public void The_window_draws_its_own_chooser_over_the_game_when_the_desktop_has_none()
    {
        File.WriteAllText(Path.Combine(_folder, "lineups.csv"), "team_id,hero_id,pos\n");
        Directory.CreateDirectory(Path.Combine(_folder, "BattleEdit"));
        var shot = Path.Combine(_folder, "chooser.png");
        using var backend = new RaylibBackend(800, 600, "file chooser test");
        new RunSettings { DesktopDialogs = false }.Apply();
        Assert.Same(backend, FileDialogs.Window);
        backend.ModalFrameObserver = (chooser, frame) =>
        {
            if (frame == 2) backend.RequestScreenshot(shot);
            if (frame == 3) chooser.Cancel();
        };
        Assert.Empty(FileDialogs.OpenFilePanel("选择导入文件", _folder, [new ExtensionFilter("CSV Files", "csv")], false));

        Shots.Keep(shot);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(800, image.Width);
            var backdrop = Raylib.GetImageColor(image, 400, 590);           // outside the panel: shaded game
            var panel = Raylib.GetImageColor(image, 90, 520);               // inside the panel, off its controls
            Assert.Equal((0x1B, 0x2A, 0x41), ((int)panel.R, (int)panel.G, (int)panel.B));
            Assert.True(backdrop.R < 20 && backdrop.G < 20, "the game beneath should be shaded");
            var cancel = Raylib.GetImageColor(image, 80 + 640 - 118 + 4, 70 + 460 - 48 + 4);
            Assert.Equal((0x3C, 0x78, 0xD8), ((int)cancel.R, (int)cancel.G, (int)cancel.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Keeps screenshots where a person can look at them after the run (MIREFEN_SHOTS, else the temp folder).</summary>
internal static class Shots
{
    public static string Folder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("MIREFEN_SHOTS") ?? Path.Combine(Path.GetTempPath(), "mirefen-shots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static void Keep(string file) => File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)), true);

    /// <summary>Runs a screen grabber (ImageMagick's import) writing NAME into the folder; a missing grabber is no failure.</summary>
    public static void Save(string name, string program, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Path.Combine(Folder, name));
        try
        {
            using var p = System.Diagnostics.Process.Start(start);
            p?.WaitForExit(10000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }
}
