using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Logging;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes a raylib sound once (rebuilt when its samples
/// change); every voice plays an alias of it so that one-shots of the same clip overlap. Loops restart in
/// <see cref="Update"/>. When no device can be opened, <see cref="TryOpen"/> gives the silent device.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> _sounds = [];
    private readonly Dictionary<int, (Sound Alias, bool Loop, AudioClip Clip)> _voices = [];
    private readonly List<int> _finished = [];
    private int _next;

    private RaylibAudioDevice() { }

    public static IAudioDevice TryOpen()
    {
        try
        {
            QuietNativeOutput.InitAudio();
            if (RaylibApi.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.Warning("No audio device could be opened; sound is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio is unavailable ({e.Message}); sound is silent");
        }
        return new SilentAudioDevice();
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var sound = SoundOf(clip);
        var alias = RaylibApi.LoadSoundAlias(sound);
        RaylibApi.SetSoundVolume(alias, volume);
        RaylibApi.PlaySound(alias);
        var voice = ++_next;
        _voices[voice] = (alias, loop, clip);
        return voice;
    }

    private const int KeptSounds = 64;

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RaylibApi.StopSound(v.Alias);
        RaylibApi.UnloadSoundAlias(v.Alias);
        // Clips made per message (voices) or unloaded with their bundle must not pile up as device sounds.
        if ((v.Clip.isUnloaded || _sounds.Count > KeptSounds) && !_voices.Values.Any(other => other.Clip == v.Clip) && _sounds.Remove(v.Clip, out var sound))
            RaylibApi.UnloadSound(sound.Sound);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RaylibApi.SetSoundVolume(v.Alias, volume);
    }

    public void Update()
    {
        foreach (var (voice, v) in _voices)
        {
            if (RaylibApi.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop && !v.Clip.isUnloaded) RaylibApi.PlaySound(v.Alias);
            else _finished.Add(voice);
        }
        foreach (var voice in _finished) Stop(voice);
        _finished.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var cached) && cached.Version == clip.version) return cached.Sound;
        if (cached.Sound.FrameCount != 0) RaylibApi.UnloadSound(cached.Sound);
        var samples = clip.data.ToArray();
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            var sound = RaylibApi.LoadSoundFromWave(wave);
            _sounds[clip] = (sound, clip.version);
            return sound;
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Keys.ToArray()) Stop(voice);
        foreach (var (sound, _) in _sounds.Values) RaylibApi.UnloadSound(sound);
        _sounds.Clear();
        RaylibApi.CloseAudioDevice();
    }
}
