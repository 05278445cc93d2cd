using Mirefen.Commands.Samples;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;
using Mirefen.Server.Game;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The profile exchange against the real sample servers: the lobby asks with a request pb encoded, the
/// game server answers with bytes written by Google.Protobuf's coded stream, and the lobby shows what pb
/// decoded after protoc.lua compiled the schema's .proto text.
/// </summary>
[Collection("client")]
public sealed class ProfileExchangeTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-profile").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Shared.RepositoryFolders.Root(), ownReports: true);

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        await _servers.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }

    private static string? Shown(string name) => SceneObject.Find(name)?.GetComponent<Text>()?.text;

    [Fact]
    public void The_lobby_shows_the_decoded_profile_and_a_malformed_request_loses_nothing()
    {
        using var client = new SteppedClient(_persistent, _servers, settings: new RunSettings { LaunchScreen = "lobby" });
        var lua = () => AppFacade.luaManager!.lua!;
        Assert.True(client.StepUntil(() => AppFacade.luaManager?.lua?.DoString<object>("return EVTM and EVTM.last.player_profile_shown") is double),
            "the lobby did not show a profile");

        var userId = lua().DoString<int>("return Session.userID");
        var expected = PlayerProfiles.For((ulong)userId, lua().DoString<string>("return Session.name")!);
        Assert.Equal($"Level {expected.Level}   Gold {expected.Gold}", Shown("ProfileLevel"));
        // The match lines sum up the records the Records screen lists (the packaged database's one match).
        Assert.True(client.StepUntil(() => AppFacade.luaManager?.lua?.DoString<object>("return EVTM.last.lobby_matches_shown") is double), "the lobby did not show the matches");
        Assert.Equal("1 match played, recent: WIN", Shown("ProfileRecent"));
        Assert.Equal("Last match: Win against Training dummy, score 3", Shown("ProfileMatch"));
        // Ids beyond 2^53 arrive as exact "#" strings; the name and the times as they were written.
        Assert.Equal($"#{expected.Recent[0].Id}", lua().DoString<string>("return PlayerProfile.last.recent[1].match_id"));
        Assert.Equal(expected.Name, lua().DoString<string>("return PlayerProfile.last.name"));
        Assert.Equal(expected.Recent[1].PlayedAt, lua().DoString<long>("return PlayerProfile.last.recent[2].played_at"));

        // Bytes that are no ProfileRequest are ignored by the server; the connection goes on serving.
        lua().DoString("PlayerProfile.last = nil; Session.send(2400, '\\255\\255\\255'); PlayerProfile.request(7)");
        Assert.True(client.StepUntil(() => lua().DoString<object>("return PlayerProfile.last and PlayerProfile.last.user_id") is double), "no answer after the malformed request");
        Assert.Equal("Player 7", lua().DoString<string>("return PlayerProfile.last.name"));
        // Another player's answer does not replace the player's own profile on the lobby.
        Assert.Equal($"Level {expected.Level}   Gold {expected.Gold}", Shown("ProfileLevel"));
        Assert.Equal(PlayerProfiles.For(7, "Player 7").Level, lua().DoString<int>("return PlayerProfile.last.level"));
    }
}
