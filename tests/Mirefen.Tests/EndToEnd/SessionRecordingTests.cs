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

    [Fact]
    public void The_update_download_is_recorded_as_the_kept_package_file_and_replays_byte_for_byte()
    {
        var bytes = File.ReadAllBytes(recorded.File);
        var references = Records(bytes).Where(r => r.Kind == RecordKind.WebPackageBlock).ToList();
        Assert.NotEmpty(references);
        var referenced = references.Sum(r => (long)BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(r.Body + 4 + 16 + 8 + 8)));
        var patch = PackageFileOf(bytes, references[0]);
        Assert.Equal(new FileInfo(patch).Length, referenced); // the whole download, as ranges of the kept package
        Assert.True(bytes.Length * 4 < referenced, $"a recording of {bytes.Length} bytes for {referenced} bytes of download");

        var data = Path.Combine(recorded.Folder, "replay-data");
        var replay = SessionClient.Run(recorded.Folder, "--headless", "--replay", recorded.File, "--data-dir", data);

        Assert.True(replay.ExitCode == 0, replay.Output);
        // What the download unpacked in the replay (into the data folder under --data-dir) is what it unpacked in the recorded run, file for file.
        using var zip = System.IO.Compression.ZipFile.OpenRead(patch);
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(recorded.Folder, "data", "data", file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, "data", file))), file);
    }

    [Fact]
    public void A_replay_whose_package_lacks_the_downloaded_file_is_refused_naming_its_MD5()
    {
        var bytes = File.ReadAllBytes(recorded.File);
        var reference = Records(bytes).First(r => r.Kind == RecordKind.WebPackageBlock);
        var md5 = Convert.ToHexStringLower(bytes.AsSpan(reference.Body + 4, 16));
        // The same installed package, without the update packages kept beside it.
        var package = RecordingHeader.Read(bytes, out _).Setting("package")!;
        var alone = Path.Combine(recorded.Folder, "package-alone", "installed", Path.GetFileName(package));
        Directory.CreateDirectory(Path.GetDirectoryName(alone)!);
        File.Copy(package, alone, overwrite: true);

        var replay = SessionClient.Run(recorded.Folder, "--headless", "--replay", recorded.File, "--package", alone);

        Assert.True(replay.ExitCode == 2, replay.Output);
        Assert.Matches($@"Cannot replay .*map\.mfrec: the recording takes a web answer's body from the package file with MD5 {md5} \(\d+ bytes\), which is not among the installed package .*{Regex.Escape(Path.GetFileName(package))}", replay.Output);
    }

    /// <summary>The kept update package a reference names (by MD5, in the folder beside the recorded run's installed package).</summary>
    private static string PackageFileOf(byte[] bytes, (long Frame, int Body, int Length, RecordKind Kind) reference)
    {
        var package = RecordingHeader.Read(bytes, out _).Setting("package")!;
        var md5 = Convert.ToHexStringLower(bytes.AsSpan(reference.Body + 4, 16));
        var file = Path.Combine(Path.GetDirectoryName(package)!, PackageFiles.PackagesFolder, md5 + ".zip");
        Assert.True(File.Exists(file), $"{file} is not kept");
        return file;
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
