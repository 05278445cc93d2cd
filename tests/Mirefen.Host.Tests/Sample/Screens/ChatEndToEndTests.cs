using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Tests.Shared;
using Mirefen.Server.Game;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Sample.Screens;

/// <summary>The chat screen against the real sample game server, with a second player on a raw connection in the same room.</summary>
[Collection("frame loop")]
public sealed class ChatEndToEndTests : IDisposable
{
    private readonly GameServer _server = new(new GameServerOptions { Port = 0 });

    public ChatEndToEndTests() => _server.Start();

    private static void StepUntil(SampleScreenHost host, Func<bool> done) =>
        Stepping.Until(() => host.Step(1), done, "the chat", guard: TimeSpan.FromSeconds(15), pauseMilliseconds: 2);

    /// <summary>Runs <paramref name="test"/> with Ann on the chat screen in room 1 and Bob logged in there on a raw connection.</summary>
    private void InChatWithBob(Action<SampleScreenHost, RawGameClient> test)
    {
        using var host = new SampleScreenHost(settings: new RunSettings { GameServerPort = _server.Port });
        host.Lua.DoString("Session.name = 'Ann'", "test");
        host.Open("screens.chat", "ProcChat");
        StepUntil(host, () => host.Find<Text>("Status")!.text.StartsWith("In room"));
        using var bob = new RawGameClient(_server.Port);
        bob.Send(GameMessages.LoginRequest, roomID: 1, body: "Bob");
        Assert.Equal(GameMessages.LoginAnswer, bob.Receive().Header.msgID);
        test(host, bob);
    }

    [Fact]
    public void Lines_typed_with_emoji_reach_the_other_player_as_tokens_and_come_back_as_pictures()
    {
        InChatWithBob((host, bob) =>
        {
            // Ann types a line with a known emoji, an unknown one and a character from the removed range, then Enter.
            TypingInput.Queue.Type("hi 😀 \U0001F9FF\u2704!");
            host.Step(1);
            TypingInput.Queue.Press(EditKey.Enter);
            // The line goes out and comes back to Ann herself (the room includes the sender).
            StepUntil(host, () => SceneObject.Find("Line0") is not null);
            var heard = bob.Receive();
            Assert.Equal((GameMessages.ChatMessage, "Ann: hi [#1f600] !"), (heard.Header.msgID, heard.Body));
            Assert.Equal("", host.Find<EmojiInputField>("ChatField")!.m_OriginalStr);

            // Bob answers; Ann's history shows his line with the cat as a picture.
            bob.Send(GameMessages.ChatRequest, roomID: 1, body: "yo [#1f431]");
            StepUntil(host, () => SceneObject.Find("Line1") is not null);
            var line = host.Find<EmojiInlineText>("Line1")!;
            Assert.Equal("Bob: yo [#1f431]", line.text);
            Assert.Equal(1, line.pictureCount);
            Assert.True(host.Find<EmojiInputField>("ChatField")!.isFocused, "the field takes the next line at once");
        });
    }

    [Fact]
    public void A_wrapped_line_takes_its_own_height_and_the_next_line_starts_below_it()
    {
        InChatWithBob((host, bob) =>
        {
            bob.Send(GameMessages.ChatRequest, roomID: 1, body: string.Join(" ", Enumerable.Repeat("a long message that wraps", 12)));
            bob.Send(GameMessages.ChatRequest, roomID: 1, body: "short");
            StepUntil(host, () => SceneObject.Find("Line1") is not null);
            var first = host.Find<EmojiInlineText>("Line0")!;
            var second = host.Find<EmojiInlineText>("Line1")!.layout!;
            Assert.True(first.lineCount > 1, "the long line should wrap");
            Assert.InRange(first.layout!.size.Y, first.preferredHeight, first.preferredHeight + 20);
            var firstBottom = first.layout.anchoredPosition.Y + first.layout.size.Y / 2;
            Assert.Equal(firstBottom, second.anchoredPosition.Y - second.size.Y / 2, 0.01f);
        });
    }

    public void Dispose()
    {
        _server.Dispose();
    }
}
