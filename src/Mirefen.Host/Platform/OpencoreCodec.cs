using System.Reflection;
using System.Runtime.InteropServices;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// AMR-NB voice files (the single-channel storage format of RFC 4867: "#!AMR\n", then 20 ms frames of a
/// header byte and the frame type's speech bytes) made from and turned back into 16-bit samples at
/// 8000 Hz, through the native codec "amr-codec" (Debian's libopencore-amrnb). The working buffers are
/// reused by every call and only grow; calls of one direction take turns on <see cref="EncodeLock"/> or
/// <see cref="DecodeLock"/>, so two encodes at once never share them. Whoever reads an output buffer after
/// the call holds the lock across both (the jobs of <see cref="RecorderManager"/> do).
/// </summary>
[LuaExpose]
public static partial class OpencoreCodec
{
    public const string amr = "amr-codec";
    public const int SAMPLE_FRAME_RATE = 8000;
    public const int DEFAULT_ENCODE_OUTPUT_BUFFER_SIZE = 10240;
    public const int ENCODE_INPUT_PROCESS_BUFFER = 160;
    public const int ENCODE_PROCESS_BUFFER_SIZE = 500;
    public const int DEFAULT_DECODE_OUTPUT_BUFFER_SIZE = 10240;
    public const int DECODE_INPUT_PROCESS_BUFFER_SIZE = 32;
    public const int DECODE_PROCESS_BUFFER_SIZE = 160;

    /// <summary>
    /// The longest speech a file may decode to, in seconds (a setting; five minutes by default). A longer
    /// file is refused before its samples outgrow the memory a voice message needs: 100 MB of frames
    /// would decode to gigabytes.
    /// </summary>
    public static double maxDecodeSeconds { get; set; } = 300;

    /// <summary>The encoder mode of every file made here: 7.4 kbit/s, 20 bytes a frame.</summary>
    public const int VoiceMode = 4;

    /// <summary>The environment variable that names the codec library to load instead of Debian's.</summary>
    public const string LibraryVariable = "MIREFEN_AMR_CODEC";

    private static readonly string[] DebianNames = ["libopencore-amrnb.so.0", "libopencore-amrnb.so"];

    public static readonly byte[] FileHeader = "#!AMR\n"u8.ToArray();

    /// <summary>Speech bytes after the frame header byte, by frame type 0–15.</summary>
    public static readonly int[] sizes = [12, 13, 15, 17, 19, 20, 26, 31, 5, 6, 5, 5, 0, 0, 0, 0];

    public static readonly object EncodeLock = new();
    public static readonly object DecodeLock = new();

    public static byte[] EncodeOutputBuffer = new byte[DEFAULT_ENCODE_OUTPUT_BUFFER_SIZE];
    public static readonly short[] EncodeInputProcessBuffer = new short[ENCODE_INPUT_PROCESS_BUFFER];
    public static readonly byte[] EncodeProcessBuffer = new byte[ENCODE_PROCESS_BUFFER_SIZE];
    public static short[] DecodeOutputBuffer = new short[DEFAULT_DECODE_OUTPUT_BUFFER_SIZE];
    public static readonly byte[] DecodeInputProcessBuffer = new byte[DECODE_INPUT_PROCESS_BUFFER_SIZE];
    public static readonly short[] DecodeProcessBuffer = new short[DECODE_PROCESS_BUFFER_SIZE];

    private static bool _missingReported;

    static OpencoreCodec() => NativeLibrary.SetDllImportResolver(typeof(OpencoreCodec).Assembly, Resolve);

    /// <summary>
    /// Encodes <paramref name="len"/> samples (in whole frames of 160, a last partial frame reaching into the
    /// rest of the array) at <paramref name="mode"/>. The file is the first <paramref name="size"/> bytes of
    /// <paramref name="output"/> (the shared <see cref="EncodeOutputBuffer"/>). False when the codec fails.
    /// </summary>
    public static unsafe bool encode(short[] samples, int len, int mode, out byte[] output, out int size)
    {
        lock (EncodeLock)
        {
            output = EncodeOutputBuffer;
            size = 0;
            try
            {
                FileHeader.CopyTo(EncodeOutputBuffer, 0);
                var position = FileHeader.Length;
                var state = Encoder_Interface_init(0);
                if (state == IntPtr.Zero) return Fail("the AMR encoder could not be created");
                try
                {
                    for (var i = 0; i < len && samples.Length - i >= ENCODE_INPUT_PROCESS_BUFFER; i += ENCODE_INPUT_PROCESS_BUFFER)
                    {
                        Array.Copy(samples, i, EncodeInputProcessBuffer, 0, ENCODE_INPUT_PROCESS_BUFFER);
                        int written;
                        fixed (short* input = EncodeInputProcessBuffer)
                        fixed (byte* frame = EncodeProcessBuffer)
                            written = Encoder_Interface_Encode(state, mode, input, frame, 0);
                        if (written <= 0) return Fail($"the AMR encoder refused the frame at sample {i} (mode {mode})");
                        MakeRoom(ref EncodeOutputBuffer, position, written);
                        Array.Copy(EncodeProcessBuffer, 0, EncodeOutputBuffer, position, written);
                        position += written;
                    }
                }
                finally
                {
                    Encoder_Interface_exit(state);
                }
                output = EncodeOutputBuffer;
                size = position;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return Missing(e);
            }
        }
    }

    /// <summary>
    /// Decodes the first <paramref name="len"/> bytes of a voice file into the shared
    /// <see cref="DecodeOutputBuffer"/> (<paramref name="count"/> samples), 160 for every frame to the end of
    /// the file: speech, comfort noise (SID) and no-data frames alike (encoders with silence suppression write
    /// the pauses so; the codec fills them in). False for a file without the "#!AMR\n" header, a last frame cut short, or a
    /// codec failure.
    /// </summary>
    public static unsafe bool decode(byte[] data, int len, out short[] output, out int count)
    {
        lock (DecodeLock)
        {
            output = DecodeOutputBuffer;
            count = 0;
            len = Math.Min(len, data.Length);
            if (len < FileHeader.Length || !data.AsSpan(0, FileHeader.Length).SequenceEqual(FileHeader))
                return Fail("not an AMR-NB file: it does not begin with \"#!AMR\\n\"");
            try
            {
                var state = Decoder_Interface_init();
                if (state == IntPtr.Zero) return Fail("the AMR decoder could not be created");
                try
                {
                    var produced = 0;
                    if (DecodeFrames(state, data, len, ref produced) is { } fault) return Fail(fault);
                    output = DecodeOutputBuffer;
                    count = produced;
                    return true;
                }
                finally
                {
                    Decoder_Interface_exit(state);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return Missing(e);
            }
        }
    }

    /// <summary>The frame loop of <see cref="decode"/>; the frame buffers stay pinned for the whole file. A fault text, or null.</summary>
    private static unsafe string? DecodeFrames(IntPtr state, byte[] data, int len, ref int produced)
    {
        var input = DecodeInputProcessBuffer;
        var frame = DecodeProcessBuffer;
        var limit = (long)(Math.Max(0, maxDecodeSeconds) * SAMPLE_FRAME_RATE);
        fixed (byte* inputPointer = input)
        fixed (short* framePointer = frame)
        {
            var position = FileHeader.Length;
            while (position < len)
            {
                var header = data[position];
                var speech = sizes[(header >> 3) & 15];
                // A lone header byte of a speech or comfort-noise frame at the very end is padding, not a frame.
                if (speech > 0 && position == len - 1) break;
                if (len - position - 1 < speech) return $"the AMR file is cut short: the frame at byte {position} needs {speech} speech bytes, {len - position - 1} are left";
                if (produced + DECODE_PROCESS_BUFFER_SIZE > limit)
                    return $"the voice file holds more than {maxDecodeSeconds:0.###} s of speech, the longest the decoder takes (OpencoreCodec.maxDecodeSeconds); it is refused whole";
                data.AsSpan(position, speech + 1).CopyTo(input);
                Decoder_Interface_Decode(state, inputPointer, framePointer, 0);
                MakeRoom(ref DecodeOutputBuffer, produced, DECODE_PROCESS_BUFFER_SIZE);
                frame.AsSpan().CopyTo(DecodeOutputBuffer.AsSpan(produced));
                produced += DECODE_PROCESS_BUFFER_SIZE;
                position += speech + 1;
            }
        }
        return null;
    }

    /// <summary>True when the codec library loads, so a script can offer voice messages only where they work.</summary>
    public static bool IsAvailable()
    {
        try
        {
            Decoder_Interface_exit(Decoder_Interface_init());
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Doubles <paramref name="buffer"/> (keeping its first <paramref name="used"/> items) until <paramref name="needed"/> more fit.</summary>
    private static void MakeRoom<T>(ref T[] buffer, int used, int needed)
    {
        if (buffer.Length - used >= needed) return;
        var length = buffer.Length;
        while (length - used < needed) length *= 2;
        var grown = new T[length];
        Array.Copy(buffer, grown, used);
        buffer = grown;
    }

    private static bool Fail(string why)
    {
        Log.Error("AMR codec: " + why);
        return false;
    }

    /// <summary>One clear line the first time, so a machine without the library is not flooded.</summary>
    private static bool Missing(Exception e)
    {
        if (!_missingReported)
        {
            _missingReported = true;
            var asked = Environment.GetEnvironmentVariable(LibraryVariable);
            var what = e is EntryPointNotFoundException ? "lacks a function of the opencore-amr interface" : "cannot be loaded";
            Log.Error($"AMR codec: the native library \"{amr}\" ({(string.IsNullOrEmpty(asked) ? string.Join(" or ", DebianNames) : asked)}) {what}: voice messages cannot be encoded or decoded (install libopencore-amrnb0)");
        }
        return false;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != amr) return IntPtr.Zero;
        var asked = Environment.GetEnvironmentVariable(LibraryVariable);
        foreach (var candidate in string.IsNullOrEmpty(asked) ? DebianNames : [asked])
        {
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        }
        return IntPtr.Zero;
    }

    [LibraryImport(amr)]
    public static partial IntPtr Encoder_Interface_init(int dtx);

    [LibraryImport(amr)]
    public static unsafe partial int Encoder_Interface_Encode(IntPtr state, int mode, short* speech, byte* output, int forceSpeech);

    [LibraryImport(amr)]
    public static partial void Encoder_Interface_exit(IntPtr state);

    [LibraryImport(amr)]
    public static partial IntPtr Decoder_Interface_init();

    [LibraryImport(amr)]
    public static unsafe partial void Decoder_Interface_Decode(IntPtr state, byte* input, short* output, int badFrame);

    [LibraryImport(amr)]
    public static partial void Decoder_Interface_exit(IntPtr state);
}
