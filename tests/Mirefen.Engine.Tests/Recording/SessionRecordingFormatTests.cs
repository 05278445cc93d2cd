using System.Numerics;
using Mirefen.Engine.Input;
using Mirefen.Engine.Recording;

namespace Mirefen.Engine.Tests.Recording;

/// <summary>The recording format written by the recorder and read back by the replay.</summary>
public sealed class SessionRecordingFormatTests
{
    private static readonly RecordingHeader Header = new()
    {
        Build = "1.2.3.4+abcdef012345",
        Content = "mirefen.apk md5 00112233",
        Started = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000),
        ScriptSeed = 42,
        HostSeed = -7,
        Settings = new Dictionary<string, string> { ["screen.width"] = "1280", ["language"] = "Ελληνικά" },
    };

    private static byte[] Record(Action<SessionRecorder> write, long maxBytes = SessionRecorder.DefaultMaxBytes)
    {
        var file = new MemoryStream();
        using (var recorder = new SessionRecorder(file, Header, maxBytes, ownsOutput: false)) write(recorder);
        return file.ToArray();
    }

    [Fact]
    public void What_a_frame_recorded_comes_back_in_that_frame_in_order()
    {
        var big = new byte[200_000]; // larger than the recorder's buffer
        new Random(3).NextBytes(big);
        var bytes = Record(r =>
        {
            r.Frame(1, 10.0, 0.016);
            r.Input(InputEvent.Press(0, new Vector2(3.5f, 4)));
            r.Input(InputEvent.Text(0x1F600));
            r.Frame(2, 10.5, 0.5);
            r.Channel(RecordKind.ChannelReceived, "game", [1, 2, 3]);
            r.Numbered(RecordKind.WebBlock, 7, null, big);
            r.Channel(RecordKind.ChannelReceived, "game", [4]);
            r.Frame(3, 11, 0.5);
        });

        var replay = SessionReplay.FromBytes(bytes);
        Assert.Equal(Header.Build, replay.Header.Build);
        Assert.Equal("Ελληνικά", replay.Header.Setting("language"));
        Assert.Equal((42L, -7L), (replay.Header.ScriptSeed, replay.Header.HostSeed));
        Assert.Equal(3, replay.FrameCount);

        Assert.True(replay.NextFrame(out var seconds, out var delta));
        Assert.Equal((10.0, 0.016), (seconds, delta));
        var queue = new InputQueue();
        replay.AddInput(queue);
        Assert.Equal([InputEvent.Press(0, new Vector2(3.5f, 4)), InputEvent.Text(0x1F600)], queue.Events);

        Assert.True(replay.NextFrame(out _, out _));
        Assert.Equal([1, 2, 3], Body(replay, replay.TakeChannelIncoming("game")));
        Assert.Equal([4], Body(replay, replay.TakeChannelIncoming("game")));
        Assert.Equal(-1, replay.TakeChannelIncoming("game"));
        Assert.Equal(-1, replay.TakeChannelIncoming("other"));
        var block = replay.TakeWebAnswer(7);
        var reader = replay.Reader(block);
        reader.Int32();
        Assert.Equal(big, reader.Rest().ToArray());

        Assert.True(replay.NextFrame(out _, out _));
        Assert.False(replay.NextFrame(out _, out _));
    }

    private static byte[] Body(SessionReplay replay, int record)
    {
        var reader = replay.Reader(record);
        reader.StringBytes();
        return reader.Rest().ToArray();
    }

    [Fact]
    public void Sent_frames_are_checked_and_the_first_difference_names_its_frame()
    {
        var bytes = Record(r =>
        {
            r.Frame(1, 0, 0);
            r.Channel(RecordKind.ChannelSent, "game", [9, 9, 9]);
            r.Frame(2, 0, 0);
            r.Channel(RecordKind.ChannelSent, "game", [1, 2, 3]);
            r.Frame(3, 0, 0);
            r.Channel(RecordKind.ChannelSent, "game", [5]);
            r.Frame(4, 0, 0);
        });
        static string Describe(byte[] b) => $"{b.Length} bytes";

        var differs = SessionReplay.FromBytes(bytes);
        differs.NextFrame(out _, out _);
        differs.CheckChannelSent("game", [9, 9, 9], Describe);
        differs.NextFrame(out _, out _);
        differs.CheckChannelSent("game", [1, 2, 4], Describe);
        Assert.Equal("frame 2: channel 'game' sent 3 bytes; the recording sent 3 bytes (the bytes differ from byte 2)", differs.Difference);
        Assert.False(differs.NextFrame(out _, out _));

        var missing = SessionReplay.FromBytes(bytes);
        missing.NextFrame(out _, out _);
        missing.CheckChannelSent("game", [9, 9, 9], Describe);
        for (var i = 0; i < 2; i++) missing.NextFrame(out _, out _);
        Assert.False(missing.NextFrame(out _, out _));
        Assert.StartsWith("frame 2: the recording's channel 'game' sent a frame of 3 bytes here; the replay did not send it", missing.Difference);
    }

    [Fact]
    public void The_scripts_clock_reads_get_the_recorded_values_and_an_extra_read_is_a_difference()
    {
        var bytes = Record(r =>
        {
            r.Frame(1, 0, 0);
            r.ScriptClock(ScriptClockKind.WallClock, 1_800_000_000);
            r.ScriptClock(ScriptClockKind.ProcessorTime, 0.25);
        });
        var run = new RunRecording();
        var replay = SessionReplay.FromBytes(bytes);
        run.StartReplay(replay);
        replay.NextFrame(out _, out _);
        Assert.Equal(1_800_000_000, run.ScriptClock(ScriptClockKind.WallClock, 5));
        Assert.Equal(0.25, run.ScriptClock(ScriptClockKind.ProcessorTime, 9));
        Assert.Null(replay.Difference);
        Assert.Equal(7, run.ScriptClock(ScriptClockKind.WallClock, 7));
        Assert.Equal("frame 1: the scripts read the wall clock more often in this frame than in the recording", replay.Difference);
    }

    [Fact]
    public void A_recording_stops_at_its_size_limit_with_a_mark_the_replay_reads()
    {
        var bytes = Record(r =>
        {
            for (var frame = 1; frame <= 1000; frame++) r.Frame(frame, frame, 1);
        }, maxBytes: 2000);

        Assert.True(bytes.Length <= 2000, $"{bytes.Length} bytes");
        var replay = SessionReplay.FromBytes(bytes);
        Assert.True(replay.Truncated);
        Assert.InRange(replay.FrameCount, 40, 100);
    }

    [Theory]
    [InlineData("not a recording", "not a session recording (it does not begin with MFRC)")]
    [InlineData("version", "recording format version 9; this build reads version 1")]
    [InlineData("cut", "claims 24 bytes; the file ends first")]
    [InlineData("unknown", "unknown record kind 200")]
    public void A_damaged_recording_is_refused_saying_what_is_wrong(string damage, string expected)
    {
        var bytes = Record(r =>
        {
            r.Frame(1, 0, 0);
            r.Frame(2, 0, 0);
            r.Input(InputEvent.KeyDown(Key.A));
        });
        var headerLength = Header.ToBytes().Length;
        bytes = damage switch
        {
            "not a recording" => "PNG!"u8.ToArray().Concat(bytes[4..]).ToArray(),
            "version" => [.. bytes[..4], 9, 0, .. bytes[6..]],
            "cut" => bytes[..(headerLength + 29 + 10)],
            _ => [.. bytes, 200, 0, 0, 0, 0],
        };
        var error = Assert.Throws<RecordingFormatException>(() => SessionReplay.FromBytes(bytes));
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a file: the writer thread writes the buffers
    public void Recording_a_frame_with_input_and_traffic_allocates_nothing(bool toFile)
    {
        var path = Path.GetTempFileName();
        using var recorder = new SessionRecorder(toFile ? new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1) : Stream.Null, Header);
        var payload = new byte[300];
        var headers = new Dictionary<string, string> { ["Content-Type"] = "text/plain" };
        void Frame(long n)
        {
            recorder.Frame(n, n / 60.0, 1 / 60.0);
            recorder.Input(InputEvent.Move(0, new Vector2(n, n)));
            recorder.Channel(RecordKind.ChannelReceived, "game", payload);
            recorder.Numbered(RecordKind.JobTaken, (int)n);
            recorder.WebHeaders(1, 200, 10, headers);
        }
        for (var n = 0; n < 1000; n++) Frame(n); // through several flushes first
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 1000; n < 3000; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        recorder.Dispose();
        if (toFile) Assert.Equal(3000, SessionReplay.Load(path).FrameCount);
        File.Delete(path);
    }

    [Fact]
    public void A_write_that_fails_ends_the_recording_and_the_run_goes_on()
    {
        var output = new FailingStream(failAfter: 2); // the header, then the first buffer
        using var recorder = new SessionRecorder(output, Header, ownsOutput: false);
        for (var frame = 1; frame <= 10_000; frame++)
        {
            recorder.Frame(frame, frame / 60.0, 1 / 60.0);
            recorder.Input(InputEvent.KeyDown(Key.A));
        }
        recorder.Flush();

        Assert.True(recorder.Truncated);
        var replay = SessionReplay.FromBytes(output.Written.ToArray());
        Assert.InRange(replay.FrameCount, 1, 9_999); // what was written before the failure still reads
    }

    /// <summary>A stream whose writes fail after the first few, as a full disk's do.</summary>
    private sealed class FailingStream(int failAfter) : Stream
    {
        private int _writes;

        public MemoryStream Written { get; } = new();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (++_writes > failAfter) throw new IOException("No space left on device");
            Written.Write(buffer);
        }
    }
}
