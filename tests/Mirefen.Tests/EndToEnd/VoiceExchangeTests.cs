using System.Collections.Concurrent;
using System.Diagnostics;
using Mirefen.Commands.Samples;
using Mirefen.Host.Core;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// Two sample clients on the voice screen against the real sample servers: one in this process records
/// a spoken sentence from its microphone file and sends it; the other, a real client process, receives,
/// decodes and plays it, and says so on its console.
/// </summary>
[Collection("client")]
public sealed class VoiceExchangeTests : IAsyncLifetime
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-voice").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(RepositoryFolders.Root(), ownReports: true);

    [Fact]
    public void A_recorded_message_reaches_the_other_client_and_plays_there()
    {
        var other = StartOtherClient();
        try
        {
            Assert.True(other.WaitFor("voice: logged in", Guard), "the other client did not log in:\n" + other.Output);

            var settings = new Host.Core.RunSettings { MicrophoneFile = SpokenSentence.WavFile, LaunchScreen = "voice" };
            using var client = new SteppedClient(Path.Combine(_folder, "a"), _servers, settings: settings);
            Assert.True(client.StepUntil(() => client.Stage == "ProcVoice" && Lua<bool>("return Session.loggedIn()")), "the voice screen did not log in");
            Lua<object>("ProcVoice.current:RecordFor(1.5)");
            Assert.True(client.StepUntil(() => Lua<string>("return ProcVoice.current.status.text")!.StartsWith("Sent to 1 player", StringComparison.Ordinal)),
                "the message was not sent: " + Lua<string>("return ProcVoice.current.status.text"));

            // 1.5 s of recording keeps three half-second blocks: 12000 samples, 75 frames, 1506 bytes; the
            // other player hears it from the sender's name.
            Assert.True(other.WaitFor("voice: played 12000 samples from guest", Guard), "the other client did not play it:\n" + other.Output);
            Assert.Contains("voice: received 1506 bytes from user", other.Output);
        }
        finally
        {
            other.Stop();
            Host.Core.RunSettings.Reset();
        }
    }

    private static T? Lua<T>(string code) => AppFacade.luaManager!.lua!.DoString<T>(code);

    private ClientProcess StartOtherClient()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryFolders.Root() };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"), "run", "--headless", "--screen", "voice", "--frames", "3600",
                     "--update-url", _servers.UpdateUrl, "--package", _servers.PackagePath, "--game-server", $"127.0.0.1:{_servers.GamePort}", "--report-host", _servers.ReportHost,
                     "--data-dir", Path.Combine(_folder, "b"), "--name", "Bea",
                 })
            start.ArgumentList.Add(arg);
        return new ClientProcess(Process.Start(start)!);
    }

    public async Task DisposeAsync()
    {
        await _servers.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A client process whose console lines are collected as they come.</summary>
    private sealed class ClientProcess
    {
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();

        public ClientProcess(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output => string.Join('\n', _lines);

        public bool WaitFor(string text, TimeSpan guard) => SpinWait.SpinUntil(() => _lines.Any(l => l.Contains(text, StringComparison.Ordinal)) || _process.HasExited, guard)
                                                            && _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

        public void Stop()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }

        private void Add(string? line)
        {
            if (line is not null) _lines.Enqueue(line);
        }
    }
}
