using System.Diagnostics;
using Mirefen.Commands.Scripting;

namespace Mirefen.Tests.Commands;

/// <summary>
/// The client recreates its Lua state after every update. In a fresh process, a state booted after several
/// closed ones must still have a working compiler: jit.status() on and a trace recorded.
/// </summary>
public class LuaCompilerTests
{
    [Fact]
    public async Task Twenty_fresh_processes_each_compile_in_a_state_booted_after_five_closed_ones()
    {
        var working = 0;
        var outputs = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            var output = await RunAsync();
            outputs.Add(output);
            if (output.Contains("compiler on, traces ", StringComparison.Ordinal) && !output.Contains("traces 0", StringComparison.Ordinal)) working++;
        }
        Assert.True(working == 20, $"the compiler worked in {working} of 20 processes:\n{string.Join("\n", outputs)}");
    }

    private static async Task<string> RunAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"), "lua", "--reopen", "5", "-e", CompilerProbe.Script }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)));
        Assert.True(process.ExitCode == 0, stderr);
        return (await stdout).Trim();
    }
}
