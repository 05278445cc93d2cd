using Mirefen.Commands.Client;
using Mirefen.Commands.Samples;
using Mirefen.Host.Core;

namespace Mirefen.Tests.EndToEnd;

/// <summary>`run --watch`: an edit to the content reaches the running client, whose scripts start again.</summary>
[Collection("client")]
public sealed class WatchTests : IAsyncLifetime
{
    private readonly string _work = Directory.CreateTempSubdirectory("mirefen-watch").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Mirefen.Tests.Shared.RepositoryFolders.Root(), ownReports: true);

    [Fact]
    public void An_edited_script_is_copied_into_the_data_folder_and_the_scripts_restart_with_it()
    {
        var content = Path.Combine(_work, "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Root(), "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Root(), "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var persistent = Directory.CreateDirectory(Path.Combine(_work, "persistent")).FullName;
        using var client = new SteppedClient(persistent, _servers);
        Assert.True(client.StepUntil(() => client.Stage == "ProcLogin"));
        // The hot update brought a login title of its own; the watch must not undo what it did not change.
        var updatedTitle = Title();
        using var watcher = ContentWatcher.Start(content, Path.Combine(_work, "pack"));

        var lobby = Path.Combine(content, "lua64", "lobby", "proclobby.lua");
        File.WriteAllText(lobby, File.ReadAllText(lobby).Replace("\nreturn Lobby", "\nLobby.watchedEdit = 'seen'\nreturn Lobby"));
        Assert.True(client.StepUntil(() =>
        {
            watcher.Poll();
            return watcher.Reloads == 1 && client.Stage == "ProcLogin" && Lua("return Lobby.watchedEdit") == "seen";
        }), $"the edit did not reach the running client: reloads {watcher.Reloads}, stage {client.Stage}, value {Lua("return Lobby and Lobby.watchedEdit")}");
        Assert.Equal(updatedTitle, Title());
        Assert.Contains("Lobby.watchedEdit", File.ReadAllText(Path.Combine(persistent, "data", "lua64", "lobby", "proclobby.lua")));

        // A change that packs to the same bytes reloads nothing.
        var packs = watcher.Packs;
        File.SetLastWriteTimeUtc(lobby, DateTime.UtcNow);
        Assert.True(client.StepUntil(() =>
        {
            watcher.Poll();
            return watcher.Packs > packs;
        }), "the touched file was not packed again");
        Assert.Equal(1, watcher.Reloads);

        // A save with a syntax error: shown with file and line, nothing copied or set aside, no restart.
        var good = File.ReadAllText(lobby);
        packs = watcher.Packs;
        File.WriteAllText(lobby, good.Replace("\nreturn Lobby", "\nlocal broken = = 1\nreturn Lobby"));
        Assert.True(client.StepUntil(() =>
        {
            watcher.Poll();
            return watcher.Packs > packs;
        }), "the broken save was not packed");
        Assert.Equal(1, watcher.Reloads);
        Assert.Matches(@"^lua64/lobby/proclobby\.lua:\d+: ", WatchErrorBanner.Current);
        Assert.Equal("seen", Lua("return Lobby.watchedEdit"));
        Assert.Contains("Lobby.watchedEdit", File.ReadAllText(Path.Combine(persistent, "data", "lua64", "lobby", "proclobby.lua")));
        Assert.DoesNotContain("broken", File.ReadAllText(Path.Combine(persistent, "data", "lua64", "lobby", "proclobby.lua")));
        Assert.False(Directory.Exists(Path.Combine(persistent, "damaged")) && Directory.EnumerateFiles(Path.Combine(persistent, "damaged"), "*", SearchOption.AllDirectories).Any());

        // The next good save reloads and takes the banner away.
        File.WriteAllText(lobby, good.Replace("'seen'", "'fixed'"));
        Assert.True(client.StepUntil(() =>
        {
            watcher.Poll();
            return watcher.Reloads == 2 && Lua("return Lobby.watchedEdit") == "fixed";
        }), "the fixed save did not reload");
        Assert.Null(WatchErrorBanner.Current);
    }

    private static string? Lua(string code) => AppFacade.luaManager?.lua?.DoString<string>(code);

    private static string? Title() => Lua("return require('login.texts').title");

    public async Task DisposeAsync()
    {
        await _servers.DisposeAsync();
        RunSettings.Reset();
        Directory.Delete(_work, recursive: true);
    }
}
