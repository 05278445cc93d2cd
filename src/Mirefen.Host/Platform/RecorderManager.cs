using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Kernel;
using Mirefen.Host.Services;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// Records voice messages: up to five seconds of one-channel sound at 8000 samples per second from the
/// microphone's looping one-second buffer, copied half a second at a time into 16-bit samples; encodes
/// and decodes AMR-NB voice files on background jobs.
/// </summary>
[LuaExpose]
public class RecorderManager : Manager
{
    public const int FREQUENCY = 8000;
    public const int MAX_RECORD_TIME = 5;
    public const int MAX_PLAY_TIME = 5;

    private const int Half = FREQUENCY / 2;
    private const int LevelWindow = 120;

    private readonly float[] _levelSamples = new float[LevelWindow];

    public string? drive { get; private set; }

    public bool IsRecording { get; private set; }

    public AudioClip? micClip { get; private set; }

    public float[] micDataTemp { get; } = new float[Half];

    public short[] pcmDataList { get; set; } = new short[FREQUENCY * MAX_RECORD_TIME];

    public int recordPos { get; set; }

    public float recordDuration { get; set; }

    public bool isSaveFirstHalf { get; private set; }

    protected override void OnCreate()
    {
        var devices = Microphone.devices;
        if (devices.Length > 0) drive = devices[0];
    }

    public void BeginRecord()
    {
        if (!Permissions.HasUserAuthorizedPermission(Permissions.Microphone)) Permissions.RequestUserPermission(Permissions.Microphone);
        IsRecording = true;
        isSaveFirstHalf = true;
        recordPos = 0;
        recordDuration = 0;
        var devices = Microphone.devices;
        if (devices.Length > 0) drive = devices[0];
        micClip = Microphone.Start(drive, true, 1, FREQUENCY);
        if (micClip is null)
        {
            IsRecording = false;
            RepeatedFaults.Warning("BeginRecord no microphone " + drive, "BeginRecord: no microphone to record from" + (drive is null ? " (no capture device found; --microphone FILE.wav plays a sound file as one)" : $" (\"{drive}\" did not start)"));
        }
    }

    public void EndRecord()
    {
        IsRecording = false;
        Microphone.End(drive);
    }

    public bool isDriveWork() => drive is not null;

    /// <summary>The loudest of the last 120 captured samples (0 when none is positive or fewer are there; 1 when they cannot be read).</summary>
    public float GetMaxValume()
    {
        var start = Microphone.GetPosition(drive) - (LevelWindow - 1);
        if (start < 0) return 0;
        if (micClip is null || !micClip.GetData(_levelSamples, start))
        {
            Log.Error("Clip data get failed");
            return 1;
        }
        var max = 0f;
        foreach (var s in _levelSamples) max = Math.Max(max, s);
        return max;
    }

    protected override void OnFrame()
    {
        if (!IsRecording || micClip is null) return;
        recordDuration += GameTime.deltaTime;
        var position = Microphone.GetPosition(drive);
        int from;
        if (isSaveFirstHalf && position > Half && position <= FREQUENCY - 1) from = 0;
        else if (!isSaveFirstHalf && position >= 1 && position <= Half - 1) from = Half;
        else return;
        micClip.GetData(micDataTemp, from);
        isSaveFirstHalf = !isSaveFirstHalf;
        AppendSamples(micDataTemp);
    }

    /// <summary>Stores float samples as 16-bit ones (× 32767, fraction dropped, clamped) until the recording is full.</summary>
    internal void AppendSamples(ReadOnlySpan<float> samples)
    {
        foreach (var sample in samples)
        {
            if (recordPos >= pcmDataList.Length) return;
            pcmDataList[recordPos++] = ToPcm(sample);
        }
    }

    public static short ToPcm(float sample)
    {
        var scaled = sample * 32767f;
        if (float.IsNaN(scaled)) return 0;
        return (short)Math.Clamp(MathF.Truncate(scaled), -32768f, 32767f);
    }

    /// <summary>A background job whose result is the voice file of the first <paramref name="len"/> samples, or nothing on failure.</summary>
    public static ThreadJob Encode(short[] samples, int len)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return Jobs.SetJob(() =>
        {
            lock (OpencoreCodec.EncodeLock)
            {
                if (!OpencoreCodec.encode(samples, len, OpencoreCodec.VoiceMode, out var output, out var size)) return null;
                return output.AsSpan(0, size).ToArray();
            }
        });
    }

    /// <summary>A background job whose result is the file's samples as floats in −1…1, or nothing on failure.</summary>
    public static ThreadJob Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Jobs.SetJob(() =>
        {
            lock (OpencoreCodec.DecodeLock)
            {
                if (!OpencoreCodec.decode(data, data.Length, out var output, out var count)) return null;
                var samples = new float[count];
                for (var i = 0; i < count; i++) samples[i] = output[i] / 32767f;
                return samples;
            }
        });
    }

    private static ThreadManager Jobs => Facade.Get<ThreadManager>(ManagerName.Thread) ?? throw new InvalidOperationException("the thread manager is not registered yet");
}
