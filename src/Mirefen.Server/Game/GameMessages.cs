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

    /// <summary>Asks for the server time; answered with <see cref="ServerTime"/>.</summary>
    public const int TimeRequest = 2100;

    /// <summary>The server time in Unix seconds (decimal text): the answer to a request, and the heartbeat.</summary>
    public const int ServerTime = 2101;
}
