using System.Diagnostics;
using System.Text;
using Mirefen.Lua.Binding;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.Scripting;

/// <summary>
/// Every member scripts can reach, called with hostile arguments (nil, each wrong Lua type, NaN, ±inf, 2^63,
/// a 10 MB string, a destroyed scene object, "." instead of ":", a coroutine as the caller), each under
/// pcall, in a child process with a scratch home: the process survives, every failure is a Lua error
/// naming the member, and nothing is written outside the scratch folder.
/// </summary>
[Collection("client")]
public sealed class BindingFuzzTests : IDisposable
{
    /// <summary>Members whose job is to end the process: calling them is no fault of the binding.</summary>
    private static readonly HashSet<string> EndTheProcess = ["PlatformUtilsSharp.QuitGame", "Application.Quit"];

    private readonly string _scratch = Directory.CreateTempSubdirectory("mirefen-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private static string Lua(string? text) => text is null ? "nil" : "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private string WriteManifest()
    {
        using var loop = new Engine.FrameLoop(new Engine.Platform.Headless.HeadlessBackend(), new Engine.Time.ManualClock());
        var manager = Mirefen.Commands.Scripting.ScriptRunner.StartHost(loop);
        IReadOnlyList<ApiMember> members;
        try
        {
            members = manager.lua!.ApiMembers();
        }
        finally
        {
            manager.DestroyLua();
            loop.End();
        }
        var text = new StringBuilder("return {\n");
        foreach (var m in members)
        {
            var skip = EndTheProcess.Contains((m.Global ?? m.TypeName) + "." + m.Name);
            text.Append($"  {{ type = {Lua(m.TypeName)}, global = {Lua(m.Global)}, name = {Lua(m.Name)}, kind = {Lua(m.Kind.ToString())}, ")
                .Append($"params = {{ {string.Join(", ", m.Parameters.Select(Lua))} }}, writable = {(m.Writable ? "true" : "false")}{(skip ? ", skip = true" : "")} }},\n");
        }
        text.Append("}\n");
        var path = Path.Combine(_scratch, "manifest.lua");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    [Fact]
    public async Task Every_member_survives_hostile_calls_and_fails_with_an_error_naming_it()
    {
        var manifest = WriteManifest();
        var script = Path.Combine(_scratch, "fuzz.lua");
        File.WriteAllText(script, $"FUZZ_MANIFEST = {Lua(manifest)}\n" + File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripting", "BindingFuzz.lua")));
        var repository = RepositoryFolders.Root();
        var before = GitStatus(repository);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _scratch };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"), "lua", script, "--wait", "5", "--time-limit", "120", "--log-level", "Error" })
            start.ArgumentList.Add(arg);
        foreach (var variable in new[] { "HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "TMPDIR" })
            start.Environment[variable] = _scratch;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the fuzz run hung after: " + LastProgress(await stdout));
        }
        var output = await stdout;
        var errors = await stderr;
        if (Environment.GetEnvironmentVariable("MIREFEN_FUZZ_OUTPUT") is { Length: > 0 } keep) File.WriteAllText(keep, output + "\n--- stderr\n" + errors);

        Assert.True(output.Contains("fuzz done"), $"the process ended (exit {process.ExitCode}) during {LastProgress(output)}:\n{Tail(errors)}");
        var done = output.Split('\n').First(l => l.StartsWith("fuzz done", StringComparison.Ordinal)).Split(' ');
        Assert.True(int.Parse(done[2], System.Globalization.CultureInfo.InvariantCulture) > 20_000, "too few calls were made: " + string.Join(' ', done));
        var unnamed = output.Split('\n').Where(l => l.StartsWith("unnamed ", StringComparison.Ordinal)).ToList();
        Assert.True(unnamed.Count == 0, $"{unnamed.Count} failures do not name their member:\n" + string.Join("\n", unnamed.Take(40)));
        Assert.Equal(before, GitStatus(repository));
    }

    private static string LastProgress(string output) =>
        output.Split('\n').LastOrDefault(l => l.StartsWith("progress ", StringComparison.Ordinal)) ?? "(before the first member)";

    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];

    private static string GitStatus(string repository)
    {
        var start = new ProcessStartInfo("git", ["status", "--porcelain", "--untracked-files=all"]) { RedirectStandardOutput = true, WorkingDirectory = repository };
        using var git = Process.Start(start)!;
        var text = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        return text;
    }
}
