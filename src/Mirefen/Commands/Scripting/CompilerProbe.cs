namespace Mirefen.Commands.Scripting;

/// <summary>
/// A script that tells whether its state's compiler works: it runs a hot loop with a trace listener attached
/// and prints "compiler on|off, traces N". The compiler test and the Lua benchmark both run it.
/// </summary>
public static class CompilerProbe
{
    public const string Script = """
        local traces = 0
        local function count(what) if what == "stop" then traces = traces + 1 end end
        jit.attach(count, "trace")
        local function step(x) return x + 1 end
        local s = 0
        for i = 1, 5000 do s = step(s) end
        jit.attach(count)
        print("compiler " .. (jit.status() and "on" or "off") .. ", traces " .. traces)
        """;
}
