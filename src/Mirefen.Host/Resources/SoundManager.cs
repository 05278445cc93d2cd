using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Resources;

/// <summary>
/// Plays the game's audio for the scripts: one looping background track, one-shot effects at a
/// common effect volume, and voice messages given as float samples (8000 Hz, one channel).
/// </summary>
[LuaExpose]
public class SoundManager : Manager
{
    public const int VoiceFrequency = 8000;

    public AudioSource? BGaudio { get; private set; }

    public AudioSource? VoiceAudio { get; private set; }

    /// <summary>Loudness of sound effects, 0..1.</summary>
    public float effectVolume = 1f;

    protected override void OnStart()
    {
        BGaudio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        VoiceAudio ??= AddComponent<AudioSource>();
    }

    public void PlayBacksound(AudioClip clip)
    {
        var source = Background;
        if (source.clip is not null && source.clip != clip) StopBackground();
        source.loop = true;
        source.clip = clip;
        source.Play();
    }

    public void StopBackground()
    {
        var source = Background;
        source.Stop();
        source.clip = null;
    }

    /// <summary>Plays the clip once over the music so that its loudness is <see cref="effectVolume"/> whatever the music volume.</summary>
    public void PlaySoundEffect(AudioClip? clip)
    {
        if (clip is null) return;
        var source = Background;
        // With the music silent the scale would be unbounded: the effect is then played at effectVolume itself.
        if (source.volume <= 0f) source.PlayOneShotAtVolume(clip, effectVolume);
        else source.PlayOneShot(clip, effectVolume / source.volume);
    }

    public void PlayVoice(float[] samples)
    {
        var clip = AudioClip.Create("Voice", samples.Length, 1, VoiceFrequency, false);
        clip.SetData(samples, 0);
        var source = VoiceAudio ??= AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
    }

    private AudioSource Background => BGaudio ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
}
