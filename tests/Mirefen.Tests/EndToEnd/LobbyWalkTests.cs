using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The sample's lobby walked as a player would: every entry's button opens its screen, the screen's Back
/// button returns, and the lobby is left exactly as it was (no object of the screen stays behind), without
/// an error in the log.
/// </summary>
[Collection("client")]
public sealed class LobbyWalkTests : SampleScreenTest
{
    private static string Lua(string chunk) => AppFacade.luaManager!.lua!.DoString<string>(chunk) ?? "";

    /// <summary>The names of the objects at the top of every loaded scene and of the kept-alive one, sorted, as one line.</summary>
    private static string Roots()
    {
        var keptAlive = SceneObject.Find("GameManager")?.scene ?? throw new InvalidOperationException("no game manager");
        return string.Join(", ", World.Current.Scenes.loadedScenes.Append(keptAlive).Distinct()
            .SelectMany(s => s.rootObjects).Where(o => !o.IsDestroyed).Select(o => o.name).Order(StringComparer.Ordinal));
    }

    private static void Click(SceneObject screen, string button) =>
        (screen.FindChild(button) ?? throw new InvalidOperationException($"{screen.name} has no {button}")).GetComponent<Button>()!.Click();

    [Fact]
    public void Every_lobby_entry_opens_and_its_back_button_returns_to_an_unchanged_lobby()
    {
        using var errors = new LoggedErrors();
        using var client = new SteppedClient(_persistent, _servers, settings: new RunSettings { LaunchScreen = "lobby" });
        errors.Of(client.Loop);
        Assert.True(client.StepUntil(() => client.Stage == "ProcLobby" && SceneObject.Find("LobbyScreen") is not null), "the lobby did not open");
        client.StepFrames(30); // the guest login settles
        var lobbyRoots = Roots();
        var names = Lua("return table.concat(Lobby.names(), ',')").Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(names.Length >= 7, $"the lobby lists {names.Length} entries");

        foreach (var name in names)
        {
            var state = Lua($"return Lobby.find('{name}').state");
            Click(SceneObject.Find("LobbyScreen")!, "Entry_" + name);
            Assert.True(client.StepUntil(() => client.Stage == state), $"{name}: {state} did not begin");
            client.StepFrames(30);
            Assert.Null(SceneObject.Find("LobbyScreen"));
            var screen = World.Current.Scenes.loadedScenes.SelectMany(s => s.rootObjects)
                .FirstOrDefault(o => !o.IsDestroyed && o.FindChild("BackButton") is not null);
            Assert.True(screen is not null, $"{name}: no Back button");
            Click(screen!, "BackButton");
            Assert.True(client.StepUntil(() => client.Stage == "ProcLobby" && SceneObject.Find("LobbyScreen") is not null), $"{name}: Back did not return to the lobby");
            client.StepFrames(5);
            Assert.Equal((name, lobbyRoots), (name, Roots()));
        }
        Assert.Empty(errors.Lines);
    }
}
