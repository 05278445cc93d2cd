using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Host.Core;
using Mirefen.Host.UI.Emoji;
using Mirefen.Host.Update;

namespace Mirefen.Tests.EndToEnd;

/// <summary>The chat screen opened directly and typed into by the committed scripted-input file: text, keys and emoji.</summary>
[Collection("client")]
public sealed class ChatInputTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-chat").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Shared.RepositoryFolders.Root());

    [Fact]
    public void Scripted_typing_edits_the_field_and_the_sent_lines_come_back_with_emoji_pictures()
    {
        var script = ScriptedInput.Load(Path.Combine(Shared.RepositoryFolders.Root(), "samples", "input", "chat.input"));
        ProcInit.LaunchScreen = "chat";
        try
        {
            using var client = new SteppedClient(_persistent, _servers);
            var player = new ScriptedInputPlayer(script);
            client.Loop.ScriptedInput = player;
            Assert.True(client.StepUntil(() => client.Stage == "ProcChat"), "the chat did not open");
            player.Begin();
            Assert.True(client.StepUntil(() => Application.QuitRequested), "the input did not reach its quit");
            // Left then Backspace took the cat (one pair) away; "!!" went in before the last "!".
            var first = SceneObject.Find("Line0")!.GetComponent<EmojiInlineText>()!;
            Assert.Equal("guest: Hello from the script [#1f600] !!!", first.text);
            Assert.Equal(1, first.pictureCount);
            // The second line was sent with the button, which took the focus away first.
            Assert.Equal("guest: second line [#1f409]", SceneObject.Find("Line1")!.GetComponent<EmojiInlineText>()!.text);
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
