using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Host.Core;
using Mirefen.Host.Update;

namespace Mirefen.Tests.EndToEnd;

/// <summary>The heroes screen opened directly and driven by the committed scripted-input file.</summary>
[Collection("client")]
public sealed class HeroesInputTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-heroes").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Shared.RepositoryFolders.Root());

    [Fact]
    public void Heroes_dragged_onto_slots_join_the_team_and_the_cards_come_back_to_rest()
    {
        var script = ScriptedInput.Load(Path.Combine(Shared.RepositoryFolders.Root(), "samples", "input", "heroes.input"));
        ProcInit.LaunchScreen = "heroes";
        try
        {
            using var client = new SteppedClient(_persistent, _servers);
            var player = new ScriptedInputPlayer(script);
            client.Loop.ScriptedInput = player;
            Assert.True(client.StepUntil(() => client.Stage == "ProcHeroes"), "the heroes screen did not open");
            player.Begin();
            Assert.True(client.StepUntil(() => Application.QuitRequested), "the input did not reach its quit");
            var lua = AppFacade.luaManager!.lua!;
            Assert.Equal("Team: Tide, Ember, —", lua.DoString<string>("return EVTM.last.heroes_team"));
            // The tilted card sprang back; the ghost of the drag is hidden again.
            var screen = SceneObject.Find("HeroesScreen")!;
            Assert.Equal(System.Numerics.Vector3.Zero, screen.FindChild("TiltCard")!.localEulerAngles);
            Assert.False(screen.FindChild("DragGhost")!.activeSelf);
        }
        finally
        {
            ProcInit.LaunchScreen = null;
        }
    }

    public async Task DisposeAsync()
    {
        UrlConfigSource.ServerUrlOverride = null;
        await _servers.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }
}
