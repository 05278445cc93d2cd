namespace Mirefen.Server.Game;

/// <summary>The sample game server's message identifiers (the header's msgID); each answer is its request + 1.</summary>
public static class GameMessages
{
    public const int LoginRequest = 1001;
    public const int LoginAnswer = 1002;
    public const int EchoRequest = 1003;
    public const int EchoAnswer = 1004;
    public const int ChatRequest = 1005;
    public const int ChatMessage = 1006;
}
