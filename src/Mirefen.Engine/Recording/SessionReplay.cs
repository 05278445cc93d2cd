using System.Numerics;
using System.Text;
using Mirefen.Engine.Input;

namespace Mirefen.Engine.Recording;

/// <summary>
/// A session recording read back for a replay: frame by frame it hands out the frame's clock reading
/// and the outside input that entered in it, and checks what the run sends against what the recorded
/// run sent. The first difference stops the replay (<see cref="Difference"/>, with the frame's number).
/// Main thread only.
/// </summary>
public sealed class SessionReplay
{
    private readonly byte[] _data;
    private readonly List<Record> _records = [];
    private readonly List<(int First, int End, long Number, double Seconds, double Delta)> _frames = [];
    private bool[] _used = [];
    private int _frame = -1;

    private SessionReplay(byte[] data)
    {
        _data = data;
        Header = RecordingHeader.Read(data, out var offset);
        _endsInsideFrame = Header.Setting(SessionRing.EndsInsideFrameSetting) == "true";
        Index(offset);
    }

    // The recording was taken inside its last frame (at an error): what that frame did after it is not in it.
    private readonly bool _endsInsideFrame;

    private bool InUnfinishedFrame => _endsInsideFrame && _frame == _frames.Count - 1;

    public RecordingHeader Header { get; }

    /// <summary>The recorded run hit the recording's size limit: the replay ends where the recording does.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Frames in the recording.</summary>
    public int FrameCount => _frames.Count;

    /// <summary>The recorded number of the frame being replayed (0 before the first).</summary>
    public long FrameNumber => _frame >= 0 && _frame < _frames.Count ? _frames[_frame].Number : 0;

    /// <summary>The recorded clock's reading at the frame being replayed.</summary>
    public double FrameClockSeconds => _frame >= 0 && _frame < _frames.Count ? _frames[_frame].Seconds : 0;

    /// <summary>The recorded clock's reading at the first frame.</summary>
    public double FirstClockSeconds => _frames.Count > 0 ? _frames[0].Seconds : 0;

    /// <summary>Every recorded frame has been replayed.</summary>
    public bool Finished => _frame >= _frames.Count - 1;

    /// <summary>The first difference between the replay and the recording, "frame N: what"; null while they agree.</summary>
    public string? Difference { get; private set; }

    public static SessionReplay Load(string path) => FromBytes(File.ReadAllBytes(path));

    public static SessionReplay FromBytes(byte[] data) => new(data);

    /// <summary>
    /// Refuses a recording made by another build or with other content, naming both; null when this run
    /// can replay it.
    /// </summary>
    public string? Refusal(string build, string content)
    {
        if (Header.Build != build)
            return $"the recording was made by build {Header.Build}; this is build {build}";
        if (Header.Content != content)
            return $"the recording was made with content {Header.Content}; this run has content {content}";
        if (Header.Setting(SessionRing.FirstFrameSetting) is { } first && first != "1")
            return $"the recording holds the session's last seconds, from frame {first}: it can be read, but replayed only from a session's first frame";
        return null;
    }

    /// <summary>
    /// The first web answer whose body the recording names as a package file that <paramref name="files"/>
    /// does not hold, as "MD5 (N bytes)"; null when every such file is there.
    /// </summary>
    public string? MissingPackageFile(PackageFiles files)
    {
        var checkedFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in _records)
        {
            if (record.Kind != RecordKind.WebPackageBlock) continue;
            var r = new SpanReader(_data.AsSpan(record.Offset, record.Length));
            r.Int32();
            var md5 = r.Bytes(16);
            var size = r.Int64();
            var name = Convert.ToHexStringLower(md5);
            if (!checkedFiles.Add(name)) continue;
            if (files.Find(md5, size) is null) return $"{name} ({size} bytes)";
        }
        return null;
    }

    /// <summary>Moves to the next recorded frame; false when there is none (or the replay stopped).</summary>
    public bool NextFrame(out double clockSeconds, out double clockDelta)
    {
        clockSeconds = clockDelta = 0;
        if (_frame >= 0 && _frame < _frames.Count) CheckAllSent();
        if (Difference is not null || _frame + 1 >= _frames.Count)
        {
            _frame = Math.Max(_frame, _frames.Count);
            return false;
        }
        _frame++;
        (_, _, _, clockSeconds, clockDelta) = _frames[_frame];
        return true;
    }

    /// <summary>Adds the frame's recorded input events to the queue, in their recorded order.</summary>
    public void AddInput(InputQueue queue)
    {
        foreach (var i in FrameRecords())
        {
            if (_records[i].Kind != RecordKind.Input) continue;
            var r = Reader(i);
            var kind = (InputEventKind)r.Byte();
            var finger = r.Byte();
            var position = new Vector2(r.Single(), r.Single());
            var amount = r.Single();
            var key = (Key)r.Int32();
            var codePoint = r.Int32();
            queue.Add(new InputEvent(kind, finger, position, amount, key, codePoint));
        }
    }

    /// <summary>Takes the frame's next unused record of this kind for the channel <paramref name="tag"/>; its index, or -1.</summary>
    public int TakeChannel(RecordKind kind, string tag)
    {
        foreach (var i in FrameRecords())
        {
            if (_used[i] || _records[i].Kind != kind) continue;
            var r = Reader(i);
            if (!SameText(r.StringBytes(), tag)) continue;
            _used[i] = true;
            return i;
        }
        return -1;
    }

    /// <summary>The frame's next unused channel record of any of the incoming kinds (bytes, connect, close) for the tag; -1 when none.</summary>
    public int TakeChannelIncoming(string tag)
    {
        foreach (var i in FrameRecords())
        {
            var kind = _records[i].Kind;
            if (_used[i] || kind is not (RecordKind.ChannelReceived or RecordKind.ChannelClosed)) continue;
            var r = Reader(i);
            if (!SameText(r.StringBytes(), tag)) continue;
            _used[i] = true;
            return i;
        }
        return -1;
    }

    public RecordKind KindOf(int record) => _records[record].Kind;

    /// <summary>A record's body after its leading text (a channel's tag) or number.</summary>
    public SpanReader Reader(int record) => new(_data.AsSpan(_records[record].Offset, _records[record].Length));

    /// <summary>Checks one message frame a channel queues against the next one the recording has it send in this frame.</summary>
    public void CheckChannelSent(string tag, ReadOnlySpan<byte> payload, Func<byte[], string> describe)
    {
        if (Difference is not null) return;
        var i = TakeChannel(RecordKind.ChannelSent, tag);
        if (i < 0 && InUnfinishedFrame) return;
        if (i < 0)
        {
            Fail($"channel '{tag}' sent {describe(payload.ToArray())}, which the recording does not send in this frame");
            return;
        }
        var r = Reader(i);
        r.StringBytes();
        var recorded = r.Rest();
        if (recorded.SequenceEqual(payload)) return;
        var at = recorded.CommonPrefixLength(payload);
        Fail($"channel '{tag}' sent {describe(payload.ToArray())}; the recording sent {describe(recorded.ToArray())} (the bytes differ from byte {at})");
    }

    /// <summary>Checks a web request as it is sent against the one the recording sent with that number.</summary>
    public void CheckWebSent(int request, string method, string url)
    {
        if (Difference is not null) return;
        var i = TakeNumbered(RecordKind.WebSent, request);
        if (i < 0 && InUnfinishedFrame) return;
        if (i < 0)
        {
            Fail($"web request {request} ({method} {url}) was sent; the recording sends no web request {request} in this frame");
            return;
        }
        var r = Reader(i);
        r.Int32();
        var recordedMethod = r.String();
        var recordedUrl = r.String();
        if (recordedMethod != method || recordedUrl != url)
            Fail($"web request {request} was {method} {url}; the recording's was {recordedMethod} {recordedUrl}");
    }

    /// <summary>The frame's next unused record of this kind for the numbered thing; its index, or -1.</summary>
    public int TakeNumbered(RecordKind kind, int number)
    {
        foreach (var i in FrameRecords())
        {
            if (_used[i] || _records[i].Kind != kind) continue;
            if (Reader(i).Int32() != number) continue;
            _used[i] = true;
            return i;
        }
        return -1;
    }

    /// <summary>The frame's next unused web answer record (headers, block, end or failure) for the request; -1 when none.</summary>
    public int TakeWebAnswer(int request)
    {
        foreach (var i in FrameRecords())
        {
            var kind = _records[i].Kind;
            if (_used[i] || kind is not (RecordKind.WebHeaders or RecordKind.WebBlock or RecordKind.WebPackageBlock or RecordKind.WebCompleted or RecordKind.WebFailed)) continue;
            if (Reader(i).Int32() != request) continue;
            _used[i] = true;
            return i;
        }
        return -1;
    }

    /// <summary>The number of the frame's next numbered record of this kind, in recorded order; false when none is left.</summary>
    public bool TakeNextNumbered(RecordKind kind, out int number)
    {
        foreach (var i in FrameRecords())
        {
            if (_used[i] || _records[i].Kind != kind) continue;
            _used[i] = true;
            number = Reader(i).Int32();
            return true;
        }
        number = 0;
        return false;
    }

    /// <summary>The frame's next unused record of this kind, in recorded order; -1 when none is left.</summary>
    public int TakeNext(RecordKind kind)
    {
        foreach (var i in FrameRecords())
        {
            if (_used[i] || _records[i].Kind != kind) continue;
            _used[i] = true;
            return i;
        }
        return -1;
    }

    /// <summary>Whether the frame has a record of this kind for the number (without taking it).</summary>
    public bool HasNumbered(RecordKind kind, int number)
    {
        foreach (var i in FrameRecords())
            if (_records[i].Kind == kind && Reader(i).Int32() == number) return true;
        return false;
    }

    /// <summary>Stops the replay at the current frame, saying what differed (only the first difference counts).</summary>
    public void Fail(string what)
    {
        Difference ??= $"frame {FrameNumber}: {what}";
    }

    private void CheckAllSent()
    {
        if (Difference is not null) return;
        foreach (var i in FrameRecords())
        {
            if (_used[i]) continue;
            if (_records[i].Kind == RecordKind.ChannelSent)
            {
                var r = Reader(i);
                var tag = r.String();
                Fail($"the recording's channel '{tag}' sent a frame of {r.Left} bytes here; the replay did not send it");
                return;
            }
            if (_records[i].Kind == RecordKind.WebSent)
            {
                var r = Reader(i);
                var number = r.Int32();
                Fail($"the recording sent web request {number} ({r.String()} {r.String()}) here; the replay did not");
                return;
            }
        }
    }

    private Range FrameRange() => _frame >= 0 && _frame < _frames.Count ? new Range(_frames[_frame].First, _frames[_frame].End) : new Range(0, 0);

    private RecordIndices FrameRecords()
    {
        var (start, end) = FrameRange().GetOffsetAndLength(_records.Count);
        return new RecordIndices(start, start + end);
    }

    private static bool SameText(ReadOnlySpan<byte> utf8, string text)
    {
        Span<byte> small = stackalloc byte[256];
        var count = Encoding.UTF8.GetByteCount(text);
        if (count != utf8.Length) return false;
        if (count > small.Length) return utf8.SequenceEqual(Encoding.UTF8.GetBytes(text));
        Encoding.UTF8.GetBytes(text, small);
        return utf8.SequenceEqual(small[..count]);
    }

    private void Index(int offset)
    {
        var frameStart = -1;
        (long Number, double Seconds, double Delta) frame = default;
        while (offset < _data.Length)
        {
            if (_data.Length - offset < 5) throw new RecordingFormatException($"the recording ends inside a record head at byte {offset}");
            var kind = (RecordKind)_data[offset];
            var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(offset + 1));
            var body = offset + 5;
            if (length < 0 || body + length > _data.Length)
                throw new RecordingFormatException($"a record at byte {offset} claims {length} bytes; the file ends first");
            offset = body + length;
            if (kind == RecordKind.Truncated)
            {
                Truncated = true;
                break;
            }
            if (kind == RecordKind.Frame)
            {
                if (frameStart >= 0) _frames.Add((frameStart, _records.Count, frame.Number, frame.Seconds, frame.Delta));
                var r = new SpanReader(_data.AsSpan(body, length));
                frame = (r.Int64(), r.Double(), r.Double());
                frameStart = _records.Count;
                continue;
            }
            if (!Enum.IsDefined(kind)) throw new RecordingFormatException($"unknown record kind {(byte)kind} at byte {offset - length - 5} (a newer build's recording?)");
            if (frameStart < 0) throw new RecordingFormatException("a record comes before the first frame");
            _records.Add(new Record(kind, body, length));
        }
        if (frameStart >= 0) _frames.Add((frameStart, _records.Count, frame.Number, frame.Seconds, frame.Delta));
        _used = new bool[_records.Count];
    }

    private readonly record struct Record(RecordKind Kind, int Offset, int Length);

    /// <summary>The indices of one frame's records, walked without allocating.</summary>
    private readonly struct RecordIndices(int start, int end)
    {
        public Enumerator GetEnumerator() => new(start, end);

        public struct Enumerator(int start, int end)
        {
            private int _current = start - 1;

            public readonly int Current => _current;

            public bool MoveNext() => ++_current < end;
        }
    }
}
