using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Mirefen.Engine.Recording;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// What the desktop's own services answer, recorded and fed back: the profile screen's photo pick (a file
/// dialog answered by the answer file), account sign-ins and push token, replayed with no answer file and
/// no servers; the voice screen's message spoken into the microphone (a sound file), replayed with no
/// microphone: the same message is sent, and a changed sample stops the replay where it is sent.
/// </summary>
[Collection("client")]
public sealed class DesktopAnswerRecordingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-desktop-answers").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_photo_picked_in_the_file_dialog_and_the_push_token_come_from_the_recording()
    {
        var samples = Path.Combine(RepositoryFolders.Root(), "samples", "input");
        var file = Path.Combine(_folder, "profile.mfrec");
        var recorded = SessionClient.Run(_folder, "--headless", "--fresh", "--screen", "profile", "--account", "player@example.com",
            "--dialog-answers", Path.Combine(samples, "profile-answers.txt"), "--input", Path.Combine(samples, "profile.input"), "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.Output);
        var lines = Lines(recorded.Output, "profile");
        Assert.Contains(lines, l => l.StartsWith("profile: picked ", StringComparison.Ordinal) && l.EndsWith("coin.png", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("profile: Subscribed to news (token ", StringComparison.Ordinal));

        // No answer file, no push server: the pick, the token and the subscription's outcome are the recorded ones.
        var replay = SessionClient.Run(_folder, "--headless", "--replay", file);

        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Equal(lines, Lines(replay.Output, "profile"));
    }

    [Fact]
    public void The_microphone_s_samples_come_from_the_recording_and_a_changed_one_changes_the_sent_message()
    {
        var file = Path.Combine(_folder, "voice.mfrec");
        var recorded = SessionClient.Run(_folder, "--headless", "--fresh", "--screen", "voice", "--microphone", SpokenSentence.WavFile,
            "--input", Path.Combine(RepositoryFolders.Root(), "samples", "input", "voice.input"), "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.Output);
        var sent = Lines(recorded.Output, "voice").Where(l => l.StartsWith("voice: sent ", StringComparison.Ordinal)).ToList();
        Assert.Single(sent);

        var replay = SessionClient.Run(_folder, "--headless", "--replay", file);
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Equal(sent, Lines(replay.Output, "voice").Where(l => l.StartsWith("voice: sent ", StringComparison.Ordinal)));

        // A loud change to one sample in the middle of the speech: the encoded message differs when it is sent.
        var bytes = File.ReadAllBytes(file);
        var chunks = SampleRecords(bytes).ToList();
        Assert.NotEmpty(chunks);
        var (body, length) = chunks[chunks.Count / 2];
        for (var at = body + 1; at < body + length; at += 2) bytes[at] ^= 0x40; // every sample's high byte of one chunk
        var changed = Path.Combine(_folder, "voice-changed.mfrec");
        File.WriteAllBytes(changed, bytes);

        var parted = SessionClient.Run(_folder, "--headless", "--replay", changed);

        Assert.True(parted.ExitCode == 3, parted.Output);
        Assert.Matches(@"Replay of .*voice-changed\.mfrec stopped at frame \d+: channel '[^']*' sent message \d+ .*\(the bytes differ from byte \d+\)", parted.Output);
    }

    private static List<string> Lines(string output, string screen) =>
        Regex.Matches(output, $@"^{screen}: .*$", RegexOptions.Multiline).Select(m => m.Value.TrimEnd()).ToList();

    /// <summary>The bodies of the microphone's sample records (offset, length).</summary>
    private static IEnumerable<(int Body, int Length)> SampleRecords(byte[] bytes)
    {
        RecordingHeader.Read(bytes, out var offset);
        while (offset + 5 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 1));
            if ((RecordKind)bytes[offset] == RecordKind.MicrophoneSamples) yield return (offset + 5, length);
            offset += 5 + length;
        }
    }
}
