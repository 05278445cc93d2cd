using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Mirefen.Engine.Recording;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// A scripted session of the map screen recorded by the real executable against the sample servers,
/// then replayed by it with no servers: the same moves happen and every sent frame matches; a recording
/// with one changed byte stops at that frame, and one from another build is refused naming both.
/// </summary>
[Collection("client")]
public sealed class SessionRecordingTests(SessionRecordingTests.RecordedMap recorded) : IClassFixture<SessionRecordingTests.RecordedMap>
{
    [Fact]
    public void The_replay_with_no_servers_makes_the_same_moves_and_sends_the_same_frames()
    {
        var replay = SessionClient.Run(recorded.Folder, "--headless", "--replay", recorded.File);
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains("every sent frame as recorded", replay.Output);
        Assert.NotEmpty(recorded.Moves);
        Assert.Equal(recorded.Moves, Moves(replay.Output));
    }

    [Fact]
    public void A_changed_byte_in_a_sent_frame_stops_the_replay_at_that_frame_saying_what_differed()
    {
        var bytes = File.ReadAllBytes(recorded.File);
        var (frame, body, length, _) = Records(bytes).First(r => r.Kind == RecordKind.ChannelSent);
        bytes[body + length - 1] ^= 0x5A; // the last byte of the message's body
        var changed = Path.Combine(recorded.Folder, "changed.mfrec");
        File.WriteAllBytes(changed, bytes);

        var replay = SessionClient.Run(recorded.Folder, "--headless", "--replay", changed);

        Assert.True(replay.ExitCode == 3, replay.Output);
        Assert.Matches($@"Replay of .*changed\.mfrec stopped at frame {frame}: channel '[^']*' sent message \d+ .*; the recording sent message \d+ .*\(the bytes differ from byte {length - 1 - TagLength(bytes, body)}\)", replay.Output);
    }

    [Fact]
    public void A_recording_of_another_build_is_refused_naming_both_builds()
    {
        var bytes = File.ReadAllBytes(recorded.File);
        var header = RecordingHeader.Read(bytes, out var headerLength);
        var other = new RecordingHeader
        {
            Build = "0.9.0.0+000000000000", Content = header.Content, Started = header.Started,
            ScriptSeed = header.ScriptSeed, HostSeed = header.HostSeed, Settings = header.Settings,
        };
        var file = Path.Combine(recorded.Folder, "other-build.mfrec");
        File.WriteAllBytes(file, [.. other.ToBytes(), .. bytes.AsSpan(headerLength)]);

        var replay = SessionClient.Run(recorded.Folder, "--headless", "--replay", file);

        Assert.True(replay.ExitCode == 2, replay.Output);
        Assert.Matches(@"Cannot replay .*other-build\.mfrec: the recording was made by build 0\.9\.0\.0\+000000000000; this is build \d+(\.\d+)*\+[0-9a-f]{12}", replay.Output);
    }

    [Fact]
    public void A_replay_stops_after_the_frame_asked_for()
    {
        var replay = SessionClient.Run(recorded.Folder, "--headless", "--replay", recorded.File, "--until-frame", "120");
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains("to frame 120: every sent frame as recorded", replay.Output);
    }

    private static List<string> Moves(string output) =>
        Regex.Matches(output, @"^map: .*$", RegexOptions.Multiline).Select(m => m.Value.TrimEnd()).ToList();

    private static int TagLength(byte[] bytes, int body) => 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));

    /// <summary>The records of a recording file as docs/recording.md lays them out: kind, length, body; each with its frame.</summary>
    private static IEnumerable<(long Frame, int Body, int Length, RecordKind Kind)> RecordsOf(byte[] bytes)
    {
        RecordingHeader.Read(bytes, out var offset);
        long frame = 0;
        while (offset + 5 <= bytes.Length)
        {
            var kind = (RecordKind)bytes[offset];
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 1));
            var body = offset + 5;
            if (kind == RecordKind.Frame) frame = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(body));
            yield return (frame, body, length, kind);
            offset = body + length;
        }
    }

    private static IEnumerable<(long Frame, int Body, int Length, RecordKind Kind)> Records(byte[] bytes) => RecordsOf(bytes).ToList();

    /// <summary>The map screen's committed scripted session, recorded once for the tests of this class.</summary>
    public sealed class RecordedMap : IDisposable
    {
        public RecordedMap()
        {
            File = Path.Combine(Folder, "map.mfrec");
            var run = SessionClient.Run(Folder, "--headless", "--screen", "map", "--input", Path.Combine(RepositoryFolders.Root(), "samples", "input", "map-play.input"),
                "--record", File, "--fresh");
            Assert.True(run.ExitCode == 0, run.Output);
            Moves = SessionRecordingTests.Moves(run.Output);
        }

        public string Folder { get; } = Directory.CreateTempSubdirectory("mirefen-recording").FullName;

        public string File { get; }

        public List<string> Moves { get; }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>The real executable, run from the repository (with a data folder of the test's, unless it replays); its output and exit code.</summary>
internal static class SessionClient
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    public static (int ExitCode, string Output) Run(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryFolders.Root() };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"));
        start.ArgumentList.Add("run");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (!args.Contains("--replay") && !args.Contains("--data-dir"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(Path.Combine(folder, "data"));
        }
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Guard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not end within {Guard}:\n{output}");
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}
