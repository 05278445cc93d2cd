using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Mirefen.Commands.Scripting;

namespace Mirefen.Bench;

/// <summary>
/// The Lua benchmark's compiler row: in fresh processes (this benchmark run again with --jit-probe), a headless
/// host opens, uses and closes five states, as the client does across updates, and reports whether the sixth
/// has its compiler on and records a trace.
/// </summary>
internal static class LuaJitProbe
{
    internal const string Flag = "--jit-probe";
    private const int ClosedStates = 5;

    /// <summary>The child's side: the probe in a state booted as <c>mirefen lua --reopen</c> boots it.</summary>
    public static int Child() =>
        new ScriptRunner(Console.Error) { ReopenedStates = ClosedStates }.Run(lua => lua.DoString(CompilerProbe.Script, "=probe"));

    /// <summary>Runs <paramref name="processes"/> children one after the other; how many had a working compiler.</summary>
    public static (int Working, string Failures) Run(int processes)
    {
        var working = 0;
        var failures = new List<string>();
        for (var i = 0; i < processes; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "lua", Flag }) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            var report = Regex.Match(output, @"compiler on, traces (\d+)$");
            if (process.ExitCode == 0 && report.Success && int.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture) > 0) working++;
            else failures.Add(output + error.Result.Trim());
        }
        return (working, string.Join("; ", failures.Distinct()));
    }

    internal static string Describe() => $"booted state after {ClosedStates} closed ones";
}
