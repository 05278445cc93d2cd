using Raylib_cs;
using Repository = Mirefen.Tests.Shared.RepositoryFolders;

namespace Mirefen.WindowTests;

/// <summary>The sample map played in the real client's window by its scripted-input file, from start to exit.</summary>
public sealed class MapWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-map-window").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_scripted_player_reaches_the_exit_through_the_fog()
    {
        var shot = Path.Combine(_folder, "map.png");
        var input = Path.Combine(Repository.Root(), "samples", "input", "map-play.input");
        var result = WindowSmokeTests.RunUnderXvfbIn(Repository.Root(), "run", "--fresh", "--data-dir", _folder, "--screen", "map", "--input", input,
            "--frames", "5000", "--screenshot-at", "ProcMap+270:" + shot);
        Assert.True(result.ExitCode == 0, $"the client exited with {result.ExitCode}:\n{result.Output}");
        foreach (var line in new[] { "map: trigger 100", "map: trigger 102", "map: moved to 6,4", "map: trigger 103", "map: finished", "ProcLobby onBegin" })
        {
            Assert.Contains(line, result.Output);
        }
        // The quick click on the alert's OK closed it and did not also land on the map behind it.
        Assert.DoesNotContain("map: says Too far", result.Output);
        Shots.Keep(shot);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Part-way: the west is open (green ground), the east still under fog (grey-blue), the carriage drawn.
            var area = new Engine.Gui.GuiRect(260, 120, 760, 600);
            var ground = WindowSmokeTests.CountPixels(image, area, c => c.G > 110 && c.G > c.R + 25 && c.G > c.B + 25);
            var fog = WindowSmokeTests.CountPixels(image, new Engine.Gui.GuiRect(760, 120, 260, 600), c => c.B > c.R + 15 && c.B is > 60 and < 120 && c.G < 100);
            var carriage = WindowSmokeTests.CountPixels(image, area, c => c.R > 230 && c.G > 200 && c.B < 130);
            Assert.True(ground > 20000, $"too little opened ground ({ground} pixels)");
            Assert.True(fog > 20000, $"the east should still be under fog ({fog} pixels)");
            Assert.True(carriage > 100, $"the carriage was not drawn ({carriage} pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
