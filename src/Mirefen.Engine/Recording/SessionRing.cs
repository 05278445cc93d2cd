using System.Globalization;
using System.IO.Compression;

namespace Mirefen.Engine.Recording;

/// <summary>
/// The last seconds of a session's recording, kept in memory in every run so that a crash report can
/// carry them: one byte ring and one ring of frame starts, both made up front, so keeping a frame
/// allocates nothing. Frames older than <see cref="Seconds"/> of the recorded clock, or pushed out by
/// the byte bound, are dropped whole. A snapshot is a recording of its own (the session's header, with the
/// number of the first frame it holds); one that does not begin at the session's first frame says so.
/// </summary>
public sealed class SessionRing
{
    /// <summary>The header setting naming a ring snapshot's first frame.</summary>
    public const string FirstFrameSetting = "first-frame";

    /// <summary>The header setting of a snapshot taken inside its last frame (at an error), whose last frame is therefore partly recorded.</summary>
    public const string EndsInsideFrameSetting = "ends-inside-frame";

    private readonly byte[] _bytes;
    private readonly long[] _frameStart; // absolute byte positions
    private readonly double[] _frameClock;
    private readonly long[] _frameNumber;
    private long _written; // absolute position of the next byte
    private int _oldest, _count;

    public SessionRing(double seconds = 60, int maxBytes = 8 * 1024 * 1024, int maxFrames = 60 * 240)
    {
        Seconds = seconds;
        _bytes = new byte[maxBytes];
        _frameStart = new long[maxFrames];
        _frameClock = new double[maxFrames];
        _frameNumber = new long[maxFrames];
    }

    public double Seconds { get; }

    /// <summary>Frames held now.</summary>
    public int FrameCount => _count;

    /// <summary>Bytes held now.</summary>
    public long Length => _count == 0 ? 0 : _written - _frameStart[_oldest];

    /// <summary>The number of the oldest frame held (0 when none).</summary>
    public long FirstFrame => _count == 0 ? 0 : _frameNumber[_oldest];

    internal void BeginFrame(long frame, double clockSeconds)
    {
        if (_count == _frameStart.Length) DropOldest();
        var slot = (_oldest + _count) % _frameStart.Length;
        _frameStart[slot] = _written;
        _frameClock[slot] = clockSeconds;
        _frameNumber[slot] = frame;
        _count++;
        while (_count > 1 && clockSeconds - _frameClock[_oldest] > Seconds) DropOldest();
    }

    internal void Append(ReadOnlySpan<byte> bytes)
    {
        if (_count == 0) return; // the header and what precedes the first frame are kept by the recorder
        if (bytes.Length > _bytes.Length)
        {
            // Larger than the whole ring: nothing of the frame can be kept whole.
            _count = 0;
            _written += bytes.Length;
            return;
        }
        while (_count > 0 && _written + bytes.Length - _frameStart[_oldest] > _bytes.Length) DropOldest();
        var at = (int)(_written % _bytes.Length);
        var first = Math.Min(bytes.Length, _bytes.Length - at);
        bytes[..first].CopyTo(_bytes.AsSpan(at));
        bytes[first..].CopyTo(_bytes);
        _written += bytes.Length;
    }

    /// <summary>What the ring holds as a recording: <paramref name="header"/> (with its first frame noted) and the frames.</summary>
    public byte[] Snapshot(RecordingHeader header, bool insideFrame = false)
    {
        var settings = new Dictionary<string, string>(header.Settings, StringComparer.Ordinal)
        {
            [FirstFrameSetting] = FirstFrame.ToString(CultureInfo.InvariantCulture),
        };
        if (insideFrame) settings[EndsInsideFrameSetting] = "true";
        var head = new RecordingHeader
        {
            Build = header.Build, Content = header.Content, Started = header.Started,
            ScriptSeed = header.ScriptSeed, HostSeed = header.HostSeed, Settings = settings,
        }.ToBytes();
        var length = (int)Length;
        var result = new byte[head.Length + length];
        head.CopyTo(result, 0);
        if (length == 0) return result;
        var at = (int)(_frameStart[_oldest] % _bytes.Length);
        var first = Math.Min(length, _bytes.Length - at);
        _bytes.AsSpan(at, first).CopyTo(result.AsSpan(head.Length));
        _bytes.AsSpan(0, length - first).CopyTo(result.AsSpan(head.Length + first));
        return result;
    }

    /// <summary>A snapshot gzip-compressed, or null when even compressed it is larger than <paramref name="maxBytes"/>.</summary>
    public byte[]? CompressedSnapshot(RecordingHeader header, int maxBytes, bool insideFrame = false)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Snapshot(header, insideFrame));
        return output.Length <= maxBytes ? output.ToArray() : null;
    }

    private void DropOldest()
    {
        _oldest = (_oldest + 1) % _frameStart.Length;
        _count--;
    }
}
