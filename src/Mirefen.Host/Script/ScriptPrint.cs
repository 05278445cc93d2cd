using Mirefen.Lua;

namespace Mirefen.Host.Script;

/// <summary>
/// Scripts' <c>print</c> written through .NET's output rather than the C library's buffered stdout, so that
/// printed lines stay in order with the log when both go to a pipe or a file.
/// </summary>
public static class ScriptPrint
{
    private const string Installer = """
        local write = ...
        local select, tostring, concat = select, tostring, table.concat
        print = function(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t", 1, n))
        end
        """;

    /// <summary>Replaces the state's <c>print</c> with one that hands each line to <paramref name="writeLine"/>.</summary>
    public static void Install(LuaState lua, Action<string> writeLine)
    {
        using var install = lua.Load(Installer, "=(print)");
        install.Call(writeLine);
    }

    /// <summary>Each printed line of the game's state, for the in-game log viewer and console (any thread may print).</summary>
    public static event Action<string>? Printed;

    /// <summary>
    /// Standard output, looked up per line so that a redirected <see cref="Console.Out"/> is honoured; the
    /// line also goes to <see cref="Printed"/>.
    /// </summary>
    public static void ToStandardOutput(string line)
    {
        Console.Out.WriteLine(line);
        Printed?.Invoke(line);
    }
}
