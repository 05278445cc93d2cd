using Mirefen.Commands.Samples;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Emoji;

namespace Mirefen.Tests.EndToEnd;

/// <summary>The chat and heroes screens opened directly and driven by their committed scripted-input files.</summary>
[Collection("client")]
public sealed class SampleInputTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-sample-input").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Shared.RepositoryFolders.Root(), ownReports: true);

    /// <summary>Opens a lobby screen directly, replays samples/input/FILE to its quit, then checks the client.</summary>
    private void Replay(string screen, string stage, string file, Action<SceneObject> check)
    {
        var script = ScriptedInput.Load(Path.Combine(Shared.RepositoryFolders.Root(), "samples", "input", file));
        using var client = new SteppedClient(_persistent, _servers, settings: new RunSettings { LaunchScreen = screen });
        var player = new ScriptedInputPlayer(script);
        client.Loop.ScriptedInput = player;
        Assert.True(client.StepUntil(() => client.Stage == stage), $"the {screen} screen did not open");
        player.Begin();
        Assert.True(client.StepUntil(() => Application.QuitRequested), "the input did not reach its quit");
        check(SceneObject.Find(stage[4..] + "Screen")!);
    }

    [Fact]
    public void Scripted_typing_edits_the_chat_field_and_the_sent_lines_come_back_with_emoji_pictures()
    {
        Replay("chat", "ProcChat", "chat.input", screen =>
        {
            // Left then Backspace took the cat (one pair) away; "!!" went in before the last "!".
            var first = screen.FindChild("History/Content/Line0")!.GetComponent<EmojiInlineText>()!;
            Assert.Equal("guest: Hello from the script [#1f600] !!!", first.text);
            Assert.Equal(1, first.pictureCount);
            // The second line was sent with the button, which took the focus away first.
            Assert.Equal("guest: second line [#1f409]", screen.FindChild("History/Content/Line1")!.GetComponent<EmojiInlineText>()!.text);
        });
    }

    [Fact]
    public void Lines_typed_in_ten_scripts_and_edited_by_cluster_come_back_from_the_game_server_as_typed()
    {
        Replay("languages", "ProcLanguages", "languages.input", _ =>
        {
            var heard = AppFacade.luaManager!.lua!.DoString<string>("return table.concat(ProcLanguages.current.heard, '\\n')")!.Split('\n');
            // Right then Backspace took the Arabic word's second-last letter, typed again; Backspace took a whole Devanagari cluster.
            Assert.Equal(
            [
                "guest: Hello, world!", "guest: Привет, мир!", "guest: Γειά σου, κόσμε!", "guest: مرحبا بالعالم", "guest: שלום עולם",
                "guest: नमस्ते दुनिया", "guest: สวัสดีชาวโลก", "guest: 你好，世界！", "guest: こんにちは、世界！", "guest: 안녕하세요, 세계!",
                "guest: Lina: مرحبا [#1f44b] meet at 8 שלום [#1f468-1f469-1f467]",
            ], heard);
        });
    }

    [Fact]
    public void Heroes_dragged_onto_slots_join_the_team_and_the_cards_come_back_to_rest()
    {
        Replay("heroes", "ProcHeroes", "heroes.input", screen =>
        {
            Assert.Equal("Team: Tide, Ember, —", AppFacade.luaManager!.lua!.DoString<string>("return EVTM.last.heroes_team"));
            // The tilted card sprang back; the ghost of the drag is hidden again.
            Assert.Equal(System.Numerics.Vector3.Zero, screen.FindChild("TiltCard")!.localEulerAngles);
            Assert.False(screen.FindChild("DragGhost")!.activeSelf);
        });
    }

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        await _servers.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }
}
