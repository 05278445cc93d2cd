using System.Diagnostics;
using Mirefen.Commands.Samples;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Recording;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The chat recorded while a second client (a process of its own) talks in the same room, then replayed
/// with the servers and the other client gone: the lines that came from the game server come from the
/// recording at the same frames, so the history is the same and every sent frame matches.
/// </summary>
[Collection("client")]
public sealed class ChatRecordingTests : IAsyncLifetime
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-chat-recording").FullName;
    private SampleServers? _servers;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(RepositoryFolders.Root(), ownReports: true);

    [Fact]
    public async Task A_chat_with_a_second_client_replays_with_no_servers_to_the_same_history()
    {
        var recording = new MemoryStream();
        var header = new RecordingHeader { Build = "test", Content = "test", ScriptSeed = 1234, HostSeed = 5678 };
        var settings = new RunSettings { LaunchScreen = "chat" };
        List<string> recordedHistory;
        RunSettings used;
        using (var client = new SteppedClient(Path.Combine(_folder, "a"), _servers!, settings: settings))
        {
            used = client.Settings;
            client.Loop.Run.Recording.StartRecording(new SessionRecorder(recording, header, ownsOutput: false));
            var player = new ScriptedInputPlayer(ScriptedInput.Load(Path.Combine(RepositoryFolders.Root(), "samples", "input", "chat.input")));
            client.Loop.ScriptedInput = player;
            Assert.True(client.StepUntil(() => client.Stage == "ProcChat"), "the chat did not open");
            player.Begin();
            var other = StartOtherClient();
            try
            {
                // Our two lines and the other client's two, which reach us through the game server.
                Assert.True(client.StepUntil(() => History().Count >= 4, Guard), "the other client's lines did not arrive:\n" + other.Output());
            }
            finally
            {
                other.Stop();
            }
            client.StepFrames(30);
            recordedHistory = History();
            client.Loop.Run.Recording.StopRecording();
        }
        // The servers' pack goes with them: the replay keeps the installed package it started from.
        var package = Path.Combine(_folder, Path.GetFileName(used.PackagePath!));
        File.Copy(used.PackagePath!, package);
        await _servers!.DisposeAsync();
        _servers = null;

        var replay = SessionReplay.FromBytes(recording.ToArray());
        using (var client = new SteppedClient(Path.Combine(_folder, "b"), package, used.UpdateUrl!, used.GameServerPort, settings: settings))
        {
            client.Loop.Run.Recording.StartReplay(replay);
            var frames = 0;
            while (!client.Loop.Run.Recording.ReplayEnded && frames++ < 100_000) client.Loop.Step();
            Assert.Null(replay.Difference);
            Assert.True(replay.Finished);
            Assert.True(recordedHistory.Count >= 4, string.Join("\n", recordedHistory));
            Assert.Equal(recordedHistory, History());
        }
    }

    private static List<string> History()
    {
        var content = SceneObject.Find("ChatScreen")?.FindChild("History/Content");
        if (content is null) return [];
        return content.children.Select(c => c.GetComponent<EmojiInlineText>()?.text).OfType<string>().ToList();
    }

    private OtherClient StartOtherClient()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryFolders.Root() };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"), "run", "--headless", "--screen", "chat",
                     "--input", Path.Combine(RepositoryFolders.Root(), "samples", "input", "chat.input"),
                     "--update-url", _servers!.UpdateUrl, "--package", _servers.PackagePath, "--game-server", $"127.0.0.1:{_servers.GamePort}",
                     "--data-dir", Path.Combine(_folder, "other"),
                 })
            start.ArgumentList.Add(arg);
        return new OtherClient(Process.Start(start)!);
    }

    private sealed class OtherClient
    {
        private readonly Process _process;
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        public OtherClient(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output() => string.Join('\n', _lines);

        public void Stop()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        if (_servers is not null) await _servers.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
