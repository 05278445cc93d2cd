using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.Audio;

/// <summary>
/// Plays clips on the current audio device: one main clip (looping or not) through <see cref="Play"/>, and
/// any number of overlapping one-shots at a volume scale through <see cref="PlayOneShot"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;
    private readonly List<int> _oneShots = [];

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) AudioDevice.Current.SetVolume(_voice, _volume);
        }
    }

    public bool isPlaying => _voice != 0 && AudioDevice.Current.IsPlaying(_voice);

    /// <summary>The last one-shot's volume scale (infinity after an absolute-volume one-shot).</summary>
    public float lastOneShotScale { get; private set; }

    public void Play()
    {
        StopVoice();
        if (clip is null || clip.isUnloaded) return;
        _voice = AudioDevice.Current.Play(clip, _volume, loop);
    }

    public void Stop() => StopVoice();

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot.isUnloaded) return;
        lastOneShotScale = volumeScale;
        var device = AudioDevice.Current;
        _oneShots.RemoveAll(v => !device.IsPlaying(v));
        _oneShots.Add(device.Play(oneShot, Math.Clamp(_volume * volumeScale, 0f, 1f), loop: false));
    }

    /// <summary>Plays <paramref name="oneShot"/> once at an absolute volume, whatever the source's volume.</summary>
    public void PlayOneShotAtVolume(AudioClip oneShot, float absoluteVolume)
    {
        if (oneShot.isUnloaded) return;
        lastOneShotScale = float.PositiveInfinity;
        var device = AudioDevice.Current;
        _oneShots.RemoveAll(v => !device.IsPlaying(v));
        _oneShots.Add(device.Play(oneShot, Math.Clamp(absoluteVolume, 0f, 1f), loop: false));
    }

    private void StopVoice()
    {
        if (_voice == 0) return;
        AudioDevice.Current.Stop(_voice);
        _voice = 0;
    }

    protected internal override void OnDestroy()
    {
        StopVoice();
        foreach (var v in _oneShots) AudioDevice.Current.Stop(v);
        _oneShots.Clear();
    }
}
