using Mirefen.Engine.Assets;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Audio;

/// <summary>
/// The device's microphone: a list of capture devices, and one capture at a time into a clip that it
/// fills as a ring (when looping). Samples reach the clip on the main frame loop (<see cref="MicrophoneCapture.Pump"/>),
/// so the clip and the write position are only ever touched there. The capture comes from the machine's
/// capture devices (<see cref="Capture"/>, as the platform reaches them), or from a sound file played as
/// the microphone (<see cref="SoundFile"/>, the --microphone option). Each loop has its own capture
/// (<see cref="MicrophoneCapture"/>); the settings carry over to the next loop.
/// </summary>
public static class Microphone
{
    private static MicrophoneCapture Now => RunState.Current.Part<MicrophoneCapture>();

    /// <summary>The machine's capture devices; the platform installs its own when the engine loads.</summary>
    internal static ICaptureDevices Capture { get; set; } = new NoCaptureDevices();

    /// <summary>A WAV file that stands in for the microphone; null uses the machine's capture device.</summary>
    public static string? SoundFile
    {
        get => Now.SoundFile;
        set => Now.SoundFile = value;
    }

    /// <summary>The capture device used when no sound file is set ("default": the machine's default device).</summary>
    public static string CaptureDevice
    {
        get => Now.CaptureDevice;
        set => Now.CaptureDevice = value;
    }

    /// <summary>The capture devices; empty when the machine has none (nothing can be recorded).</summary>
    public static string[] devices => Now.devices;

    /// <inheritdoc cref="MicrophoneCapture.Start"/>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) => Now.Start(deviceName, loop, lengthSec, frequency);

    /// <inheritdoc cref="MicrophoneCapture.End"/>
    public static void End(string? deviceName) => Now.End(deviceName);

    public static bool IsRecording(string? deviceName) => Now.IsRecording(deviceName);

    /// <inheritdoc cref="MicrophoneCapture.GetPosition"/>
    public static int GetPosition(string? deviceName) => Now.GetPosition(deviceName);

    /// <inheritdoc cref="MicrophoneCapture.Reset"/>
    public static void Reset() => Now.Reset();
}

/// <summary>One loop's microphone: its capture and clip, and the settings (sound file, device) the next loop keeps.</summary>
public sealed class MicrophoneCapture : IRunSetting
{
    private ICaptureSource? _source;
    private AudioClip? _clip;
    private string? _device;
    private int _position;
    private bool _loop;
    private readonly short[] _transfer = new short[4096];
    private RunRecording? _recording;

    public string? SoundFile { get; set; }

    public string CaptureDevice { get; set; } = "default";

    public string[] devices
    {
        get
        {
            // Which devices the machine has is outside input: recorded, and on replay taken from the recording.
            var recording = RunState.Current.Recording;
            if (recording.Replay is { } replay)
            {
                var record = replay.TakeNext(RecordKind.MicrophoneDevices);
                if (record >= 0)
                {
                    var reader = replay.Reader(record);
                    reader.Byte();
                    return reader.Texts();
                }
                replay.Fail("the microphone's devices were listed; the recording lists none in this frame");
                return [];
            }
            string[] found = SoundFile is not null ? ["file:" + Path.GetFileName(SoundFile)] : Microphone.Capture.CanOpen(CaptureDevice) ? [CaptureDevice] : [];
            recording.Recorder?.Texts(RecordKind.MicrophoneDevices, 0, found);
            return found;
        }
    }

    /// <summary>
    /// Starts capturing on <paramref name="deviceName"/> (null: the default) into a new clip of
    /// <paramref name="lengthSec"/> seconds, one channel. Null, with a logged error, when no device opens.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSec), "a capture needs a length and a frequency above 0");
        End(_device);
        _recording = RunState.Current.Recording;
        var source = _recording.Replay is { } replay ? RecordedCapture.Open(replay, deviceName) : OpenDevice(deviceName, frequency);
        _recording.Recorder?.Flag(RecordKind.MicrophoneOpened, source is null ? (byte)0 : (byte)1);
        if (source is null) return null;
        _source = source;
        _device = deviceName;
        _loop = loop;
        _position = 0;
        _clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        return _clip;
    }

    private ICaptureSource? OpenDevice(string? deviceName, int frequency)
    {
        try
        {
            return SoundFile is not null ? WavFileCapture.Open(SoundFile, frequency) : Microphone.Capture.Open(deviceName ?? CaptureDevice, frequency);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException)
        {
            Log.Error($"Microphone: could not open {deviceName ?? "the default device"}: {e.Message}");
            return null;
        }
    }

    /// <summary>Ends the capture; with one capture at a time, the device name here and below picks nothing.</summary>
    public void End(string? deviceName)
    {
        _source?.Dispose();
        _source = null;
    }

    public bool IsRecording(string? deviceName) => _source is not null;

    /// <summary>The next sample the capture writes in the clip, 0 … clip length − 1.</summary>
    public int GetPosition(string? deviceName) => _source is null ? 0 : _position;

    /// <summary>Once per frame, from the frame loop: moves what the device captured into the clip.</summary>
    internal void Pump()
    {
        if (_source is null || _clip is null) return;
        var length = _clip.samples;
        while (true)
        {
            var count = _source.Read(_transfer);
            if (count <= 0) break;
            _recording?.Recorder?.Samples(RecordKind.MicrophoneSamples, _transfer.AsSpan(0, count));
            for (var i = 0; i < count; i++)
            {
                _clip.SetSample(_position, _transfer[i] / 32767f);
                if (++_position < length) continue;
                if (!_loop)
                {
                    End(_device);
                    return;
                }
                _position = 0;
            }
        }
        _clip.Touch();
    }

    /// <summary>Forgets any capture (tests).</summary>
    public void Reset()
    {
        End(_device);
        _clip = null;
        _position = 0;
    }

    object IRunSetting.CopyForNewRun() => new MicrophoneCapture { SoundFile = SoundFile, CaptureDevice = CaptureDevice };
}

/// <summary>Where captured samples come from; <see cref="Read"/> never waits.</summary>
internal interface ICaptureSource : IDisposable
{
    /// <summary>Copies up to <c>into.Length</c> samples captured since the last call; 0 when none are waiting.</summary>
    int Read(Span<short> into);
}

/// <summary>The machine's capture devices, as a platform reaches them.</summary>
internal interface ICaptureDevices
{
    /// <summary>True when <paramref name="device"/> opens for capture (probed and closed at once).</summary>
    bool CanOpen(string device);

    /// <summary>A capture of 16-bit mono at <paramref name="frequency"/> Hz, or null, with an error logged, when the device does not open.</summary>
    ICaptureSource? Open(string device, int frequency);
}

/// <summary>A machine without capture devices.</summary>
internal sealed class NoCaptureDevices : ICaptureDevices
{
    public bool CanOpen(string device) => false;

    public ICaptureSource? Open(string device, int frequency)
    {
        Log.Error($"Microphone: no capture device \"{device}\" on this machine");
        return null;
    }
}

/// <summary>
/// A replay's microphone: no device is opened; each frame hands the main thread the samples the recorded
/// capture handed it in that frame. A capture the recording has no device for fails as it failed there.
/// </summary>
internal sealed class RecordedCapture(SessionReplay replay) : ICaptureSource
{
    public static ICaptureSource? Open(SessionReplay replay, string? deviceName)
    {
        var record = replay.TakeNext(RecordKind.MicrophoneOpened);
        if (record < 0)
        {
            replay.Fail("the microphone was started; the recording starts no capture in this frame");
            return null;
        }
        if (replay.Reader(record).Byte() != 0) return new RecordedCapture(replay);
        Log.Error($"Microphone: could not open {deviceName ?? "the default device"} (as in the recording)");
        return null;
    }

    public int Read(Span<short> into)
    {
        var record = replay.TakeNext(RecordKind.MicrophoneSamples);
        if (record < 0) return 0;
        var bytes = replay.Reader(record).Rest();
        var count = Math.Min(into.Length, bytes.Length / 2);
        for (var i = 0; i < count; i++) into[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]);
        return count;
    }

    public void Dispose()
    {
    }
}
