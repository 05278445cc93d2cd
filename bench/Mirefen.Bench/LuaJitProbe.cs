using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;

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

    private const string Script = """
        local traces = 0
        local function count(what) if what == "stop" then traces = traces + 1 end end
        jit.attach(count, "trace")
        local function step(x) return x + 1 end
        local s = 0
        for i = 1, 5000 do s = step(s) end
        jit.attach(count)
        print("compiler " .. (jit.status() and "on" or "off") .. ", traces " .. traces)
        """;

    /// <summary>What each closed state does first: compiled loops and calls, a few thousand strings.</summary>
    private const string Used = """
        local function step(x) return x + 1 end
        local s = 0
        for i = 1, 20000 do s = step(s) end
        local t = {}
        for i = 1, 2000 do t[i] = tostring(i) .. s end
        """;

    /// <summary>The child's side: one booted host, five closed states, the probe in the sixth.</summary>
    public static int Child()
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-jit-probe").FullName }.Apply();
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        HostBoot.Boot(loop);
        Mirefen.Sample.SamplePieces.Register(loop.World);
        for (var i = 0; i < 3; i++) loop.Step(1.0 / 60);
        var manager = AppFacade.luaManager!;
        for (var s = 0; s < ClosedStates; s++)
        {
            manager.InitStart();
            manager.lua!.DoString(Used, "=closed state");
            for (var f = 0; f < 10; f++) loop.Step(1.0 / 60);
            manager.DestroyLua();
        }
        manager.InitStart();
        manager.lua!.DoString(Script, "=probe");
        manager.DestroyLua();
        return 0;
    }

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
