namespace Mirefen.Lua;

/// <summary>An error raised by Lua code, with the Lua message and the Lua stack traceback at the raise.</summary>
public sealed class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException(string luaMessage, string luaTraceback, Exception? inner = null)
        : base(luaMessage, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua saw it (position prefix included when Lua added one).</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty when the error carried none.</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? $"LuaException: {LuaMessage}" : $"LuaException: {LuaMessage}\n{LuaTraceback}";

    /// <summary>Splits the message-handler text "message\nstack traceback:\n..." into its two parts.</summary>
    internal static LuaException FromHandlerText(string text, Exception? inner = null)
    {
        var at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return at < 0
            ? new LuaException(text, "", inner)
            : new LuaException(text[..at], text[(at + 1)..], inner);
    }
}
