namespace Mirefen.Engine.Assets;

/// <summary>
/// Sound as float samples in −1..1, interleaved by channel. Made from WAV or OGG bundle entries, or by
/// code (<see cref="Create"/> and <see cref="SetData"/>, as the voice messages are).
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] _samples;

    private AudioClip(string name, int frames, int channels, int frequency, float[]? samples)
    {
        if (frames < 0 || channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frames), "a clip needs frames ≥ 0, channels > 0 and a frequency > 0");
        this.name = name;
        samples = samples ?? new float[frames * channels];
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>An empty clip of <paramref name="frames"/> frames (the stream flag is accepted and ignored).</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency, bool stream = false) =>
        new(name, frames, channels, frequency, null);

    internal static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved.Length / Math.Max(1, channels), channels, frequency, interleaved);

    public int channels { get; }

    public int frequency { get; }

    public int samples => _samples.Length / channels;

    public float length => samples / (float)frequency;

    /// <summary>Raised by <see cref="SetData"/>; an audio device that holds a copy refreshes it when it changes.</summary>
    public int version { get; private set; }

    public ReadOnlySpan<float> data => _samples;

    /// <summary>Copies samples in from the frame <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > _samples.Length) return false;
        data.CopyTo(_samples, start);
        version++;
        return true;
    }

    /// <summary>Writes one sample of a one-channel clip without raising <see cref="version"/> (see <see cref="Touch"/>).</summary>
    internal void SetSample(int index, float value) => _samples[index] = value;

    /// <summary>Raises <see cref="version"/> once after a run of <see cref="SetSample"/>.</summary>
    internal void Touch() => version++;

    public bool GetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * channels;
        if (offsetSamples < 0 || start > _samples.Length) return false;
        var count = Math.Min(data.Length, _samples.Length - start);
        _samples.AsSpan(start, count).CopyTo(data);
        return true;
    }

    protected override void OnUnload() => _samples = [];
}
