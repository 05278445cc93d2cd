using Mirefen.Commands.Samples;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Running;
using Mirefen.Host.Core;
using Mirefen.Logging;

namespace Mirefen.Tests.EndToEnd;

/// <summary>The sample's playground screen opened directly and driven by the committed scripted-input file.</summary>
[Collection("client")]
public sealed class PlaygroundTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-playground").FullName;
    private readonly List<(string Text, RunState? Run)> _log = [];
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Shared.RepositoryFolders.Root(), ownReports: true);

    [Fact]
    public void The_sample_input_pans_zooms_long_presses_lights_the_lamp_and_dumps_the_bytes()
    {
        var script = ScriptedInput.Load(Path.Combine(Shared.RepositoryFolders.Root(), "samples", "input", "playground.input"));
        Assert.Equal("ProcPlayground", script.StartStage);
        void Note(LogMessage m)
        {
            lock (_log) _log.Add((m.Text, RunState.OfCallingFlow));
        }
        RunState? run = null;
        Log.MessageLogged += Note;
        try
        {
            using var client = new SteppedClient(_persistent, _servers, settings: new RunSettings { LaunchScreen = "playground" });
            run = client.Loop.Run;
            var player = new ScriptedInputPlayer(script);
            client.Loop.ScriptedInput = player;
            Assert.True(client.StepUntil(() => client.Stage == "ProcPlayground"), "the playground did not open");
            player.Begin();
            Assert.True(client.StepUntil(() => Application.QuitRequested), "the input did not reach its quit");
            var lua = AppFacade.luaManager!.lua!;
            Assert.Equal("Meadow", lua.DoString<string>("return EVTM.last.playground_long_press"));
            // The drag panned the picture, the wheel and the mirrored-finger pinch zoomed it in.
            Assert.True(lua.DoString<double>("return EVTM.last.playground_view.zoom") > 1.2);
            Assert.True(lua.DoString<double>("return EVTM.last.playground_view.x") != 4);
            Assert.Equal("Roll ball", lua.DoString<string>("return Util.Get(SceneObject.Find('PlaygroundScreen'), 'RollButton/Caption', 'Text').text"));
            // The ball's picture is drawn where its body is, on the track.
            var body = SceneObject.Find("PlaygroundBall")!.position;
            var look = SceneObject.Find("PlaygroundScreen")!.FindChild("BallLook")!.GetComponent<Engine.UI.RectLayout>()!.rect;
            Assert.True(look.Contains(new System.Numerics.Vector2(body.X, body.Y)), $"the ball's picture at {look} is not on its body at {body}");
        }
        finally
        {
            Log.MessageLogged -= Note;
        }
        // The lines of this client's work (and of work outside any loop), not those of another test's loop.
        string[] lines;
        lock (_log) lines = [.. _log.Where(l => l.Run is null || ReferenceEquals(l.Run, run)).Select(l => l.Text)];
        Assert.Contains(lines, l => l == "ColliderEnterTrigger 'PlaygroundZone': PlaygroundBall entered");
        Assert.Contains(lines, l => l == "ColliderLeaveTrigger 'PlaygroundZone': PlaygroundBall left");
        Assert.Contains(lines, l => l.StartsWith("00000000   00 00 07 EA 3F C0 00 00  01 4D 69 72 65 66 65 6E", StringComparison.Ordinal));
        Assert.Contains(lines, l => l == "read back: 2026 1.5 true Mirefen 123456792");
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        await _servers.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }
}
