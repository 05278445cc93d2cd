using Raylib_cs;
using Repository = Mirefen.Tests.Shared.RepositoryFolders;

namespace Mirefen.WindowTests;

/// <summary>The map's scripted session recorded in the window and replayed in the window with no servers: the same pixels at the same frame.</summary>
public sealed class SessionReplayWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-replay-window").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_replay_draws_the_recorded_frame_pixel_for_pixel()
    {
        var recording = Path.Combine(_folder, "map.mfrec");
        var recordedShot = Path.Combine(_folder, "recorded.png");
        var replayedShot = Path.Combine(_folder, "replayed.png");
        var input = Path.Combine(Repository.Root(), "samples", "input", "map-play.input");
        var recorded = WindowSmokeTests.RunUnderXvfbIn(Repository.Root(), "run", "--fresh", "--data-dir", Path.Combine(_folder, "data"), "--screen", "map",
            "--input", input, "--record", recording, "--screenshot-at", "ProcMap+270:" + recordedShot);
        Assert.True(recorded.ExitCode == 0, $"the recording run exited with {recorded.ExitCode}:\n{recorded.Output}");

        var replayed = WindowSmokeTests.RunUnderXvfbIn(Repository.Root(), "run", "--replay", recording, "--replay-speed", "0",
            "--screenshot-at", "ProcMap+270:" + replayedShot);
        Assert.True(replayed.ExitCode == 0, $"the replay exited with {replayed.ExitCode}:\n{replayed.Output}");
        Assert.Contains("every sent frame as recorded", replayed.Output);

        Shots.Keep(recordedShot);
        Shots.Keep(replayedShot);
        var a = Raylib.LoadImage(recordedShot);
        var b = Raylib.LoadImage(replayedShot);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var all = new Engine.Gui.GuiRect(0, 0, a.Width, a.Height);
            // Something was drawn at all (the map's ground), and every pixel is the same in both.
            Assert.True(WindowSmokeTests.CountPixels(a, all, c => c.G > 110 && c.G > c.R + 25) > 20000, "the recorded frame shows no map");
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    if (!Raylib.GetImageColor(a, x, y).Equals(Raylib.GetImageColor(b, x, y))) differing++;
            Assert.Equal(0, differing);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
