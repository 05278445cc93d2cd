using Mirefen.Engine.Assets;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.Audio;

/// <summary>
/// Where sound goes. The raylib form plays through the machine's audio device in the window; the silent
/// form (headless, and whenever no device can be opened) keeps time and records what was asked so tests can
/// read it. Voices are numbered; a voice plays one clip once or in a loop.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> and returns the voice number (never 0).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Once per frame, from the frame loop: loops restarted, finished voices retired.</summary>
    void Update();
}

/// <summary>
/// The device the audio sources of the current loop play on (silent until the client installs the window's
/// device); a new loop plays on the device of the loop before it.
/// </summary>
public static class AudioDevice
{
    public static IAudioDevice Current
    {
        get => RunState.Current.Part<AudioOutput>().Device;
        set => RunState.Current.Part<AudioOutput>().Device = value;
    }
}

/// <summary>One loop's audio device; null installs a silent one.</summary>
public sealed class AudioOutput : IRunSetting
{
    private IAudioDevice _device = new SilentAudioDevice();

    public IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudioDevice();
    }

    object IRunSetting.CopyForNewRun() => MemberwiseClone();
}

/// <summary>What a silent device was asked to play.</summary>
public readonly record struct PlayRecord(int Voice, string ClipName, float Volume, bool Loop, double StartedAt);

/// <summary>
/// No sound: a voice "plays" for its clip's length of real time (for ever when looping) and every play is
/// recorded.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (double EndsAt, float Volume)> _voices = [];
    private readonly List<PlayRecord> _plays = [];
    private int _next;

    public IReadOnlyList<PlayRecord> Plays => _plays;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = ++_next;
        var now = Time.GameTime.realtimeSinceStartup;
        _voices[voice] = (loop ? double.PositiveInfinity : now + clip.length, volume);
        _plays.Add(new PlayRecord(voice, clip.name, volume, loop, now));
        return voice;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && Time.GameTime.realtimeSinceStartup < v.EndsAt;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = (v.EndsAt, volume);
    }

    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public void Update() { }

    public void Dispose() => _voices.Clear();
}
