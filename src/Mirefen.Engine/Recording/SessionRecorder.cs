using System.Buffers.Binary;
using System.Text;
using Mirefen.Engine.Input;
using Mirefen.Logging;

namespace Mirefen.Engine.Recording;

/// <summary>
/// Streams a session recording: the header, then one record per outside input, each after the frame
/// record it entered in. Records go into one buffer made up front and out to the stream when it fills
/// (and every second of frames) by a writer thread of its own, so a frame allocates nothing and never
/// waits for the disk. Past <see cref="MaxBytes"/> a truncation
/// record ends the file and nothing more is written: a forgotten recording cannot fill the disk.
/// Main thread only.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    /// <summary>Default bound of one recording file.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private const int BufferSize = 64 * 1024;
    private const int RecordHead = 5; // kind, then the body's length
    private const int FlushEveryFrames = 60;

    private readonly Stream _output;
    private readonly bool _ownsOutput;
    private byte[] _buffer = new byte[BufferSize];
    private readonly BackgroundWriter? _writer; // null for a stream that costs nothing to write (Stream.Null)
    private int _used;
    private long _written;
    private int _framesSinceFlush;
    private bool _full;
    private bool _disposed;

    public SessionRecorder(Stream output, RecordingHeader header, long maxBytes = DefaultMaxBytes, bool ownsOutput = true, SessionRing? ring = null)
    {
        _ring = ring;
        _output = output;
        _ownsOutput = ownsOutput;
        MaxBytes = maxBytes;
        Header = header;
        var bytes = header.ToBytes();
        _output.Write(bytes);
        _written = bytes.Length;
        if (output != Stream.Null) _writer = new BackgroundWriter(output, BufferSize);
    }

    public RecordingHeader Header { get; }

    /// <summary>The in-memory ring that keeps a copy of the last seconds, or null; brought up to date with what is buffered when asked for.</summary>
    public SessionRing? Ring
    {
        get
        {
            CopyToRing();
            return _ring;
        }
    }

    private readonly SessionRing? _ring;
    private int _ringCopied; // how much of the buffer the ring has

    // Frames begun since the ring was last brought up to date: the ring gets them in a batch when the buffer
    // is written out (or a snapshot is asked for), which keeps its arrays out of every frame's way.
    private const int MaxPendingFrames = FlushEveryFrames + 4;
    private readonly (int At, long Number, double Clock)[] _pendingFrames = new (int, long, double)[MaxPendingFrames];
    private int _pendingCount;

    public long MaxBytes { get; }

    /// <summary>Bytes written so far, the header included (what is still buffered counts).</summary>
    public long Length => _written + _used;

    /// <summary>The size limit was reached: the recording ends there.</summary>
    public bool Truncated => _full;

    /// <summary>
    /// Count what the recorder's own calls allocate on the main thread into <see cref="AllocatedBytes"/>, and
    /// the time they take into <see cref="OwnTime"/> (the recording bench's; off, it costs a flag's read a call).
    /// </summary>
    public bool CountsAllocations { get; set; }

    /// <summary>Bytes the recorder's calls allocated while <see cref="CountsAllocations"/> was on.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>The time the recorder's calls took while <see cref="CountsAllocations"/> was on.</summary>
    public TimeSpan OwnTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _ownTicks);

    private long _ownTicks;

    private bool _metering;

    public void Frame(long frame, double clockSeconds, double clockDelta)
    {
        using var metered = new Metered(this);
        if (++_framesSinceFlush >= FlushEveryFrames) FlushSoon();
        if (_full || _disposed) return;
        if (_ring is not null)
        {
            if (_pendingCount == MaxPendingFrames) CopyToRing();
            _pendingFrames[_pendingCount++] = (_used, frame, clockSeconds);
        }
        if (!Begin(RecordKind.Frame, 24)) return;
        Int64(frame);
        Double(clockSeconds);
        Double(clockDelta);
        End();
    }

    public void Input(in InputEvent e)
    {
        using var metered = new Metered(this);
        if (!Begin(RecordKind.Input, 22)) return;
        Byte((byte)e.Kind);
        Byte((byte)e.Finger);
        Single(e.Position.X);
        Single(e.Position.Y);
        Single(e.Amount);
        Int32((int)e.Key);
        Int32(e.CodePoint);
        End();
    }

    public void ScriptClock(ScriptClockKind which, double value)
    {
        using var metered = new Metered(this);
        if (!Begin(RecordKind.ScriptClock, 9)) return;
        Byte((byte)which);
        Double(value);
        End();
    }

    /// <summary>A record naming a channel by its tag, with the bytes that came or went.</summary>
    public void Channel(RecordKind kind, string tag, ReadOnlySpan<byte> bytes)
    {
        using var metered = new Metered(this);
        if (!Begin(kind, 2 + Encoding.UTF8.GetByteCount(tag) + bytes.Length)) return;
        String(tag);
        Bytes(bytes);
        End();
    }

    public void ChannelClosed(string tag, int socketError)
    {
        using var metered = new Metered(this);
        if (!Begin(RecordKind.ChannelClosed, 6 + Encoding.UTF8.GetByteCount(tag))) return;
        String(tag);
        Int32(socketError);
        End();
    }

    /// <summary>A record of one numbered thing (a web request, an asset operation, a job) with an optional text and bytes.</summary>
    public void Numbered(RecordKind kind, int number, string? text = null, ReadOnlySpan<byte> bytes = default)
    {
        using var metered = new Metered(this);
        var size = 4 + (text is null ? 0 : 2 + Encoding.UTF8.GetByteCount(text)) + bytes.Length;
        if (!Begin(kind, size)) return;
        Int32(number);
        if (text is not null) String(text);
        Bytes(bytes);
        End();
    }

    public void WebSent(int request, string method, string url)
    {
        using var metered = new Metered(this);
        if (!Begin(RecordKind.WebSent, 8 + Encoding.UTF8.GetByteCount(method) + Encoding.UTF8.GetByteCount(url))) return;
        Int32(request);
        String(method);
        String(url);
        End();
    }

    public void WebHeaders(int request, long status, long contentLength, Dictionary<string, string> headers)
    {
        using var metered = new Metered(this);
        var size = 22;
        foreach (var (name, value) in headers) size += 4 + Encoding.UTF8.GetByteCount(name) + Encoding.UTF8.GetByteCount(value);
        if (!Begin(RecordKind.WebHeaders, size)) return;
        Int32(request);
        Int64(status);
        Int64(contentLength);
        UInt16((ushort)Math.Min(headers.Count, ushort.MaxValue));
        foreach (var (name, value) in headers)
        {
            String(name);
            String(value);
        }
        End();
    }

    /// <summary>A web answer's block that is the package file with this MD5 and size, from <paramref name="offset"/> on.</summary>
    public void WebPackageBlock(int request, ReadOnlySpan<byte> md5, long fileSize, long offset, int length)
    {
        using var metered = new Metered(this);
        if (!Begin(RecordKind.WebPackageBlock, 4 + 16 + 8 + 8 + 4)) return;
        Int32(request);
        Bytes(md5);
        Int64(fileSize);
        Int64(offset);
        Int32(length);
        End();
    }

    /// <summary>A record of one byte (a kind of thing, a yes or no) and a list of texts.</summary>
    public void Texts(RecordKind kind, byte first, ReadOnlySpan<string> texts)
    {
        using var metered = new Metered(this);
        var size = 3;
        foreach (var text in texts) size += 2 + Encoding.UTF8.GetByteCount(text);
        if (!Begin(kind, size)) return;
        Byte(first);
        UInt16((ushort)texts.Length);
        foreach (var text in texts) String(text);
        End();
    }

    /// <summary>A record of one byte.</summary>
    public void Flag(RecordKind kind, byte value)
    {
        using var metered = new Metered(this);
        if (!Begin(kind, 1)) return;
        Byte(value);
        End();
    }

    /// <summary>16-bit samples, little-endian.</summary>
    public void Samples(RecordKind kind, ReadOnlySpan<short> samples)
    {
        using var metered = new Metered(this);
        if (!Begin(kind, samples.Length * 2)) return;
        if (BitConverter.IsLittleEndian) Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples));
        else foreach (var sample in samples) BinaryPrimitives.WriteInt16LittleEndian(Put(2), sample);
        End();
    }

    /// <summary>A source's text, then a text of any length to the record's end.</summary>
    public void PostedAnswer(string source, string answer)
    {
        using var metered = new Metered(this);
        var answerLength = Encoding.UTF8.GetByteCount(answer);
        if (!Begin(RecordKind.PostedAnswer, 2 + Encoding.UTF8.GetByteCount(source) + answerLength)) return;
        String(source);
        Utf8(answer, answerLength);
        End();
    }

    /// <summary>Writes what is buffered to the stream (and the stream to its file).</summary>
    public void Flush()
    {
        using var metered = new Metered(this);
        _framesSinceFlush = 0;
        if (_disposed) return;
        if (_used > 0) Drain();
        if (_writer is { } writer)
        {
            writer.WaitIdle();
            NoteWriteFailure();
        }
        else _output.Flush();
    }

    /// <summary>Hands what is buffered to the writer, which writes it on its own thread: a frame does not wait for the disk.</summary>
    private void FlushSoon()
    {
        _framesSinceFlush = 0;
        if (_used > 0 && !_disposed) Drain();
    }

    /// <summary>A write that failed (the disk full) ends the recording, said once; the run goes on.</summary>
    private void NoteWriteFailure()
    {
        if (_full || _writer?.Failure is not { } failure) return;
        _full = true;
        Log.Error($"Session recording stopped: writing it failed ({failure.Message}); the rest of the session is not recorded");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _writer?.Dispose();
        if (_ownsOutput) _output.Dispose();
    }

    private bool Begin(RecordKind kind, int bodyLength)
    {
        if (_full || _disposed) return false;
        if (Length + RecordHead + bodyLength + RecordHead > MaxBytes)
        {
            // The truncation record still fits: the limit leaves room for it.
            _full = true;
            EnsureRoom(RecordHead);
            _buffer[_used++] = (byte)RecordKind.Truncated;
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_used), 0);
            _used += 4;
            Flush();
            Log.Warning($"Session recording reached its limit of {MaxBytes} bytes; the rest of the session is not recorded");
            return false;
        }
        if (RecordHead + bodyLength > BufferSize)
        {
            // A body larger than the buffer goes straight to the stream after its head.
            Flush();
            _bigBody = bodyLength;
        }
        else EnsureRoom(RecordHead + bodyLength);
        _buffer[_used++] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_used), (uint)bodyLength);
        _used += 4;
        return true;
    }

    private int _bigBody = -1;

    private void End()
    {
        _bigBody = -1;
    }

    /// <summary>Writes the buffer out (the ring gets what it has not had yet) and empties it.</summary>
    private void Drain()
    {
        CopyToRing();
        if (_writer is { } writer)
        {
            NoteWriteFailure();
            _buffer = writer.HandOver(_buffer, _used);
        }
        else _output.Write(_buffer, 0, _used);
        _written += _used;
        _used = 0;
        _ringCopied = 0;
    }

    private void CopyToRing()
    {
        if (_ring is null) return;
        for (var i = 0; i < _pendingCount; i++)
        {
            var (at, number, clock) = _pendingFrames[i];
            // What precedes the frame's start belongs to the frame before.
            if (at > _ringCopied) _ring.Append(_buffer.AsSpan(_ringCopied, at - _ringCopied));
            _ringCopied = Math.Max(_ringCopied, at);
            _ring.BeginFrame(number, clock);
        }
        _pendingCount = 0;
        if (_ringCopied < _used) _ring.Append(_buffer.AsSpan(_ringCopied, _used - _ringCopied));
        _ringCopied = _used;
    }

    private void EnsureRoom(int count)
    {
        if (_used + count > BufferSize) FlushSoon();
    }

    private void Byte(byte value) => Put(1)[0] = value;

    private void UInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), value);

    private void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), value);

    private void Int64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Put(8), value);

    private void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), value);

    private void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), value);

    private void String(string value)
    {
        var length = Encoding.UTF8.GetByteCount(value);
        UInt16((ushort)length);
        Utf8(value, length);
    }

    /// <summary>The text's UTF-8 bytes (<paramref name="length"/> of them), encoded straight into the buffer when they fit.</summary>
    private void Utf8(string value, int length)
    {
        if (length == 0) return;
        if (_bigBody >= 0 && _used + length > BufferSize)
        {
            Bytes(Encoding.UTF8.GetBytes(value));
            return;
        }
        Encoding.UTF8.GetBytes(value, Put(length));
    }

    private void Bytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        if (_bigBody >= 0 && _used + bytes.Length > BufferSize)
        {
            // Only a body bigger than the buffer comes here: what is buffered goes first, then these bytes.
            Drain();
            _writer?.WaitIdle();
            _output.Write(bytes);
            _ring?.Append(bytes);
            _written += bytes.Length;
            return;
        }
        bytes.CopyTo(Put(bytes.Length));
    }

    private Span<byte> Put(int count)
    {
        if (_used + count > BufferSize)
        {
            // Only inside a body bigger than the buffer: its earlier fields go out first.
            Drain();
        }
        var span = _buffer.AsSpan(_used, count);
        _used += count;
        return span;
    }

    /// <summary>Counts one outermost call's allocations (a call made inside another counts with it).</summary>
    private readonly ref struct Metered
    {
        private readonly SessionRecorder? _recorder;
        private readonly long _before;
        private readonly long _started;

        public Metered(SessionRecorder recorder)
        {
            if (!recorder.CountsAllocations || recorder._metering) return;
            recorder._metering = true;
            _recorder = recorder;
            _before = GC.GetAllocatedBytesForCurrentThread();
            _started = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public void Dispose()
        {
            if (_recorder is null) return;
            _recorder._ownTicks += System.Diagnostics.Stopwatch.GetTimestamp() - _started;
            _recorder.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - _before;
            _recorder._metering = false;
        }
    }
}
